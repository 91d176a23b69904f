using Marlova.Core;
using Marlova.Rendering;
using Marlova.Simulation.Motor;
using Marlova.Simulation.Runs;
using Marlova.UI;

namespace Marlova.Game;

// The accessibility choices of the save, followed every frame: the palette of the colour vision, the calmer motion,
// and the sights and captions of the sounds that tell the player something.
public sealed partial class GameController
{
    // The pads are part of the track's meshes: a new palette rebuilds them once no run is moving.
    private bool _trackRecolourDue;

    /// <summary>The particle effects, when their material was found.</summary>
    internal Fx? Effects => _fx;

    /// <summary>Follows the save's colour vision and calm motion; both change from the settings at any time.</summary>
    private void FollowAccessibility()
    {
        var settings = GameSettings.Of(Context);
        if (settings.Vision != _save.ColourVision)
        {
            settings.Vision = _save.ColourVision;
            _worldView.RecolourPickups();
            _trackRecolourDue = true;
        }
        if (_trackRecolourDue && _state is not (State.Playing or State.Dying))
        {
            _trackRecolourDue = false;
            ClearWorldView();
            StartWorldView(_motor.Floor);
        }
        var calm = _save.CalmMotion;
        _rig.Calm = calm;
        _hero.Calm = calm;
        if (_fx != null) _fx.Calm = calm;
    }

    /// <summary>Shows what a run's sounds tell: the horn's marker always, captions of every cue when they are on.</summary>
    private void BindCues(Run run)
    {
        var ending = new bool[8];
        run.Oncoming += () =>
        {
            var side = HornSide();
            _ui.Cues.Horn(side);
            Captioned(_texts.T("[klaxon, ", "[horn, ") + SideName(side) + "]");
        };
        run.NearMiss += (_, _) => Captioned(_texts.T("[souffle, frôlé]", "[whoosh, near miss]"));
        run.PowerStarted += kind =>
        {
            ending[(int)kind] = false;
            Captioned(_texts.T("[bonus : ", "[power-up: ") + GameUI.PowerName(_texts, kind).ToLowerInvariant() + "]");
        };
        run.PowerBar += (kind, fraction) =>
        {
            var k = (int)kind;
            if (fraction > 0f && fraction < PowerBarLook.BlinkBelow && !ending[k])
            {
                ending[k] = true;
                Captioned("[" + GameUI.PowerName(_texts, kind).ToLowerInvariant() + _texts.T(" : bientôt fini]", " running out]"));
            }
            if (fraction <= 0f) ending[k] = false;
        };
        run.Moved += e =>
        {
            if (e == MotorEvent.ShieldBreak) Captioned(_texts.T("[bouclier brisé]", "[shield broken]"));
            else if (e == MotorEvent.Bump) Captioned(_texts.T("[choc léger]", "[bump]"));
        };
        run.Crashed += () => Captioned(_texts.T("[choc]", "[crash]"));
    }

    private void Captioned(string text)
    {
        if (_save.Captions) _ui.Cues.Caption(text);
    }

    /// <summary>Where the horned vehicle stands from the runner: it drives in the lane the runner is heading for.</summary>
    private int HornSide()
    {
        var dx = _world.Lanes.X(_motor.TargetLane) - _motor.X;
        return dx < -0.5f ? -1 : dx > 0.5f ? 1 : 0;
    }

    private string SideName(int side) => side switch
    {
        < 0 => _texts.T("gauche", "left"),
        > 0 => _texts.T("droite", "right"),
        _ => _texts.T("devant", "ahead"),
    };
}
