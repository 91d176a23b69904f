/*
 * Runs a test track where a runner that nothing stops shows one action at a time, and names the
 * traffic for the showroom. EnterLab lays out the world, then TickLab moves the runner on and
 * streams the track around it. ChangeLab stores a row's variant, redraws the rows and plays that
 * row through PlayLab, which acts on the motor or previews a pose. PlayLab and TickLab share two
 * countdowns in seconds: _labStop holds the runner still, _labDive delays a slide. The caption
 * methods only read the world's moving obstacles.
 */
using Engine.Core;
using Marlova.Core;
using Marlova.Simulation.Rules;
using Marlova.Simulation.Runs;
using Marlova.Simulation.Track;

namespace Marlova.Game;

// The animation lab and the showroom's captions.
public sealed partial class GameController
{
    public void EnterLab()
    {
        Enter(State.AnimLab);
        _world.Reset(NewSeed(), true);
        ClearWorldView();
        _motor.Reset(_world, 0f);
        // Set after the motor's reset, in the same order as PrepareTrack; CloseLab takes it back.
        _motor.Unstoppable = true;
        // The world is streamed before the view syncs, so that there is track to show on the first
        // frame.
        _world.Stream(_motor.Z, 0, World.MenuBehindDistance);
        SyncWorldView(0);
        ResetPoseView();
        PlaceCamera();
        SetLabCamera(true);
        _labStop = 0f;
    }

    /// <summary>Every way out of the lab ends in the menu, which closes the lab first.</summary>
    public void LeaveLab() => EnterMenu();

    /// <summary>The lab's runner goes through everything and its camera circles: neither may leak into a run.</summary>
    private void CloseLab()
    {
        _motor.Unstoppable = false;
        SetLabCamera(false);
        ResetRun(true);
    }

    public void RefreshLab()
    {
        var actions = LabActions;
        for (var i = 0; i < actions.Count; i++)
        {
            var (id, label, names) = actions[i];
            // With no names the upper bound stays 0: Math.Clamp throws when the maximum is below
            // the minimum.
            var choice = Math.Clamp(LabChoice(i), 0, Math.Max(0, names.Count - 1));
            _ui.SetLab(i, LabLabel(id, label), names.Count > 0 ? LabVariantName(names[choice]) : "", (choice + 1) + "/" + names.Count);
        }
    }

    // The actions' names as the English game says them; the hero's table names them in French.
    private static readonly Dictionary<string, string> _labEnglish = new()
    {
        ["Run"] = "Run",
        ["Jump"] = "Jump",
        ["Roll"] = "Roll",
        ["Fall"] = "Fall",
        ["Land"] = "Landing",
        ["LandHard"] = "Hard landing",
        ["Pad"] = "Trampoline",
        ["SuperJump"] = "Super jump",
        ["Crash"] = "Crash",
        ["Idle"] = "Menu",
        ["Dive"] = "Dive",
    };

    /// <summary>An action's name in the game's language.</summary>
    public static string LabLabel(string id, string french) => Loc.English && _labEnglish.TryGetValue(id, out var en) ? en : french;

    /// <summary>A variant's name in the game's language: the clip names are English, but for the one named after the roll.</summary>
    public static string LabVariantName(string name) => Loc.English && name == "Roulade" ? "Roll" : name;

    private void ChangeLab(int row, int step)
    {
        var actions = LabActions;
        if (row < 0 || row >= actions.Count) return;
        var count = actions[row].Names.Count;
        // An empty list would make the remainder below divide by zero.
        if (count == 0) return;
        // C#'s remainder keeps the sign, hence the second round: from choice 0 of 5, step -1 gives
        // -1, then 4.
        var next = ((LabChoice(row) + step) % count + count) % count;
        LabChoose(row, next);
        RefreshLab();
        PlayLab(row);
    }

    public void PlayLab(int i)
    {
        // Ends the hold of an earlier Idle or Crash; for "Run", which has no case below, this is
        // the whole effect.
        _labStop = 0f;
        var actions = LabActions;
        if (i < 0 || i >= actions.Count) return;
        switch (actions[i].Id)
        {
            case "Jump" or "Land":
                _motor.Jump();
                break;
            case "Roll":
                _motor.Slide();
                break;
            case "Dive":
                _motor.Jump();
                // TickLab counts this down and slides when it runs out, while the jump is under
                // way.
                _labDive = 0.25f;
                break;
            case "Fall" or "LandHard":
                _motor.Launch(8f);
                break;
            case "SuperJump":
                _motor.Launch(8f);
                SuperJumpView(true);
                break;
            case "Pad":
                _motor.Launch(8f);
                SuperJumpView(false);
                break;
            case "Idle":
                // The runner stands still for the same 3 seconds as are given to the preview.
                _labStop = 3f;
                PreviewView("Idle", 3f);
                break;
            case "Crash":
                _labStop = 2.2f;
                PreviewView("Crash", 2.2f);
                break;
        }
    }

    public void TickLab(float dt, Swipe swipe)
    {
        if (swipe == Swipe.Down) _motor.Slide();
        else if (swipe == Swipe.Up) _motor.Jump();
        if (_labDive > 0f)
        {
            _labDive -= dt;
            if (_labDive <= 0f) _motor.Slide();
        }
        _labStop -= dt;
        // Zero during a hold, then a climb of 3 per second up to the start speed: half a second
        // after a stop gives 1.5. Set before the step, so it counts in this tick.
        _motor.Speed = _labStop > 0f ? 0f : MathX.MoveTowards(_motor.Speed, Tuning.StartSpeed, 3f * dt);
        _motor.Step(dt);
        _world.Stream(_motor.Z, _motor.Floor, World.MenuBehindDistance);
        SyncWorldView(_motor.Floor);
        _dayClock += DaySpeed * dt;
    }

    public void ShowroomCaptions()
    {
        var (left, right) = ShowroomCaptionTexts();
        _ui.SetShowroom(left, right);
    }

    /// <summary>The nearest oncoming vehicle left and right of the centre lane, named; the centre lane gets none.</summary>
    public (string Left, string Right) ShowroomCaptionTexts()
    {
        Obstacle? left = null, right = null;
        var center = _world.Lanes.Center;
        var moving = _world.Moving;
        for (var i = 0; i < moving.Count; i++)
        {
            var o = moving[i];
            // A vehicle counts until its Z1 is over 2 behind the runner: with the runner at 100,
            // 98.5 still counts and 97 does not.
            if (o.Destroyed || o.Z1 < _motor.Z - 2f) continue;
            if (o.Lane < center && (left == null || o.Z0 < left.Z0)) left = o;
            else if (o.Lane > center && (right == null || o.Z0 < right.Z0)) right = o;
        }
        return (left != null ? "< " + VehicleName(left) : "", right != null ? VehicleName(right) + " >" : "");
    }

    /// <summary>
    /// Any look but the three-wheeler's is called a tram, the same word in both languages.
    /// </summary>
    public static string VehicleName(Obstacle o) =>
        o.Look == ObstacleLook.Triporteur ? Loc.T("Triporteurs", "Three-wheelers") : "Tram";
}
