using Engine.Core;
using Engine.Rendering;
using Marlova.Core;
using Marlova.Display;

namespace Marlova.Game;

// The graphics quality: high, low, or adapted to the frame rate the machine holds.
public sealed partial class GameController
{
    private readonly AdaptiveQuality _adaptive = new();
    private bool _adaptiveStarted;

    /// <summary>
    /// The rung AUTO starts on: a known software renderer starts where it holds its frame rate rather than stepping
    /// down through slow rungs in front of the player; a run that takes screenshots starts on the top one.
    /// </summary>
    private int AutoStartRung => Context.App.SoftwareRenderer && Options.Shots == null ? GraphicsQuality.SoftwareStartRung : 0;

    /// <summary>The quality the player chose (Auto unless chosen), unless "-lowgfx" or "-highgfx" holds it.</summary>
    public GraphicsMode GraphicsMode =>
        Options.LowGfx ? GraphicsMode.Low : Options.HighGfx ? GraphicsMode.High : GraphicsQuality.ModeOf(_save);

    /// <summary>The rung of the ladder in use now.</summary>
    public QualityStep Quality => GraphicsMode switch
    {
        GraphicsMode.High => GraphicsQuality.High,
        GraphicsMode.Low => GraphicsQuality.Low,
        _ => _adaptive.Step,
    };

    public AdaptiveQuality Adaptive => _adaptive;

    public void ApplyGraphics()
    {
        if (!_adaptiveStarted)
        {
            _adaptiveStarted = true;
            _adaptive.Reset(AutoStartRung);
        }
        var q = Quality;
        if (GameSettings.Of(Context).Riviera)
        {
            SetPostFx(q.PostFx);
            Context.ShaderGlobals.SetFloat("_ShadowStrength", q.Shadows ? 0.8f : 0f);
            if (Context.MainSun is { } sun) sun.Shadows = q.Shadows ? ShadowMode.Soft : ShadowMode.None;
        }
        Context.RenderSettings.RenderScale = q.RenderScale;
        var r = Context.RenderSettings;
        r.Antialias = q.Antialias;
        r.ShadowMapSize = q.ShadowMapSize;
        r.SoftShadows = q.SoftShadows;
        r.PixelBudget = Context.App.SoftwareRenderer ? GraphicsQuality.SoftwarePixelBudget : 0;
        r.QualityName = (GraphicsMode == GraphicsMode.Auto ? "auto: " : "") + q.Name;
        if (_worldView != null)
        {
            _worldView.CoinDetailDistance = q.DetailDistance;
            _worldView.FineDetailDistance = q.FineDistance;
        }
    }

    /// <summary>The settings screen's values; the graphics button shows the mode in force ("-lowgfx" included).</summary>
    private void ShowSettingsValues()
    {
        _ui.SetSettings(_save);
        _ui.SetGraphics(GraphicsMode);
    }

    /// <summary>The settings button goes round Auto, High and Low; Auto starts again from the best rung.</summary>
    private void CycleGraphics()
    {
        var next = GraphicsQuality.Next(GraphicsMode);
        GraphicsQuality.SetMode(_save, next);
        _adaptive.Reset(AutoStartRung);
        ApplyGraphics();
    }

    /// <summary>
    /// In Auto, each displayed frame's wall-clock time moves the quality; each change is logged once. A run that takes
    /// screenshots keeps the top rung, so that its pictures show the look and not the machine's load.
    /// </summary>
    private void TickQuality()
    {
        if (GraphicsMode != GraphicsMode.Auto || Context.App.IsHeadless || Options.Shots != null) return;
        if (!_adaptive.AddFrame(Context.Stats.LastFrameMs)) return;
        ApplyGraphics();
        Log.Info(string.Format(System.Globalization.CultureInfo.InvariantCulture,
            GameHost.LogPrefix + "graphics quality: {0} (rung {1} of {2})", _adaptive.Step.Name, _adaptive.Level + 1, GraphicsQuality.Ladder.Length));
    }
}
