using Engine.Rendering;
using Marlova.Player;
using Marlova.Simulation.Motor;
using Marlova.Simulation.Replays;

namespace Marlova.Game.Recordings;

/// <summary>
/// In the daily run, the day's best attempt runs beside the player: its own world and motor, its recorded frames
/// played on the player's simulated clock, drawn as a translucent runner.
/// </summary>
public sealed class DailyGhost
{
    /// <summary>How much of the ghost shows.</summary>
    private const float Alpha = 0.38f;

    private readonly GameController _game;
    private PlayerView? _view;
    private ReplayPlayer? _player;
    private List<FrameStream.Entry>? _entries;
    private int _at;
    private double _clock, _due;

    internal DailyGhost(GameController game) => _game = game;

    /// <summary>The ghost's runner while it runs; null without a ghost.</summary>
    public PlayerMotor? Motor => _player?.Motor;
    public PlayerView? View => _view;

    internal bool Running => _player != null;

    /// <summary>Starts the recorded attempt from its first frame, beside the run.</summary>
    internal void Start(RunStart start, List<FrameStream.Entry> entries)
    {
        _player = new ReplayPlayer(start);
        _entries = entries;
        _at = 0;
        _clock = _due = 0;
        EnsureView();
    }

    internal void Stop()
    {
        _player = null;
        _entries = null;
        _view?.Owner.SetActive(false);
    }

    private void EnsureView()
    {
        if (_view == null)
        {
            var material = (_game.WorldMaterial ?? new Material("World", ShaderKind.World)).Copy("Ghost", translucent: true);
            material.SetFloat("_Fade", 1f - Alpha);
            _view = _game.Context.Scene.Create("Ghost").AddComponent<PlayerView>();
            _view.Init(material, _game.GlowMaterial);
            _view.MakeGhost(material);
        }
        _view.SetSkin(_game.Save.Skin);
        _view.ResetPose();
        _view.Owner.SetActive(true);
    }

    // The ghost's recorded frames up to the player's simulated time; a continue of the ghost's follows at once.
    internal void Step(float frame) => Advance(frame);

    /// <summary>Plays the ghost's frames this many seconds further: one that joins a run late catches up at once.</summary>
    internal void Advance(double seconds)
    {
        if (_player == null || _entries == null) return;
        _clock += seconds;
        while (_at < _entries.Count)
        {
            var e = _entries[_at];
            if (!e.Revive)
            {
                var due = _due + _player.Start.FrameSeconds(e.Ticks);
                if (due > _clock + 1e-9) break;
                _due = due;
            }
            if (!_player.Apply(e))
            {
                Stop();
                return;
            }
            _at++;
        }
    }

    internal void Tick(float viewDt)
    {
        if (_player == null || _view == null) return;
        // Where its run ended the ghost stays a moment, then is gone once the player has passed it.
        if (_at >= _entries!.Count && _player.Motor.Z < _game.Motor.Z - 4f)
        {
            Stop();
            return;
        }
        _view.Tick(_player.Motor, viewDt, false, false, false, (float)_game.Context.Time.SinceStart);
    }
}
