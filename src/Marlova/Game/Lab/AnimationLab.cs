/*
 * Lets a player watch the hero's animations on an endless track, choosing which variant each
 * action uses. Bind connects the interface's lab events to Enter, Play and Change; Enter builds a
 * fresh world and makes the runner unstoppable, and Tick then moves everything on once per frame.
 * Variant choices live in the context's preferences, which Change writes and Refresh reads back
 * for display. Play starts actions on the motor or the hero, leaving two countdowns for Tick to
 * finish, and Close undoes the lab's special modes.
 */
using Engine.Core;
using Marlova.Core;
using Marlova.Player;
using Marlova.Simulation.Motor;
using Marlova.Simulation.Rules;
using Marlova.Simulation.Runs;
using Marlova.Simulation.Track;

namespace Marlova.Game.Lab;

/// <summary>The animation lab: the hero runs an endless track and plays each action's chosen variant on demand.</summary>
public sealed class AnimationLab
{
    private readonly GameController _game;
    private readonly Texts _texts;
    /// <summary>
    /// Countdowns in seconds, run down by Tick: the runner stands still while _stop is above zero,
    /// and a slide follows when _dive runs out.
    /// </summary>
    private float _stop, _dive;

    internal AnimationLab(GameController game)
    {
        _game = game;
        _texts = GameSettings.Of(game.Context).Texts;
    }

    private PlayerMotor Motor => _game.Motor;
    private World World => _game.World;

    public void Enter()
    {
        _game.Enter(GameController.State.AnimLab);
        World.Reset(_game.NewSeed(), true);
        _game.View.Clear();
        Motor.Reset(World, 0f);
        Motor.Unstoppable = true;
        // Streams around Motor.Z, so the motor has to be reset first; the view is synced only once
        // the track is there.
        World.Stream(Motor.Z, 0, World.MenuBehindDistance);
        _game.View.Sync(0);
        _game.Hero.ResetPose();
        _game.Rig.Snap(Motor);
        _game.Rig.Lab = true;
        _stop = 0f;
    }

    /// <summary>The lab's runner goes through everything and its camera circles: neither may leak into a run.</summary>
    internal void Close()
    {
        Motor.Unstoppable = false;
        _game.Rig.Lab = false;
        _game.ResetRun(true);
    }

    internal void Refresh()
    {
        var actions = HeroAnimator.Actions;
        for (var i = 0; i < actions.Count; i++)
        {
            var action = actions[i];
            var names = action.Names;
            // The inner Max keeps the upper bound at 0 for an action with no variants, since
            // Math.Clamp throws when its maximum is below its minimum.
            var choice = Math.Clamp(Choice(i), 0, Math.Max(0, names.Length - 1));
            _game.Ui.SetLab(i, Label(action.Id, action.Label), names.Length > 0 ? VariantName(names[choice]) : "", (choice + 1) + "/" + names.Length);
        }
    }

    // The actions' names as the English game says them; the hero's table names them in French.
    private static readonly Dictionary<string, string> s_english = new()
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
    private string Label(string id, string french) => _texts.English && s_english.TryGetValue(id, out var en) ? en : french;

    /// <summary>A variant's name in the game's language: the clip names are English, but for the one named after the roll.</summary>
    private string VariantName(string name) => _texts.English && name == "Roulade" ? "Roll" : name;

    private int Choice(int row) =>
        row >= 0 && row < HeroAnimator.Actions.Count ? HeroAnimator.Choice(_game.Context.Prefs, HeroAnimator.Actions[row].Id) : 0;

    private void Change(int row, int step)
    {
        var actions = HeroAnimator.Actions;
        if (row < 0 || row >= actions.Count) return;
        var count = actions[row].Names.Length;
        if (count == 0) return;
        // Wraps both ways: C#'s % keeps the sign, so stepping back from 0 among 3 gives -1, then +
        // 3 and % 3 make it 2.
        var next = ((Choice(row) + step) % count + count) % count;
        HeroAnimator.Choose(_game.Context.Prefs, actions[row].Id, next);
        Refresh();
        Play(row);
    }

    public void Play(int i)
    {
        // Cleared before the row is checked, so any call ends a standstill left by "Idle" or
        // "Crash".
        _stop = 0f;
        var actions = HeroAnimator.Actions;
        if (i < 0 || i >= actions.Count) return;
        switch (actions[i].Id)
        {
            case "Jump" or "Land":
                Motor.Jump();
                break;
            case "Roll":
                Motor.Slide();
                break;
            case "Dive":
                Motor.Jump();
                // The dive is a jump whose slide comes a quarter of a second later, from Tick.
                _dive = 0.25f;
                break;
            case "Fall" or "LandHard":
                Motor.Launch(8f);
                break;
            case "SuperJump":
                Motor.Launch(8f);
                _game.Hero.OnSuperJump(true);
                break;
            case "Pad":
                Motor.Launch(8f);
                _game.Hero.OnSuperJump(false);
                break;
            case "Idle":
                _stop = 3f;
                _game.Hero.Preview("Idle", 3f);
                break;
            case "Crash":
                _stop = 2.2f;
                _game.Hero.Preview("Crash", 2.2f);
                break;
        }
    }

    internal void Tick(float dt, Swipe swipe)
    {
        if (swipe == Swipe.Down) Motor.Slide();
        else if (swipe == Swipe.Up) Motor.Jump();
        if (_dive > 0f)
        {
            _dive -= dt;
            if (_dive <= 0f) Motor.Slide();
        }
        _stop -= dt;
        // After a standstill the speed climbs back gradually, by at most 3 * dt a frame (0.05 at
        // 60 frames a second). It is set before Step, which moves the runner the track is then
        // streamed around.
        Motor.Speed = _stop > 0f ? 0f : MathX.MoveTowards(Motor.Speed, Tuning.StartSpeed, 3f * dt);
        Motor.Step(dt);
        World.Stream(Motor.Z, Motor.Floor, World.MenuBehindDistance);
        _game.View.Sync(Motor.Floor);
        _game.AdvanceDayClock(dt);
    }

    /// <summary>
    /// Call once per interface: a second call would subscribe the handlers again, and one press
    /// would then run them twice.
    /// </summary>
    internal void Bind()
    {
        _game.Ui.LabPressed += Enter;
        _game.Ui.LabPlay += Play;
        _game.Ui.LabChange += Change;
    }
}
