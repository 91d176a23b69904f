/*
 * Builds element trees for the canvas tests. NewCanvas makes the root, Place and Stretch add child
 * elements under a given parent, and Panel and Button put components on them; Center then reads an
 * element's resulting screen position.
 */
using Engine.Context;
using Engine.Scene;
using Engine.UI;

namespace Marlova.Tests.Engine.UI;

/// <summary>Builds small interfaces the way the game does: elements placed by anchor, offset and size.</summary>
internal static class Ui
{
    public static SceneObject NewCanvas(EngineContext ctx, int sortOrder = 0)
    {
        var o = ctx.Scene.Create("Canvas");
        o.AddComponent<Canvas>().SortOrder = sortOrder;
        return o;
    }

    /// <summary>
    /// Both anchors and the pivot share one point, so size is the element's full size and offset
    /// runs from that point of the parent to the same point of the element.
    /// </summary>
    public static RectTransform Place(SceneObject parent, string name, Vec2 anchor, Vec2 offset, Vec2 size)
    {
        var rt = parent.Context.Scene.Create(name, parent).AddComponent<RectTransform>();
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = anchor;
        rt.AnchoredPosition = offset;
        rt.SizeDelta = size;
        return rt;
    }

    /// <summary>
    /// OffsetMax is negative because it is measured from the parent's upper corner: an inset of 10
    /// in a 300 × 100 parent leaves 280 × 80.
    /// </summary>
    public static RectTransform Stretch(SceneObject parent, string name, float inset)
    {
        var rt = parent.Context.Scene.Create(name, parent).AddComponent<RectTransform>();
        rt.AnchorMin = Vec2.Zero;
        rt.AnchorMax = Vec2.One;
        rt.OffsetMin = new Vec2(inset, inset);
        rt.OffsetMax = new Vec2(-inset, -inset);
        return rt;
    }

    public static Image Panel(RectTransform rt, bool raycast)
    {
        var image = rt.Owner.AddComponent<Image>();
        image.RaycastTarget = raycast;
        return image;
    }

    public static Button Button(SceneObject parent, string name, Vec2 anchor, Vec2 offset, Vec2 size, Action onClick)
    {
        var rt = Place(parent, name, anchor, offset, size);
        Panel(rt, true);
        var b = rt.Owner.AddComponent<Button>();
        b.Clicked += onClick;
        return b;
    }

    /// <summary>The screen-pixel centre of an element.</summary>
    public static Vec2 Center(Component c) => c.Owner.GetComponent<RectTransform>()!.ScreenRect.Center;
}
