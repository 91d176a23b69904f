using System.Numerics;
using Engine.Scene;
using Engine.UI;

namespace Marlova.UI;

/// <summary>
/// The interface's rules for the window's shape, all in one place. In portrait the 1080 × 1920 reference canvas
/// is fitted into the window and every screen keeps its reference layout. From <see cref="LandscapeFrom"/> on, the
/// canvas is <see cref="LandscapeHeight"/> units tall and as wide as the window; the screens built as sheets (the
/// dimmed screens and the overlays) keep their portrait layout but are centred and shrunk until what they hold fits,
/// corner elements stay in their corners, and the few elements given a landscape spot move there.
/// Screens only declare their elements; this class decides where the shape puts them.
/// </summary>
public sealed class UiLayout
{
    /// <summary>Width over height from which the interface is laid out for the width.</summary>
    public const float LandscapeFrom = 1.5f;

    /// <summary>The landscape canvas's height in reference units: a 1080-pixel-high window draws them one to one.</summary>
    public const float LandscapeHeight = 1080f;

    /// <summary>Room a shrunk sheet keeps from the safe area's edges.</summary>
    public const float SheetMargin = 24f;

    /// <summary>A placement as <see cref="UiKit.Place"/> takes it: anchor and pivot, offset, size.</summary>
    public readonly record struct Spot(Vec2 Anchor, Vec2 Offset, Vec2 Size)
    {
        public Spot(float ax, float ay, float px, float py, float w, float h) : this(new Vec2(ax, ay), new Vec2(px, py), new Vec2(w, h)) { }
    }

    public static bool IsLandscape(float width, float height) => height > 0 && width >= height * LandscapeFrom;

    /// <summary>Canvas width the landscape menu's column of buttons and the lab's rows take at the right edge, margins included.</summary>
    public const float MenuColumnReach = 760f, LabRowsReach = 1076f;

    /// <summary>
    /// Where across the window (0 left, 1 right) the runner should stand on the menu or in the lab: the middle
    /// in portrait, the middle of what the buttons leave free in landscape.
    /// </summary>
    public static float RunnerSpot(float width, float height, bool lab)
    {
        if (!IsLandscape(width, height)) return 0.5f;
        var canvasWidth = LandscapeHeight * width / height;
        return 0.5f * (1f - MathF.Min(0.8f, (lab ? LabRowsReach : MenuColumnReach) / canvasWidth));
    }

    /// <summary>
    /// The factor on the tangent of the camera's vertical half-angle for a window of this shape: 1 up to a
    /// phone's 9:16, less in wider windows, so that the runner and the lanes keep their size on screen rather
    /// than shrink into a wide-angle view (at 16:9 the view is about 71° wide instead of 90°, at 21:9 about 86°).
    /// </summary>
    public static float ViewNarrowing(float width, float height)
    {
        if (width <= 0 || height <= 0) return 1f;
        // Past 16:9 the view narrows no further: the runner stands low in the frame, and in a narrower view still its
        // trailing foot would leave the window's bottom edge; a wider window shows more of the town at the sides.
        var aspect = MathF.Min(width / height, 16f / 9f);
        const float phone = 9f / 16f;
        return aspect <= phone ? 1f : MathF.Pow(phone / aspect, 0.285f);
    }

    /// <summary>The largest interface size offered: every screen still fits at every shape with it.</summary>
    public const float MaxTextScale = 1.5f;

    private static float ClampScale(float scale) => float.IsFinite(scale) ? Math.Clamp(scale, 1f, MaxTextScale) : 1f;

    private float _textScale = 1f;

