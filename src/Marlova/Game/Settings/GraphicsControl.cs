using Engine.Core;
using Engine.Rendering;
using Marlova.Core;
using Marlova.Display;

namespace Marlova.Game.Settings;

/// <summary>The graphics quality: high, low, or adapted to the frame rate the machine holds.</summary>
public sealed class GraphicsControl
{
    private readonly GameController _game;
    private readonly AdaptiveQuality _adaptive = new();
    private bool _adaptiveStarted;

    internal GraphicsControl(GameController game) => _game = game;

    private LaunchOptions Options => _game.Options;

    /// <summary>
    /// The rung AUTO starts on: a known software renderer starts where it holds its frame rate rather than stepping
    /// down through slow rungs in front of the player; a run that takes screenshots starts on the top one.
    /// </summary>
    private int AutoStartRung => _game.Context.App.SoftwareRenderer && Options.Shots == null ? GraphicsQuality.SoftwareStartRung : 0;

    /// <summary>The quality the player chose (Auto unless chosen), unless "-lowgfx" or "-highgfx" holds it.</summary>
    public GraphicsMode Mode =>
        Options.LowGfx ? GraphicsMode.Low : Options.HighGfx ? GraphicsMode.High : GraphicsQuality.ModeOf(_game.Save);

    /// <summary>The rung of the ladder in use now.</summary>
    private QualityStep Quality => Mode switch
    {
        GraphicsMode.High => GraphicsQuality.High,
        GraphicsMode.Low => GraphicsQuality.Low,
        _ => _adaptive.Step,
    };

    /// <summary>The rung Auto stands on.</summary>
    public AdaptiveQuality Adaptive => _adaptive;

    internal void Apply()
    {
        var context = _game.Context;
        if (!_adaptiveStarted)
        {
            _adaptiveStarted = true;
            _adaptive.Reset(AutoStartRung);
        }
        var q = Quality;
        if (GameSettings.Of(context).Riviera)
        {
            _game.SetPostFx(q.PostFx);
            context.ShaderGlobals.SetFloat("_ShadowStrength", q.Shadows ? 0.8f : 0f);
            if (context.MainSun is { } sun) sun.Shadows = q.Shadows ? ShadowMode.Soft : ShadowMode.None;
        }
        context.RenderSettings.RenderScale = q.RenderScale;
        var r = context.RenderSettings;
        r.Antialias = q.Antialias;
        r.ShadowMapSize = q.ShadowMapSize;
        r.SoftShadows = q.SoftShadows;
        r.PixelBudget = context.App.SoftwareRenderer ? GraphicsQuality.SoftwarePixelBudget : 0;
        r.QualityName = (Mode == GraphicsMode.Auto ? "auto: " : "") + q.Name;
        if (_game.View is { } view)
        {
            view.CoinDetailDistance = q.DetailDistance;
            view.FineDetailDistance = q.FineDistance;
        }
    }

    /// <summary>The settings button goes round Auto, High and Low; Auto starts again from the best rung.</summary>
    internal void Cycle()
    {
        var next = GraphicsQuality.Next(Mode);
        GraphicsQuality.SetMode(_game.Save, next);
        _adaptive.Reset(AutoStartRung);
        Apply();
    }

    /// <summary>
    /// In Auto, each displayed frame's wall-clock time moves the quality; each change is logged once. A run that takes
    /// screenshots keeps the top rung, so that its pictures show the look and not the machine's load.
    /// </summary>
    internal void Tick()
    {
        var context = _game.Context;
        if (Mode != GraphicsMode.Auto || context.App.IsHeadless || Options.Shots != null) return;
        if (!_adaptive.AddFrame(context.Stats.LastFrameMs)) return;
        Apply();
        Log.Info(string.Format(System.Globalization.CultureInfo.InvariantCulture,
            GameHost.LogPrefix + "graphics quality: {0} (rung {1} of {2})", _adaptive.Step.Name, _adaptive.Level + 1, GraphicsQuality.Ladder.Length));
    }
}
