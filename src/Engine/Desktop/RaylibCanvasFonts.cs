using System.Diagnostics;
using Engine.Core;
using Raylib_cs;

namespace Engine.Desktop;

/// <summary>
/// The desktop's sans-serif fonts (regular and bold, found through fontconfig), rasterised at each pixel size the
/// interface asks for so that text stays sharp at any window size. Falls back to raylib's own font with a warning.
/// </summary>
internal sealed unsafe class RaylibCanvasFonts : IDisposable
{
    /// <summary>Sizes kept loaded at once; the least recently used go first (a window being resized asks for many).</summary>
    private const int MaxLoaded = 48;

    internal sealed class Entry
    {
        public Font Font;
        public int[] GlyphOf = [];
        public long LastUsed;
        public bool Owned;
    }

    private readonly Dictionary<int, Entry> _loaded = new();
    private readonly string? _regularPath, _boldPath;
    private readonly int[] _codepoints = BuildCodepoints();
    private Entry? _fallback;
    private long _frame;

    public RaylibCanvasFonts()
    {
        _regularPath = FindFont("sans-serif");
        _boldPath = FindFont("sans-serif:bold") ?? _regularPath;
        if (_regularPath == null)
            Log.Warning(Log.Prefix + "no sans-serif font found through fontconfig (fc-match); texts use raylib's built-in font");
    }

    public void NextFrame()
    {
        _frame++;
        if (_loaded.Count <= MaxLoaded) return;
        var oldestKey = 0;
        var oldest = long.MaxValue;
        foreach (var (key, e) in _loaded)
            if (e.LastUsed < oldest) { oldest = e.LastUsed; oldestKey = key; }
        if (_loaded.Remove(oldestKey, out var gone) && gone.Owned) Raylib.UnloadFont(gone.Font);
    }

    public Entry Get(bool bold, int pixelSize)
    {
        pixelSize = Math.Clamp(pixelSize, 4, 512);
        var key = pixelSize << 1 | (bold ? 1 : 0);
        if (!_loaded.TryGetValue(key, out var entry))
        {
            entry = Load(bold ? _boldPath : _regularPath, pixelSize);
            _loaded[key] = entry;
        }
        entry.LastUsed = _frame;
        return entry;
    }

    private Entry Load(string? path, int pixelSize)
    {
        if (path != null)
        {
            var font = Raylib.LoadFontEx(path, pixelSize, _codepoints, _codepoints.Length);
            if (font.GlyphCount > 0 && font.Texture.Id != 0)
            {
                Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
                return Index(new Entry { Font = font, Owned = true });
            }
            Log.Warning(Log.Prefix + "font " + path + " did not load at " + pixelSize + " px; using raylib's built-in font");
        }
        return _fallback ??= BuiltInFont();
    }

    /// <summary>raylib's own font (ASCII only), indexed: the fallback when no system font loads.</summary>
    internal static Entry BuiltInFont() => Index(new Entry { Font = Raylib.GetFontDefault(), Owned = false });

    internal static Entry Index(Entry e)
    {
        var max = 0;
        for (var i = 0; i < e.Font.GlyphCount; i++) max = Math.Max(max, e.Font.Glyphs[i].Value);
        e.GlyphOf = new int[Math.Min(max, 0xFFFF) + 1];
        Array.Fill(e.GlyphOf, -1);
        for (var i = 0; i < e.Font.GlyphCount; i++)
        {
            var cp = e.Font.Glyphs[i].Value;
            // A codepoint asked for but missing from the font comes back blank and without width: treat it as absent.
            if (cp >= 0 && cp < e.GlyphOf.Length && (cp == ' ' || Advance(e, i) > 0)) e.GlyphOf[cp] = i;
        }
        return e;
    }

    /// <summary>The glyph index of a character: a space for a special space the font lacks, '?' for anything else it lacks.</summary>
    public static int GlyphIndex(Entry e, char c)
    {
        if (c < e.GlyphOf.Length && e.GlyphOf[c] >= 0) return e.GlyphOf[c];
        if (c is '\u00A0' or '\u2009' or '\u202F') c = ' '; // a number's groups must stay apart
        else c = '?';
        return c < e.GlyphOf.Length && e.GlyphOf[c] >= 0 ? e.GlyphOf[c] : 0;
    }

    /// <summary>How far a glyph moves the pen, in the font's pixels.</summary>
    public static float Advance(Entry e, int glyph)
    {
        var info = e.Font.Glyphs[glyph];
        return info.AdvanceX != 0 ? info.AdvanceX : e.Font.Recs[glyph].Width;
    }

    private static string? FindFont(string pattern)
    {
        try
        {
            var start = new ProcessStartInfo("fc-match") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            start.ArgumentList.Add("-f");
            start.ArgumentList.Add("%{file}");
            start.ArgumentList.Add(pattern);
            using var p = Process.Start(start);
            if (p == null) return null;
            var output = p.StandardOutput.ReadToEnd().Trim();
            p.WaitForExit(3000);
            return output.Length > 0 && File.Exists(output) ? output : null;
        }
        catch (Exception e)
        {
            Log.Warning(Log.Prefix + "fontconfig unavailable (" + e.Message + ")");
            return null;
        }
    }

    /// <summary>
    /// ASCII, Latin-1, the rest of the Windows Western set (Œ, œ, Ÿ …) and the typographic marks the game's texts use,
    /// among them the thin and narrow no-break spaces that group French numbers.
    /// </summary>
    private static int[] BuildCodepoints()
    {
        var list = new List<int>();
        for (var c = 32; c < 127; c++) list.Add(c);
        for (var c = 160; c < 256; c++) list.Add(c);
        list.AddRange([0x0152, 0x0153, 0x0160, 0x0161, 0x0178, 0x017D, 0x017E, 0x2009, 0x202F, 0x2013, 0x2014, 0x2018, 0x2019, 0x201A, 0x201C, 0x201D, 0x201E, 0x2022, 0x2026, 0x2030, 0x20AC, 0x2190, 0x2191, 0x2192, 0x2193, 0x2122]);
        return [.. list];
    }

    public void Dispose()
    {
        foreach (var e in _loaded.Values)
            if (e.Owned) Raylib.UnloadFont(e.Font);
        _loaded.Clear();
    }
}