    /// <summary>
    /// The interface's size (1 to <see cref="MaxTextScale"/>): in landscape a sheet (the settings and their pages,
    /// the pause, the game over, the overlays) grows up to that much when the window has the room, and shrinks as
    /// before when it has not, so that it always fits. A portrait window already fits the reference canvas's width
    /// edge to edge: there every screen keeps its reference layout, as large as the window's width allows.
    /// </summary>
    public float TextScale
    {
        get => _textScale;
        set
        {
            value = ClampScale(value);
            if (value == _textScale) return;
            _textScale = value;
            var last = _last;
            _last = (-1, -1, -1, -1);
            Apply(last.W, last.H, last.SafeW, last.SafeH);
        }
    }

    private readonly Canvas _canvas;
    private readonly List<(RectTransform Rt, Spot Portrait, Spot Landscape)> _spots = new();
    private readonly List<RectTransform> _sheets = new();
    private readonly HashSet<RectTransform> _columnBreaks = new();
    private (int W, int H, float SafeW, float SafeH) _last = (-1, -1, -1, -1);
    private bool _landscape;

    public UiLayout(Canvas canvas)
    {
        _canvas = canvas;
        _canvas.ReferenceWidth = Canvas.DefaultReferenceWidth;
        _canvas.ReferenceHeight = Canvas.DefaultReferenceHeight;
        _canvas.Scaling = CanvasScaling.Fit;
    }

    /// <summary>The interface is laid out for a landscape window now.</summary>
    public bool Landscape => _landscape;

    /// <summary>An element with a different placement in landscape; placed at once for the current shape.</summary>
    public RectTransform Place(RectTransform rt, Spot portrait, Spot landscape)
    {
        _spots.Add((rt, portrait, landscape));
        Put(rt, _landscape ? landscape : portrait);
        return rt;
    }

    /// <summary>Gives an element placed by <see cref="Place"/> new spots, for a screen whose contents change.</summary>
    public void Move(RectTransform rt, Spot portrait, Spot landscape)
    {
        var i = _spots.FindIndex(e => e.Rt == rt);
        if (i >= 0) _spots[i] = (rt, portrait, landscape);
        else _spots.Add((rt, portrait, landscape));
        Put(rt, _landscape ? landscape : portrait);
    }

    /// <summary>
    /// Moves an element of a sheet to a new portrait height (its anchor, size and x stay), for a screen that closes
    /// up a gap when a row is hidden; the sheet is fitted again around it.
    /// </summary>
    public void MoveOnSheet(RectTransform rt, float y)
    {
        foreach (var list in _items.Values)
        {
            var i = list.FindIndex(e => e.Rt == rt);
            if (i < 0) continue;
            if (list[i].At.Y == y) return;
            list[i] = (rt, new Vec2(list[i].At.X, y));
            FitSheets();
            return;
        }
        rt.AnchoredPosition = new Vec2(rt.AnchoredPosition.X, y);
    }

    /// <summary>
    /// The 1080 × 1920 sheet that holds a screen's contents under its root; the root itself (with its dim) keeps
    /// covering the whole safe area.
    /// </summary>
    public SceneObject Sheet(SceneObject root)
    {
        var sheet = UiKit.Stretch(UiKit.Rect("Sheet", root), 0f);
        _sheets.Add(sheet);
        return sheet.Owner;
    }

    /// <summary>
    /// Where a sheet set in two columns starts its second: this element and every one below it. Without one, the
    /// cut is where the columns come out shortest.
    /// </summary>
    public void ColumnBreak(RectTransform rt) => _columnBreaks.Add(rt);

    /// <summary>Lays everything out for a window and safe area of these sizes (pixels); does nothing until they change.</summary>
    public void Apply(int width, int height, float safeWidth, float safeHeight)
    {
        if (width <= 0 || height <= 0 || _last == (width, height, safeWidth, safeHeight)) return;
        _last = (width, height, safeWidth, safeHeight);
        var landscape = IsLandscape(width, height);
        if (landscape)
        {
            _canvas.ReferenceWidth = LandscapeHeight * Canvas.DefaultReferenceHeight / Canvas.DefaultReferenceWidth;
            _canvas.ReferenceHeight = LandscapeHeight;
            _canvas.Scaling = CanvasScaling.MatchHeight;
        }
        else
        {
            _canvas.ReferenceWidth = Canvas.DefaultReferenceWidth;
            _canvas.ReferenceHeight = Canvas.DefaultReferenceHeight;
            _canvas.Scaling = CanvasScaling.Fit;
        }
        if (landscape != _landscape)
        {
            _landscape = landscape;
            foreach (var (rt, p, l) in _spots) Put(rt, landscape ? l : p);
        }
        GrowAll();
        FitSheets();
    }

