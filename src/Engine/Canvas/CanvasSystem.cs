/*
 * Forwards every call to the canvas runner of EngineContext.Current, looked up anew on each
 * access, so results follow whichever context is current at that moment and nothing is cached
 * here.
 */
namespace Engine;

/// <summary>The current game's canvases (see <see cref="CanvasRunner"/>).</summary>
public static class CanvasSystem
{
    private static CanvasRunner C => EngineContext.Current.Canvas;

    public static ITextMeasurer Measurer => C.Measurer;
    public static IReadOnlyList<Canvas> Canvases => C.Canvases;
    public static void SetDrawer(ICanvasDrawer? drawer) => C.SetDrawer(drawer);
    public static Graphic? HitTest(Vec2 screenPoint) => C.HitTest(screenPoint);
    public static bool IsOverUi(Vec2 screenPoint) => C.IsOverUi(screenPoint);
    public static Button? ButtonAt(Vec2 screenPoint) => C.ButtonAt(screenPoint);
}
