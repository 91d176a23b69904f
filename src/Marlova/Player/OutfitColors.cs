using Engine.Core;

namespace Marlova.Player;

/// <summary>
/// How a recolourable skinned model takes an outfit: it is authored with its top in orange (the collar, cuffs and
/// socks in darker shades of it), the hair tie and scarf in the orange's darker tone and the trousers in teal, and
/// every shade of those is painted in the outfit's colours as the built-in runner wears them.
/// </summary>
public static class OutfitColors
{
    private static readonly Color Top = new(0.98f, 0.66f, 0.035f);
    private static readonly Color Tie = new(0.86f, 0.46f, 0.02f);
    private static readonly Color Pants = new(0.10f, 0.42f, 0.44f);

    /// <summary>
    /// The authored vertex colours painted in outfit o: every shade of the authored top takes the same shade of o's
    /// top, the tie and scarf o's tie colour, the trousers o's trousers; the rest stays.
    /// </summary>
    public static Color[] Paint(Color[] authored, in HeroOutfit o)
    {
        var c = (Color[])authored.Clone();
        for (var i = 0; i < c.Length; i++)
        {
            var v = c[i];
            if (Shade(v, Top) is { } top) c[i] = Tinted(o.Top, top, v.A);
            else if (Shade(v, Tie) is { } tie) c[i] = Tinted(o.Scarf, tie, v.A);
            else if (Shade(v, Pants) is { } pants) c[i] = Tinted(o.Pants, pants, v.A);
        }
        return c;
    }

    private static Color Tinted(Color c, float k, float alpha) => new(k * c.R, k * c.G, k * c.B, alpha);

    /// <summary>The factor k when v is the colour m darkened or lightened to k·m (0.7 … 1.1), else null.</summary>
    public static float? Shade(Color v, Color m)
    {
        var mm = m.R * m.R + m.G * m.G + m.B * m.B;
        if (mm <= 0f) return null;
        var k = (v.R * m.R + v.G * m.G + v.B * m.B) / mm;
        if (k < 0.7f || k > 1.1f) return null;
        // The authored shades are exact multiples; 0.03 leaves room for 8-bit colours and nothing more.
        return Near(v, new Color(k * m.R, k * m.G, k * m.B), 0.03f) ? k : null;
    }

    /// <summary>Close in each channel and in the red-green difference (which tells orange from yellow or brown).</summary>
    public static bool Near(Color a, Color b, float tol) =>
        MathF.Abs(a.R - b.R) < tol && MathF.Abs(a.G - b.G) < tol && MathF.Abs(a.B - b.B) < tol
        && MathF.Abs(a.R - a.G - (b.R - b.G)) < tol;
}
