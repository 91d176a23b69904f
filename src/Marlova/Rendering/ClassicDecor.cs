using Engine.Core;
using Marlova.Simulation.Rules;
using Marlova.Simulation.Track;

namespace Marlova.Rendering;

internal static partial class ClassicStyle
{
    // One generator per thread, reseeded for every build, so that rebuilding scenery allocates nothing.
    [ThreadStatic] private static Rng? _rng;

    // The plain look's accent red, its own: the palette's interface accent follows the running game's look.
    private static readonly Color AntennaRed = new(1.0f, 0.42f, 0.36f);

    /// <summary>
    /// Towers on both sides of a section, reaching above the highest floor in sight, and clouds below the
    /// track. Seeded by the section, so a section always gets the same skyline.
    /// </summary>
    public static void Decor(MeshKit k, Section s, int playerFloor)
    {
        // Created on first use because an initializer on a thread-static field would run on one
        // thread only, leaving null on the others.
        var rng = (_rng ??= new Rng(0)).Reseed(s.Index * 7919 + 17);
        var p = playerFloor;
        // Six floors of 8 below the player, but at least down to −30: floor 0 gives −48, floor 3
        // gives −24 and so −30.
        var bottom = MathF.Min((p - 6) * 8f, -30f);
        for (var side = -1; side <= 1; side += 2)
        {
            var count = rng.Next(2) + 2;
            for (var t = 0; t < count; t++) Tower(k, rng, s, p, side, bottom);
        }

        var clouds = rng.Next(3) + 2;
        var cloud = MeshKit.C(Color.White, 0.55f);
        for (var c = 0; c < clouds; c++)
        {
            var cx = 90f * (U(rng) - 0.5f);
            var cy = -12f - 14f * U(rng);
            var cz = s.Z0 + 36f * U(rng);
            for (var j = -1; j <= 1; j++)
            {
                var r = 3f + 3f * U(rng);
                var dy = U(rng);
                var dz = 3f * (U(rng) - 0.5f);
                k.Sphere(new(cx + 1.1f * r * j, cy + dy, cz + dz), r, 4, 8, cloud);
            }
        }
    }

    private static float U(Rng rng) => (float)rng.NextDouble();

    private static void Tower(MeshKit k, Rng rng, Section s, int p, int side, float bottom)
    {
        float u1 = U(rng), u2 = U(rng), u3 = U(rng), u4 = U(rng);
        var floors = rng.Next(5);
        float u5 = U(rng), u6 = U(rng), u7 = U(rng), u8 = U(rng), u9 = U(rng);
        var hue = 0.55f + 0.25f * u6 + (u7 < 0.25f ? 0.4f : 0f);
        hue -= MathF.Floor(hue);
        var colour = Palette.Hsv(hue, 0.18f + 0.2f * u8, 0.82f + 0.15f * u9);

        var a = (4f + 6f * u1) / 2f;
        var b = (5f + 8f * u2) / 2f;
        var x = (a + k.Lanes.Edge + 3.25f + 16f * u3) * side;
        var z = s.Z0 + 36f * u4;
        var f = floors + Math.Max(s.TopFloor, p) + 1;
        var top = 8f * f - 1.2f + 2f * u5;
        var sideCol = MeshKit.C(colour);
        k.Box(new(x - a, bottom, z - b), new(x + a, top, z + b), MeshKit.C(colour * 1.08f), sideCol, sideCol);

        // Window bands only around the floors the runner can see.
        var band = MeshKit.C(Palette.Hsv(hue, 0.35f, 0.45f), 0.25f);
        var px = x - side * (a + 0.03f);
        var fz = z - b - 0.03f;
        for (var i = 2 * Math.Max(p - 3, 0); i <= 2 * f - 1 && i <= 2 * p + 12; i++)
        {
            var y0 = 4f * i + 1.2f;
            var y1 = 4f * i + 2.8f;
            float za = z - b + 0.5f, zb = z + b - 0.5f;
            if (side > 0) k.Quad(new(px, y0, zb), new(px, y1, zb), new(px, y1, za), new(px, y0, za), band);
            else k.Quad(new(px, y0, za), new(px, y1, za), new(px, y1, zb), new(px, y0, zb), band);
            float xa = x - a + 0.4f, xb = x + a - 0.4f;
            k.Quad(new(xa, y0, fz), new(xa, y1, fz), new(xb, y1, fz), new(xb, y0, fz), band);
        }

        var roof = U(rng);
        if (roof < 0.6f) k.Box(new(x - 0.8f, top, z - 0.8f), new(x + 0.8f, top + 1.5f + 2f * roof, z + 0.8f), MeshKit.C(colour * 0.85f));
        if (U(rng) < 0.35f) k.Box(new(x - 0.08f, top, z - 0.08f), new(x + 0.08f, top + 5f, z + 0.08f), MeshKit.C(AntennaRed, 0.8f));
    }
}
