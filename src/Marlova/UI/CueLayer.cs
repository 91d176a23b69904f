using Engine.Core;
using Engine.Scene;
using Engine.UI;
using Marlova.Rendering;
using static Marlova.UI.Anchors;
using static Marlova.UI.UiParts;

namespace Marlova.UI;

/// <summary>
/// What the sounds tell, shown: a marker at the edge of the screen toward an oncoming vehicle whose horn sounds,
/// and, when captions are on, a short line naming the sound ("[klaxon, gauche]" / "[horn, left]"). Neither blinks:
/// each shows steady and fades out.
/// </summary>
public sealed class CueLayer
{
    /// <summary>Seconds a horn's marker and a caption stay.</summary>
    public const float MarkerSeconds = 1.4f, CaptionSeconds = 2.2f;

    private const float MarkerWidth = 150f, MarkerHeight = 110f;
    private static Color MarkerColour => new(0.08f, 0.08f, 0.14f, 0.82f);

    private readonly Image _marker;
    private readonly Text _markerMark, _caption;
    private readonly Color _gold;
    private float _markerT, _captionT;

    public CueLayer(SceneObject hud, UiLayout layout, UiColors ui)
    {
        _gold = ui.Gold;
        // Dark with a gold mark: it must read on the pale stone and on the terracotta walls alike.
        _marker = At(UiKit.Panel(hud, "HornMarker", MarkerColour, true, false), TopCentre.At(0, -330).Size(MarkerWidth, MarkerHeight));
        _markerMark = UiKit.Label(_marker.Owner, "!", 72, ui.Gold, TextAlignment.MiddleCenter, true);
        UiKit.Stretch(_markerMark.Rect, 0f);
        _marker.Owner.SetActive(false);
        // Under the runner's feet; in a landscape window at the foot of the screen, between the power bars and the right.
        _caption = Outlined(UiKit.Label(hud, "", 46, Color.White, TextAlignment.MiddleCenter, true), 3f);
        layout.Place(_caption.Rect, BottomCentre.At(0, 410).Size(900, 64), BottomCentre.At(0, 30).Size(900, 64));
        _caption.MinFontSize = 24;
    }

    /// <summary>-1 left, 0 ahead, 1 right: where the last horn's marker stands; null when none shows.</summary>
    public int? MarkerSide { get; private set; }

    public string CaptionText => _captionT > 0f ? _caption.Value : "";

    /// <summary>The horn of a vehicle on that side (-1 left, 0 ahead, 1 right).</summary>
    public void Horn(int side)
    {
        MarkerSide = side;
        _markerT = MarkerSeconds;
        var rect = _marker.Rect;
        // Ahead: high in the middle, over the track; aside: at that edge, level with the runner.
        // The arrow points the way the vehicle comes from.
        if (side == 0) Place(rect, TopCentre.At(0, -330).Size(MarkerWidth, MarkerHeight));
        else if (side < 0) Place(rect, MidLeft.At(24, 60).Size(MarkerWidth, MarkerHeight));
        else Place(rect, MidRight.At(-24, 60).Size(MarkerWidth, MarkerHeight));
        _markerMark.Value = side == 0 ? "^ !" : side < 0 ? "< !" : "! >";
        _marker.Owner.SetActive(true);
        Look();
    }

    public void Caption(string text)
    {
        _caption.Value = text;
        _captionT = CaptionSeconds;
        Look();
    }

    public void Clear()
    {
        _markerT = _captionT = 0f;
        MarkerSide = null;
        _marker.Owner.SetActive(false);
        _caption.Value = "";
    }

    public void Tick(float dt)
    {
        if (_markerT <= 0f && _captionT <= 0f) return;
        _markerT -= dt;
        _captionT -= dt;
        if (_markerT <= 0f && MarkerSide != null)
        {
            MarkerSide = null;
            _marker.Owner.SetActive(false);
        }
        if (_captionT <= 0f && _caption.Value.Length > 0) _caption.Value = "";
        Look();
    }

    private void Look()
    {
        var a = Math.Clamp(3f * _markerT, 0f, 1f);
        _marker.Color = MarkerColour.WithAlpha(MarkerColour.A * a);
        _markerMark.Color = _gold.WithAlpha(a);
        _caption.Color = Color.White.WithAlpha(Math.Clamp(3f * _captionT, 0f, 1f));
    }

    private static void Place(RectTransform rt, UiLayout.Spot at) => UiKit.Place(rt, at.Anchor, at.Offset, at.Size);
}
