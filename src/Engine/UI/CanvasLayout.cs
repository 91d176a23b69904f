/*
 * Finds an element's nearest canvas, and its rectangle by recursing up to that canvas and applying
 * each RectTransform on the way back down.
 */
using System.Numerics;
using Engine.Scene;

namespace Engine.UI;

/// <summary>Layout of one element by walking up to its canvas (for queries; drawing and hit tests walk down instead).</summary>
internal static class CanvasLayout
{
    public static Canvas? FindCanvas(SceneObject? o)
    {
        for (; o != null; o = o.Parent)
        {
            var c = o.GetComponent<Canvas>();
            if (c != null) return c;
        }
        return null;
    }

    public static bool Resolve(SceneObject o, float width, float height, out UiRect rect, out Matrix3x2 toCanvas)
    {
        // Tested before the parent, so a nested canvas starts its own space and ignores whatever
        // lies above it.
        var canvas = o.GetComponent<Canvas>();
        if (canvas != null)
        {
            rect = canvas.RectFor(width, height);
            toCanvas = Matrix3x2.Identity;
            return true;
        }
        if (o.Parent == null || !Resolve(o.Parent, width, height, out var parentRect, out var parentToCanvas))
        {
            rect = default;
            toCanvas = Matrix3x2.Identity;
            return false;
        }
        var rt = o.GetComponent<RectTransform>();
        // Without a RectTransform the object adds no layout, so its children are laid out against
        // its parent's rectangle.
        if (rt == null)
        {
            rect = parentRect;
            toCanvas = parentToCanvas;
            return true;
        }
        rt.Layout(parentRect, out rect, out var toParent);
        // Row-vector order: a point passes through this element's transform first, then the
        // parent's.
        toCanvas = toParent * parentToCanvas;
        return true;
    }
}