    /// <summary>Fits every sheet again, once what they hold has been built.</summary>
    public void FitSheets()
    {
        if (_last.W <= 0) return;
        var s = _canvas.ScaleFor(_last.W, _last.H);
        foreach (var sheet in _sheets) FitSheet(sheet, _last.SafeW / s, _last.SafeH / s);
    }

    private void Put(RectTransform rt, in Spot spot)
    {
        UiKit.Place(rt, spot.Anchor, spot.Offset, spot.Size);
        if (_grown.ContainsKey(rt))
        {
            _grown[rt] = rt.AnchoredPosition;
            Grow(rt, rt.AnchoredPosition);
        }
    }

    // Elements of the screens over the run (the HUD) that grow with the text size, each about its own anchor, with
    // their offsets from it: what a larger canvas would draw near each corner, without moving anything off the window.
    private readonly Dictionary<RectTransform, Vec2> _grown = new();

    /// <summary>
    /// How much the HUD's corners and the toasts grow with the text size: all of it in landscape, whose canvas has
    /// the room beside and between them; nothing in portrait, whose reference layout already spans the width.
    /// </summary>
    public float Growth => _landscape ? _textScale : 1f;

    /// <summary>
    /// Every element directly under this root held to its left or right side grows with the text size about its
    /// anchor (see <see cref="Growth"/>); those in the middle (the messages over the track) keep the room between.
    /// </summary>
    public void GrowWithText(SceneObject root)
    {
        foreach (var child in root.Children)
            if (child.GetComponent<RectTransform>() is { } rt && rt.AnchorMin.X == rt.AnchorMax.X && rt.AnchorMin.X is 0f or 1f)
            {
                _grown[rt] = rt.AnchoredPosition;
                Grow(rt, rt.AnchoredPosition);
            }
    }

    private void Grow(RectTransform rt, Vec2 at)
    {
        var k = Growth;
        rt.Scale = new Vec2(k, k);
        rt.AnchoredPosition = at * k;
    }

    private void GrowAll()
    {
        foreach (var (rt, at) in _grown) Grow(rt, at);
    }

    /// <summary>
    /// Portrait: the sheet is the safe area. Landscape: a reference-sized sheet centred on what it holds, shrunk
    /// (never grown) until that fits the safe area; a sheet that would shrink much is set in two columns instead.
    /// </summary>
    private void FitSheet(RectTransform sheet, float availW, float availH)
    {
        var items = Items(sheet);
        foreach (var (rt, at) in items) rt.AnchoredPosition = at;
        if (!_landscape)
        {
            UiKit.Stretch(sheet, 0f);
            sheet.Scale = Vec2.One;
            return;
        }
        var size = new Vec2(Canvas.DefaultReferenceWidth, Canvas.DefaultReferenceHeight);
        sheet.AnchorMin = sheet.AnchorMax = sheet.Pivot = new Vec2(0.5f, 0.5f);
        sheet.SizeDelta = size;
        var single = ContentBounds(sheet, size);
        var s = FitScale(single, availW, availH, _textScale);
        SetReadingColumns(items, 0);
        if (s < ColumnsBelow * _textScale && TwoColumns(sheet, size, items, _columnBreaks))
        {
            var split = ContentBounds(sheet, size);
            var s2 = FitScale(split, availW, availH, _textScale);
            if (s2 > s * ColumnsGain)
            {
                // The second column is read after the first, and what stays at the foot after both.
                foreach (var (rt, at) in items)
                    if (rt.AnchoredPosition.X > at.X) SetReadingColumn(rt.Owner, 1);
                    else if (rt.AnchorMin.Y == 0f && rt.AnchorMax.Y == 0f) SetReadingColumn(rt.Owner, 2);
                Show(sheet, split, s2, availW, availH, true);
                return;
            }
            foreach (var (rt, at) in items) rt.AnchoredPosition = at;
            SetReadingColumns(items, 0);
        }
        Show(sheet, single, s, availW, availH, false);
    }

