/*
 * Draws sprites, solid rectangles and text lines by sending each one through Quad, which applies
 * the element's matrix and queues four vertices in raylib's batch. Begin must come first in a
 * frame: it stores the target height that Quad needs to turn y-up coordinates into raylib's y-down
 * ones, and sets the GL state. End then flushes what was queued. Sprite textures are cached until
 * the sprite's Version changes, and fonts are built on first use; Dispose frees both.
 */
using System.Numerics;
using Engine.Core;
using Engine.UI;
using Raylib_cs;
using Color = Engine.Core.Color;

namespace Engine.Desktop;

/// <summary>
/// Draws the interface with raylib's immediate-mode batch: every image cell and glyph is one textured quad whose
/// corners go through the element's full matrix, so rotated and scaled elements draw exactly as they hit-test.
/// </summary>
internal sealed unsafe class RaylibCanvasDrawer : ICanvasDrawer, IDisposable
{
    private readonly Dictionary<Sprite, (Texture2D Texture, int Version)> _textures = new();
    private RaylibCanvasFonts? _fonts;
    private int _height;

    /// <summary>
    /// Dispose sets the field back to null, so a later use builds a fresh set.
    /// </summary>
    private RaylibCanvasFonts Fonts => _fonts ??= new RaylibCanvasFonts();

    public void Begin(int width, int height)
    {
        _height = height;
        Fonts.NextFrame();
        // Queued geometry is drawn with the state in force when it is flushed, so earlier draws
        // must go out before the state changes.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthTest();
        Rlgl.DisableBackfaceCulling(); // mirrored elements must not vanish
    }

    public void End()
    {
        // Flush while culling is still off; otherwise mirrored quads would be dropped.
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetTexture(0);
        Rlgl.EnableBackfaceCulling();
    }

    public void DrawQuad(Sprite? sprite, in Matrix3x2 toPixels, in UiRect rect, in UiRect uv, Color color)
    {
        uint texture;
        // A uv of Y 0.25 to YMax 0.5 gives t0 = 0.5 and t1 = 0.75.
        float u0 = uv.X, u1 = uv.XMax, t0 = 1f - uv.YMax, t1 = 1f - uv.Y; // sprites are uploaded top row first
        if (sprite == null)
        {
            // Without a sprite, raylib's white default texture leaves the plain colour, and uv is
            // ignored.
            texture = Rlgl.GetTextureIdDefault();
            u0 = t0 = 0f;
            u1 = t1 = 1f;
        }
        else
        {
            texture = TextureOf(sprite).Id;
        }
        var c = color.ToColor8();
        Quad(texture, toPixels, rect.X, rect.YMax, rect.XMax, rect.Y, u0, t0, u1, t1, c);
    }

    public void DrawLine(ReadOnlySpan<char> line, bool bold, float fontSize, int pixelSize, float x, float top, in Matrix3x2 toPixels, Color color)
    {
        var entry = Fonts.Get(bold, pixelSize);
        var font = entry.Font;
        // Scales font pixels to element units: fontSize 24 with a BaseSize of 48 gives 0.5.
        // BaseSize may differ from pixelSize, which Get clamps and the built-in font ignores.
        var k = fontSize / font.BaseSize;
        var pad = font.GlyphPadding;
        var atlasW = (float)font.Texture.Width;
        var atlasH = (float)font.Texture.Height;
        var c = color.ToColor8();
        var pen = x;
        foreach (var ch in line)
        {
            var g = RaylibCanvasFonts.GlyphIndex(entry, ch);
            var rec = font.Recs[g];
            var info = font.Glyphs[g];
            if (ch != ' ' && rec.Width > 0)
            {
                // The source grows by the padding on each side, and the offsets below shrink by as
                // much, so the glyph keeps its place. With pad 4, a glyph at X 20 and 10 wide is
                // read from 16, 18 wide.
                var sx = rec.X - pad; var sy = rec.Y - pad;
                var sw = rec.Width + 2 * pad; var sh = rec.Height + 2 * pad;
                var left = pen + (info.OffsetX - pad) * k;
                var gTop = top - (info.OffsetY - pad) * k;
                Quad(font.Texture.Id, toPixels, left, gTop, left + sw * k, gTop - sh * k, sx / atlasW, sy / atlasH, (sx + sw) / atlasW, (sy + sh) / atlasH, c);
            }
            // Blank glyphs draw nothing but still move the pen.
            pen += RaylibCanvasFonts.Advance(entry, g) * k;
        }
    }

