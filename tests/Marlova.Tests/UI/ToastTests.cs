/*
 * Checks that a toast is drawn after everything else on each screen and overlay. Open brings up
 * the place under test, then a Recorder standing in as the canvas drawer turns the draw calls into
 * a list whose order is the drawing order. What comes later in that list lies on top, so the
 * assertions look at what follows the toast's first entry.
 */
using System.Numerics;
using Engine.Core;
using Engine.UI;
using Marlova.Simulation.Rules;
using Marlova.UI;

namespace Marlova.Tests.UI;

/// <summary>Confirmations reach the player on whatever screen the action happened.</summary>
public sealed class ToastTests
{
    /// <summary>Writes down the texts drawn, in drawing order.</summary>
    private sealed class Recorder : ICanvasDrawer
    {
        /// <summary>
        /// Layout still needs line widths, so measuring is passed on to a real measurer while
        /// drawing is only recorded.
        /// </summary>
        private readonly ApproximateTextMeasurer _measure = new();
        public readonly List<string> Drawn = [];

        /// <summary>
        /// Clearing here keeps one pass from mixing with the next, so the second check sees only
        /// its own drawing.
        /// </summary>
        public void Begin(int width, int height) => Drawn.Clear();
        public void End() { }
        /// <summary>
        /// A quad leaves an entry that differs from the toast's text, so a panel painted over the
        /// toast is caught too.
        /// </summary>
        public void DrawQuad(Sprite? sprite, in Matrix3x2 toPixels, in UiRect rect, in UiRect uv, Color color) => Drawn.Add("");
        public void DrawLine(ReadOnlySpan<char> line, bool bold, float fontSize, int pixelSize, float x, float top, in Matrix3x2 toPixels, Color color) =>
            Drawn.Add(line.ToString());
        public float MeasureLine(ReadOnlySpan<char> line, bool bold, int pixelSize) => _measure.MeasureLine(line, bold, pixelSize);
    }

    private readonly Recorder _recorder = new();


    public static TheoryData<string> Places => new() { "Menu", "Shop", "Settings", "GameOver", "Missions", "Leaderboard", "Hud", "Gems", "Gift", "Ad", "Purchase", "Invite" };

    private static void Open(GameUI ui, string place)
    {
        // Overlays need a view beneath them, so they show one first. Other names must match a
        // GameUI.View value, or Enum.Parse throws.
        switch (place)
        {
            case "Gems": ui.Show(GameUI.View.Shop); ui.ShowGems(3); break;
            case "Gift": ui.Show(GameUI.View.Menu); ui.ShowGift(2, 150, 0); break;
            case "Ad": ui.Show(GameUI.View.GameOver); ui.ShowAd(AdKind.Rewarded, 5f, _ => { }); break;
            case "Purchase": ui.Show(GameUI.View.Shop); ui.ShowPurchase("NO ADS", "9,99 €", "", _ => { }); break;
            case "Invite": ui.Show(GameUI.View.Settings); ui.ShowInvite(); break;
            default: ui.Show(Enum.Parse<GameUI.View>(place)); break;
        }
    }

    [Theory]
    [MemberData(nameof(Places))]
    public void AToastIsDrawnAboveWhateverIsOpen(string place)
    {
        using var f = new UiFixture();
        f.Host.Context.Canvas.SetDrawer(_recorder);
        Open(f.Ui, place);
        f.Ui.Toast("+5 GEMS!", GameUI.GemColor, 1.6f);
        f.Step();
        f.Host.Context.DrawOverlays(1080, 1920);
        var first = _recorder.Drawn.IndexOf("+5 GEMS!");
        Assert.True(first >= 0, "the toast is not drawn on " + place);
        Assert.All(_recorder.Drawn.Skip(first), d => Assert.Equal("+5 GEMS!", d)); // its rim, shadow and letters come last

        // An overlay opened while the toast shows stays under it.
        f.Ui.ShowGems(4);
        f.Step();
        f.Host.Context.DrawOverlays(1080, 1920);
        Assert.Equal("+5 GEMS!", _recorder.Drawn[^1]);
    }
}
