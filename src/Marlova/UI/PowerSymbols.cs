using Marlova.Simulation.Saves;
using Engine.Core;
using Engine.Scene;
using Engine.UI;
using Marlova.Rendering;
using Marlova.Simulation.Track;

namespace Marlova.UI;

/// <summary>
/// The power-ups' badges of the interface: the power-up's colour disc with its own white shape on it (the magnet's
/// horseshoe, the shield, the super jump's arrow, the multiplier's star), the shapes of the pickups on the track,
/// so that no power-up is told from another by its colour alone.
/// </summary>
public static class PowerSymbols
{
    private const int Size = 64;
    private static readonly Dictionary<PickupKind, Sprite> s_sprites = new();
    private static readonly Lock s_lock = new();

    /// <summary>A disc of the power-up's colour with its symbol on top; the disc's colour is the returned image.</summary>
    public static Image Badge(SceneObject parent, PickupKind kind, ColourVision vision)
    {
        var disc = UiKit.Disc(parent, "Icon", Palette.PowerUp(kind, vision));
        var symbol = UiKit.Panel(disc.Owner, "Symbol", Color.White, false, false);
        symbol.Sprite = Of(kind);
        UiKit.Stretch(symbol.Rect, 0f);
        return disc;
    }

    /// <summary>The white symbol of a power-up with a dark rim, made once.</summary>
    public static Sprite Of(PickupKind kind)
    {
        lock (s_lock)
        {
            if (!s_sprites.TryGetValue(kind, out var s)) s_sprites[kind] = s = Make(kind);
            return s;
        }
    }

    /// <summary>Whether a point of the unit badge (-1..1 both ways, y up) lies inside the symbol.</summary>
    public static bool Inside(PickupKind kind, float x, float y) => kind switch
    {
        PickupKind.Magnet => Horseshoe(x, y),
        PickupKind.Shield => InPolygon(PickupMeshes.ShieldOutline(0.62f), x, y + 0.08f),
        PickupKind.SuperJump => InPolygon([new(0f, 0.7f), new(-0.5f, 0.1f), new(0.5f, 0.1f)], x, y)
            || (MathF.Abs(x) < 0.19f && y > -0.65f && y <= 0.12f),
        PickupKind.Multiplier => InPolygon(PickupMeshes.StarOutline(0.72f, 0.32f), x, y),
        _ => false,
    };

    private static bool Horseshoe(float x, float y)
    {
        // A U open at the top: a half ring below the middle and two straight legs.
        var r = MathF.Sqrt(x * x + (y + 0.05f) * (y + 0.05f));
        if (y <= -0.05f) return r > 0.24f && r < 0.6f;
        return y < 0.62f && MathF.Abs(x) > 0.24f && MathF.Abs(x) < 0.6f;
    }

    private static bool InPolygon(ReadOnlySpan<Vec2> poly, float x, float y)
    {
        var inside = false;
        for (int i = 0, j = poly.Length - 1; i < poly.Length; j = i++)
        {
            var a = poly[i];
            var b = poly[j];
            if ((a.Y > y) != (b.Y > y) && x < (b.X - a.X) * (y - a.Y) / (b.Y - a.Y) + a.X) inside = !inside;
        }
        return inside;
    }

    private static Sprite Make(PickupKind kind)
    {
        var s = new Sprite("Power" + kind, Size, Size);
        const int Samples = 3;
        const float Rim = 2.5f / Size;
        for (var py = 0; py < Size; py++)
            for (var px = 0; px < Size; px++)
            {
                // Supersampled, with a dark rim where the shape is near: white on any colour reads on its edge.
                float fill = 0f, rim = 0f;
                for (var sy = 0; sy < Samples; sy++)
                    for (var sx = 0; sx < Samples; sx++)
                    {
                        var x = 2f * (px + (sx + 0.5f) / Samples) / Size - 1f;
                        var y = 2f * (py + (sy + 0.5f) / Samples) / Size - 1f;
                        if (Inside(kind, x, y)) fill++;
                        else if (Inside(kind, x + Rim * 2f, y) || Inside(kind, x - Rim * 2f, y) || Inside(kind, x, y + Rim * 2f) || Inside(kind, x, y - Rim * 2f)) rim++;
                    }
                fill /= Samples * Samples;
                rim /= Samples * Samples;
                var a = fill + rim * 0.8f;
                var v = a > 0f ? fill / a : 0f;
                var grey = (byte)(40 + 215 * v);
                s[px, py] = new Color8(grey, grey, grey, (byte)(255 * Math.Clamp(a, 0f, 1f)));
            }
        s.Filter = SpriteFilter.Bilinear;
        s.Apply();
        return s;
    }
}