    /// <summary>
    /// Sums the same advances DrawLine uses, so the result matches a line drawn with fontSize equal
    /// to pixelSize; an empty line gives 0.
    /// </summary>
    public float MeasureLine(ReadOnlySpan<char> line, bool bold, int pixelSize)
    {
        var entry = Fonts.Get(bold, pixelSize);
        var width = 0f;
        foreach (var ch in line) width += RaylibCanvasFonts.Advance(entry, RaylibCanvasFonts.GlyphIndex(entry, ch));
        return width * pixelSize / entry.Font.BaseSize;
    }

    /// <summary>One quad from its upper-left (x0, y0) to lower-right (x1, y1) corner in element space (y up).</summary>
    private void Quad(uint texture, in Matrix3x2 m, float x0, float y0, float x1, float y1, float u0, float t0, float u1, float t1, Color8 c)
    {
        var tl = Vector2.Transform(new Vector2(x0, y0), m);
        var bl = Vector2.Transform(new Vector2(x0, y1), m);
        var br = Vector2.Transform(new Vector2(x1, y1), m);
        var tr = Vector2.Transform(new Vector2(x1, y0), m);
        var h = _height;
        // Makes room for all four vertices before the quad starts, flushing the batch if it is
        // full.
        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.SetTexture(texture);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rlgl.Normal3f(0, 0, 1);
        // Each y is flipped here: with a height of 720, 700 becomes 20.
        Rlgl.TexCoord2f(u0, t0); Rlgl.Vertex2f(tl.X, h - tl.Y);
        Rlgl.TexCoord2f(u0, t1); Rlgl.Vertex2f(bl.X, h - bl.Y);
        Rlgl.TexCoord2f(u1, t1); Rlgl.Vertex2f(br.X, h - br.Y);
        Rlgl.TexCoord2f(u1, t0); Rlgl.Vertex2f(tr.X, h - tr.Y);
        Rlgl.End();
    }

    private Texture2D TextureOf(Sprite sprite)
    {
        if (_textures.TryGetValue(sprite, out var known) && known.Version == sprite.Version) return known.Texture;
        // On a cache miss known is default, with Id 0, so only an outdated texture is unloaded.
        if (known.Texture.Id != 0) Raylib.UnloadTexture(known.Texture);
        var image = Raylib.GenImageColor(sprite.Width, sprite.Height, new Raylib_cs.Color(0, 0, 0, 0));
        var texture = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        // Rows are reversed: in a sprite 4 high, source row 0 lands in row 3.
        var flipped = new Color8[sprite.Pixels.Length];
        for (var y = 0; y < sprite.Height; y++)
            Array.Copy(sprite.Pixels, y * sprite.Width, flipped, (sprite.Height - 1 - y) * sprite.Width, sprite.Width);
        Raylib.UpdateTexture(texture, flipped);
        // The filter is read only at upload, so a changed one needs a new Version to show.
        Raylib.SetTextureFilter(texture, sprite.Filter == SpriteFilter.Point ? TextureFilter.Point : TextureFilter.Bilinear);
        Raylib.SetTextureWrap(texture, TextureWrap.Clamp);
        _textures[sprite] = (texture, sprite.Version);
        return texture;
    }

    public void Dispose()
    {
        foreach (var (texture, _) in _textures.Values) Raylib.UnloadTexture(texture);
        _textures.Clear();
        _fonts?.Dispose();
        _fonts = null;
    }
}
