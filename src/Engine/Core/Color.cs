/*
 * Represents colours in two forms, floats for arithmetic and bytes for compact storage. Blending,
 * scaling and adding work on the float form and leave their results unclamped, so a sum may pass
 * 1. Converting to bytes is where values are rounded and forced into range; converting back
 * divides by 255. Both forms compare exactly, channel by channel, with no tolerance.
 */
namespace Engine.Core;

/// <summary>A colour of four floats in 0 … 1.</summary>
public struct Color : IEquatable<Color>
{
    public float R, G, B, A;

    public Color(float r, float g, float b, float a = 1f)
    {
        R = r; G = g; B = b; A = a;
    }

    public static readonly Color White = new(1, 1, 1);
    public static readonly Color Black = new(0, 0, 0);
    public static readonly Color Clear = new(0, 0, 0, 0);

    /// <summary>
    /// Clamps t first, so the result stays between a and b; alpha is blended like the other
    /// channels.
    /// </summary>
    public static Color Lerp(Color a, Color b, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return new Color(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);
    }

    /// <summary>
    /// Scales alpha too: halving an opaque colour also makes it half transparent. Follow with
    /// WithAlpha to keep the old alpha.
    /// </summary>
    public static Color operator *(Color c, float k) => new(c.R * k, c.G * k, c.B * k, c.A * k);
    public static Color operator *(Color a, Color b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);
    public static Color operator +(Color a, Color b) => new(a.R + b.R, a.G + b.G, a.B + b.B, a.A + b.A);

    /// <summary>Same colour with another alpha.</summary>
    public readonly Color WithAlpha(float a) => new(R, G, B, a);

    public readonly Color8 ToColor8() => new(ToByte(R), ToByte(G), ToByte(B), ToByte(A));

    /// <summary>
    /// Rounds before clamping: 0.5 gives 127.5, which rounds to the even 128, and 1.2 gives 306,
    /// cut to 255. Without the clamp, the cast could not hold such a value.
    /// </summary>
    private static byte ToByte(float v) => (byte)Math.Clamp(MathF.Round(v * 255f), 0f, 255f);

    public readonly bool Equals(Color o) => R == o.R && G == o.G && B == o.B && A == o.A;
    public override readonly bool Equals(object? obj) => obj is Color c && Equals(c);
    public override readonly int GetHashCode() => HashCode.Combine(R, G, B, A);
    public static bool operator ==(Color a, Color b) => a.Equals(b);
    public static bool operator !=(Color a, Color b) => !a.Equals(b);
    public override readonly string ToString() => $"({R:0.###}, {G:0.###}, {B:0.###}, {A:0.###})";
}

/// <summary>A colour of four bytes; in world meshes the alpha byte carries emission.</summary>
public struct Color8 : IEquatable<Color8>
{
    public byte R, G, B, A;

    public Color8(byte r, byte g, byte b, byte a = 255)
    {
        R = r; G = g; B = b; A = a;
    }

    public readonly Color ToColor() => new(R / 255f, G / 255f, B / 255f, A / 255f);

    public readonly bool Equals(Color8 o) => R == o.R && G == o.G && B == o.B && A == o.A;
    public override readonly bool Equals(object? obj) => obj is Color8 c && Equals(c);
    /// <summary>
    /// Gives each channel its own eight bits, so different colours never share a hash; (1, 2, 3, 0)
    /// gives 1 + 512 + 196608 = 197121.
    /// </summary>
    public override readonly int GetHashCode() => R | G << 8 | B << 16 | A << 24;
    public static bool operator ==(Color8 a, Color8 b) => a.Equals(b);
    public static bool operator !=(Color8 a, Color8 b) => !a.Equals(b);
    public override readonly string ToString() => $"#{R:X2}{G:X2}{B:X2}{A:X2}";
}
