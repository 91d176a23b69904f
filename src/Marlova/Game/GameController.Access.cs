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
            Captioned(Captions.Horn(side));
        };
        run.NearMiss += (_, _) => Captioned(Captions.NearMiss);
        run.PowerStarted += kind =>
        {
            ending[(int)kind] = false;
            Captioned(Captions.PowerUp(kind));
        };
        run.PowerBar += (kind, fraction) =>
        {
            var k = (int)kind;
            if (fraction > 0f && fraction < PowerBarLook.BlinkBelow && !ending[k])
            {
                ending[k] = true;
                Captioned(Captions.Ending(kind));
            }
            if (fraction <= 0f) ending[k] = false;
        };
        run.Moved += e =>
        {
            if (e == MotorEvent.ShieldBreak) Captioned(Captions.ShieldBroken);
            else if (e == MotorEvent.Bump) Captioned(Captions.Bump);
        };
        run.Crashed += () => Captioned(Captions.Crash);
    }

    private SoundCaptions? _captions;

    /// <summary>The captions in the game's language, made again only when it changes.</summary>
    private SoundCaptions Captions => _captions != null && _captions.English == _texts.English ? _captions : _captions = new SoundCaptions(_texts);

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
}
