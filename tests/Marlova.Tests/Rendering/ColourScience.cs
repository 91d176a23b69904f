/*
 * Measures how different two colours look to a given viewer. Difference sends both colours through
 * SeenAsLab, which makes them linear, applies the viewer's matrix and converts to CIELAB, and then
 * hands the results to Ciede2000. Everything is a pure function over one constant table, so calls
 * need no order.
 */
using Engine.Core;

namespace Marlova.Tests.Rendering;

/// <summary>
/// Colour as a viewer with a colour-vision deficiency sees it (the full-severity matrices of Machado, Oliveira and
/// Fernandes, 2009, on linear RGB) and the CIEDE2000 difference between two colours in CIELAB (D65 white).
/// </summary>
public static class ColourScience
{
    /// <summary>
    /// The values index _matrices, so both must keep the same order.
    /// </summary>
    public enum Viewer { Normal, Deuteranope, Protanope, Tritanope }

    /// <summary>
    /// Each row is a 3×3 matrix stored row by row; the first is the identity.
    /// </summary>
    private static readonly float[][] _matrices =
    [
        [1f, 0f, 0f, 0f, 1f, 0f, 0f, 0f, 1f],
        [0.367322f, 0.860646f, -0.227968f, 0.280085f, 0.672501f, 0.047413f, -0.011820f, 0.042940f, 0.968881f],
        [0.152286f, 1.052583f, -0.204868f, 0.114503f, 0.786281f, 0.099216f, -0.003882f, -0.048116f, 1.051998f],
        [1.255528f, -0.076749f, -0.178779f, -0.078411f, 0.930809f, 0.147602f, 0.004733f, 0.691367f, 0.303900f],
    ];

    private static double Linear(float c) => c <= 0.04045 ? c / 12.92 : Math.Pow((c + 0.055) / 1.055, 2.4);

    /// <summary>The colour (sRGB components) as that viewer sees it, in CIELAB.</summary>
    public static (double L, double A, double B) SeenAsLab(Color c, Viewer viewer)
    {
        var m = _matrices[(int)viewer];
        double r = Linear(c.R), g = Linear(c.G), b = Linear(c.B);
        // The matrices can leave the 0 to 1 range: full green gives a protanope's red as 1.052583,
        // which is cut to 1.
        double R = Math.Clamp(m[0] * r + m[1] * g + m[2] * b, 0, 1);
        double G = Math.Clamp(m[3] * r + m[4] * g + m[5] * b, 0, 1);
        double B = Math.Clamp(m[6] * r + m[7] * g + m[8] * b, 0, 1);
        // Dividing by the white point makes white come out as x = y = z = 1, hence L = 100 and A =
        // B = 0.
        var x = (0.4124564 * R + 0.3575761 * G + 0.1804375 * B) / 0.95047;
        var y = 0.2126729 * R + 0.7151522 * G + 0.0721750 * B;
        var z = (0.0193339 * R + 0.1191920 * G + 0.9503041 * B) / 1.08883;
        double F(double t) => t > 216.0 / 24389 ? Math.Cbrt(t) : (24389.0 / 27 * t + 16) / 116;
        double fx = F(x), fy = F(y), fz = F(z);
        return (116 * fy - 16, 500 * (fx - fy), 200 * (fy - fz));
    }

    /// <summary>CIEDE2000 between two colours as that viewer sees them.</summary>
    public static double Difference(Color p, Color q, Viewer viewer) => Ciede2000(SeenAsLab(p, viewer), SeenAsLab(q, viewer));

    public static double Ciede2000((double L, double A, double B) x, (double L, double A, double B) y)
    {
        static double Deg(double r) => r * 180 / Math.PI;
        static double Rad(double d) => d * Math.PI / 180;
        var c1 = Math.Sqrt(x.A * x.A + x.B * x.B);
        var c2 = Math.Sqrt(y.A * y.A + y.B * y.B);
        var cb7 = Math.Pow((c1 + c2) / 2, 7);
        // Near grey g approaches 0.5 and stretches the A axis by up to half; for strong colours it
        // falls towards 0.
        var g = 0.5 * (1 - Math.Sqrt(cb7 / (cb7 + Math.Pow(25, 7))));
        double a1 = (1 + g) * x.A, a2 = (1 + g) * y.A;
        double c1p = Math.Sqrt(a1 * a1 + x.B * x.B), c2p = Math.Sqrt(a2 * a2 + y.B * y.B);
        // Atan2 gives -180 to 180, moved here to 0 to 360. A grey has no hue and gets 0.
        double h1 = c1p == 0 ? 0 : (Deg(Math.Atan2(x.B, a1)) + 360) % 360;
        double h2 = c2p == 0 ? 0 : (Deg(Math.Atan2(y.B, a2)) + 360) % 360;
        var dl = y.L - x.L;
        var dc = c2p - c1p;
        var dh = 0.0;
        if (c1p * c2p != 0)
        {
            // The hue difference takes the short way round: from 350 to 10 it is -340, which
            // becomes 20.
            dh = h2 - h1;
            if (dh > 180) dh -= 360;
            else if (dh < -180) dh += 360;
        }
        var dH = 2 * Math.Sqrt(c1p * c2p) * Math.Sin(Rad(dh / 2));
        var lb = (x.L + y.L) / 2;
        var cbp = (c1p + c2p) / 2;
        double hb;
        // With a grey on one side its hue is 0, so the sum is the other colour's hue. Otherwise
        // the mean must lie on the shorter arc: 350 and 10 give (360 - 360) / 2 = 0, not 180.
        if (c1p * c2p == 0) hb = h1 + h2;
        else if (Math.Abs(h1 - h2) <= 180) hb = (h1 + h2) / 2;
        else hb = h1 + h2 < 360 ? (h1 + h2 + 360) / 2 : (h1 + h2 - 360) / 2;
        var t = 1 - 0.17 * Math.Cos(Rad(hb - 30)) + 0.24 * Math.Cos(Rad(2 * hb)) + 0.32 * Math.Cos(Rad(3 * hb + 6)) - 0.20 * Math.Cos(Rad(4 * hb - 63));
        // This peaks at hue 275, among the blues, and feeds the term rt that couples chroma and
        // hue differences.
        var dTheta = 30 * Math.Exp(-Math.Pow((hb - 275) / 25, 2));
        var cbp7 = Math.Pow(cbp, 7);
        var rc = 2 * Math.Sqrt(cbp7 / (cbp7 + Math.Pow(25, 7)));
        var sl = 1 + 0.015 * (lb - 50) * (lb - 50) / Math.Sqrt(20 + (lb - 50) * (lb - 50));
        var sc = 1 + 0.045 * cbp;
        var sh = 1 + 0.015 * cbp * t;
        var rt = -Math.Sin(Rad(2 * dTheta)) * rc;
        return Math.Sqrt(Math.Pow(dl / sl, 2) + Math.Pow(dc / sc, 2) + Math.Pow(dH / sh, 2) + rt * (dc / sc) * (dH / sh));
    }
}