    /// <summary>
    /// Only a sheet that one column would shrink below this share of its size is set in two: a short one (the
    /// pause, the game over) reads best as the single group it was drawn as.
    /// </summary>
    private const float ColumnsBelow = 0.7f;

    /// <summary>Two columns are worth it when they show the sheet this much larger.</summary>
    private const float ColumnsGain = 1.1f;

    /// <summary>Elements whose top lies this close to the sheet's top form its heading, above both columns.</summary>
    private const float HeadingBand = 230f;

    /// <summary>Room between the columns and between the columns and what stays below them.</summary>
    private const float ColumnGap = 60f;

    private static float FitScale(in UiRect bounds, float availW, float availH, float most) =>
        MathF.Max(0.05f, MathF.Min(most, MathF.Min((availW - 2 * SheetMargin) / MathF.Max(1f, bounds.Width), (availH - 2 * SheetMargin) / MathF.Max(1f, bounds.Height))));

    /// <summary>A sheet that fits whole where it stands keeps its place around the centre; any other is centred on what it holds.</summary>
    private static void Show(RectTransform sheet, in UiRect bounds, float s, float availW, float availH, bool moved)
    {
        sheet.Scale = new Vec2(s, s);
        var fits = !moved && s >= 1f && MathF.Max(-bounds.X, bounds.XMax) * s <= availW / 2 - SheetMargin && MathF.Max(-bounds.Y, bounds.YMax) * s <= availH / 2 - SheetMargin;
        sheet.AnchoredPosition = fits ? Vec2.Zero : -bounds.Center * s;
    }

    // The portrait positions of each sheet's elements, kept when first seen so that every shape starts from them.
    private readonly Dictionary<RectTransform, List<(RectTransform Rt, Vec2 At)>> _items = new();

    private List<(RectTransform Rt, Vec2 At)> Items(RectTransform sheet)
    {
        if (_items.TryGetValue(sheet, out var list)) return list;
        list = new List<(RectTransform, Vec2)>();
        foreach (var child in sheet.Owner.Children)
            if (child.GetComponent<RectTransform>() is { } rt) list.Add((rt, rt.AnchoredPosition));
        _items[sheet] = list;
        return list;
    }

