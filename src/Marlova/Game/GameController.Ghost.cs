using Engine.Core;
using Engine.Rendering;
using Marlova.Player;
using Marlova.Services;
using Marlova.Simulation.Motor;
using Marlova.Simulation.Replays;

namespace Marlova.Game;

// In the daily run, the day's best attempt runs beside the player: its own world and motor, on the player's clock.
public sealed partial class GameController
{
    /// <summary>How much of the ghost shows.</summary>
    public const float GhostAlpha = 0.38f;

    private PlayerView? _ghostView;
    private ReplayPlayer? _ghost;
    private List<FrameStream.Entry>? _ghostEntries;
    private int _ghostAt;
    private double _ghostClock, _ghostDue;

    /// <summary>The ghost's runner while it runs; null without a ghost.</summary>
    public PlayerMotor? GhostMotor => _ghost?.Motor;
    public PlayerView? GhostView => _ghostView;

    /// <summary>Today's best daily attempt, when one of this build and lane count is kept, starts beside the run.</summary>
    private void StartGhost()
    {
        StopGhost();
        if (RecordingStore.Load(RecordingStore.DailyPath, "no daily ghost", ownFile: true) is not { } recording) return;
        var s = recording.Start;
        if (s.Day != _dailyDay || s.Build != Online.Build || s.Lanes != _world.Lanes.Count || s.StartZ != DebugStartZ()) return;
        var entries = new List<FrameStream.Entry>(recording.Frames.Length); // an entry takes a byte at least: sized from the bytes, not a claimed count
        if (!FrameStream.TryRead(recording.Frames, entries, out var error))
        {
            Log.Error(GameHost.LogPrefix + "the daily ghost is damaged: " + error);
            return;
        }
        _ghost = new ReplayPlayer(s);
        _ghostEntries = entries;
        _ghostAt = 0;
        _ghostClock = _ghostDue = 0;
        EnsureGhostView();
    }

    private void StopGhost()
    {
        _ghost = null;
        _ghostEntries = null;
        _ghostView?.Owner.SetActive(false);
    }

    private void EnsureGhostView()
    {
        if (_ghostView == null)
        {
            var material = (WorldMaterial ?? new Material("World", ShaderKind.World)).Copy("Ghost", translucent: true);
            material.SetFloat("_Fade", 1f - GhostAlpha);
            _ghostView = Context.Scene.Create("Ghost").AddComponent<PlayerView>();
            _ghostView.Init(material, GlowMaterial);
            _ghostView.MakeGhost(material);
        }
        _ghostView.SetSkin(_save.Skin);
        _ghostView.ResetPose();
        _ghostView.Owner.SetActive(true);
    }

    // The ghost's recorded frames up to the player's simulated time; a continue of the ghost's follows at once.
    private void StepGhost(float frame)
    {
        if (_ghost == null || _ghostEntries == null) return;
        _ghostClock += frame;
        while (_ghostAt < _ghostEntries.Count)
        {
            var e = _ghostEntries[_ghostAt];
            if (!e.Revive)
            {
                var due = _ghostDue + _ghost.Start.FrameSeconds(e.Ticks);
                if (due > _ghostClock + 1e-9) break;
                _ghostDue = due;
            }
            if (!_ghost.Apply(e))
            {
                StopGhost();
                return;
            }
            _ghostAt++;
        }
    }

    private void TickGhost(float viewDt)
    {
        if (_ghost == null || _ghostView == null) return;
        // Where its run ended the ghost stays a moment, then is gone once the player has passed it.
        if (_ghostAt >= _ghostEntries!.Count && _ghost.Motor.Z < _motor.Z - 4f)
        {
            StopGhost();
            return;
        }
        _ghostView.Tick(_ghost.Motor, viewDt, false, false, false, (float)Context.Time.SinceStart);
    }
}