    /// <summary>
    /// Sets a portrait sheet's elements in two columns: the heading stays on top, the elements held to the
    /// sheet's foot (its back button) stay below, and the body between is cut where no element spans the cut so
    /// that the taller column is as short as it can be; the second column moves beside the first, level with it.
    /// False when the body cannot be cut.
    /// </summary>
    private static bool TwoColumns(RectTransform sheet, Vec2 size, List<(RectTransform Rt, Vec2 At)> items, HashSet<RectTransform> breaks)
    {
        var parent = new UiRect(-size.X / 2, -size.Y / 2, size.X, size.Y);
        var body = new List<(RectTransform Rt, float Top, float Bottom)>();
        var foot = new List<(RectTransform Rt, float Top)>();
        foreach (var (rt, _) in items)
        {
            var box = Box(rt, parent);
            if (rt.AnchorMin.Y == 0f && rt.AnchorMax.Y == 0f) foot.Add((rt, box.YMax));
            else if (box.YMax <= size.Y / 2 - HeadingBand) body.Add((rt, box.YMax, box.Y));
        }
        if (body.Count < 2) return false;
        body.Sort((a, b) => b.Top.CompareTo(a.Top));
        int best = -1;
        var bestHeight = float.MaxValue;
        var bottom1 = float.MaxValue;
        for (var k = 1; k < body.Count; k++)
        {
            bottom1 = MathF.Min(bottom1, body[k - 1].Bottom);
            if (body[k].Top > bottom1 + 0.5f) continue; // this element reaches into the first column
            var bottom2 = float.MaxValue;
            for (var i = k; i < body.Count; i++) bottom2 = MathF.Min(bottom2, body[i].Bottom);
            var h = MathF.Max(body[0].Top - bottom1, body[k].Top - bottom2);
            if (h < bestHeight)
            {
                bestHeight = h;
                best = k;
            }
        }
        // A screen that says where its second column starts gets whole columns, whatever their heights.
        for (var k = 1; k < body.Count; k++)
            if (breaks.Contains(body[k].Rt))
            {
                // Elements level with the break (its row's neighbours) go with it.
                while (k > 1 && MathF.Abs(body[k - 1].Top - body[k].Top) < 0.5f) k--;
                best = k;
                break;
            }
        if (best < 0) return false;
        var shift = (size.X + ColumnGap) / 2;
        var rise = body[0].Top - body[best].Top;
        var lowest = float.MaxValue;
        for (var i = 0; i < body.Count; i++)
        {
            var second = i >= best;
            body[i].Rt.AnchoredPosition += new Vec2(second ? shift : -shift, second ? rise : 0f);
            lowest = MathF.Min(lowest, body[i].Bottom + (second ? rise : 0f));
        }
        var footTop = float.MinValue;
        foreach (var (_, top) in foot) footTop = MathF.Max(footTop, top);
        foreach (var (rt, _) in foot) rt.AnchoredPosition += new Vec2(0f, MathF.Max(0f, lowest - ColumnGap - footTop));
        return true;
    }

    private static void SetReadingColumns(List<(RectTransform Rt, Vec2 At)> items, int column)
    {
        foreach (var (rt, _) in items) SetReadingColumn(rt.Owner, column);
    }

    /// <summary>Tab reads a column down before the next: every button in the element learns its column.</summary>
    private static void SetReadingColumn(SceneObject o, int column)
    {
        if (o.GetComponent<Button>() is { } b) b.ReadingColumn = column;
        foreach (var child in o.Children) SetReadingColumn(child, column);
    }

    /// <summary>An element's box in its parent's space.</summary>
    private static UiRect Box(RectTransform rt, in UiRect parent)
    {
        rt.Layout(parent, out var r, out var m);
        Vec2 min = new(float.MaxValue), max = new(float.MinValue);
        foreach (var c in (ReadOnlySpan<Vec2>)[new(r.X, r.Y), new(r.X, r.YMax), new(r.XMax, r.Y), new(r.XMax, r.YMax)])
        {
            var p = Vector2.Transform(c, m);
            min = Vector2.Min(min, p);
            max = Vector2.Max(max, p);
        }
        return UiRect.FromMinMax(min, max);
    }

    /// <summary>The box around every element of a sheet (shown or not, so that nothing revealed later falls outside), in the sheet's space around its centre.</summary>
    private static UiRect ContentBounds(RectTransform sheet, Vec2 size)
    {
        var parent = new UiRect(-size.X / 2, -size.Y / 2, size.X, size.Y);
        Vec2 min = new(float.MaxValue), max = new(float.MinValue);
        foreach (var child in sheet.Owner.Children)
        {
            if (child.GetComponent<RectTransform>() is not { } rt) continue;
            var box = Box(rt, parent);
            min = Vector2.Min(min, box.Min);
            max = Vector2.Max(max, box.Max);
        }
        return min.X > max.X ? parent : UiRect.FromMinMax(min, max);
    }
}
