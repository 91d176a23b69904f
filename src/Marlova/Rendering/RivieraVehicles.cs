using Engine.Core;
using Marlova.Simulation.Track;
using static Marlova.Rendering.RivieraStyle;

namespace Marlova.Rendering;

// The vehicles of the town: oncoming trams and delivery three-wheelers, and the flatcars the runner rides.
internal static class RivieraVehicles
{
    private static readonly Color WindowGlass = new(0.35f, 0.45f, 0.55f);
    private static readonly Color Chassis = new(0.2f, 0.2f, 0.24f);
    private static readonly Color VanLight = new(1f, 0.9f, 0.6f);

    private static readonly Color[] _vanColors =
    [
        new(0.55f, 0.78f, 0.90f), new(0.98f, 0.82f, 0.30f), new(0.56f, 0.84f, 0.70f), new(0.90f, 0.32f, 0.27f),
    ];

    /// <summary>How many cars a tram of the given length has: one per 7 units, halves to even, at least one.</summary>
    public static int TramCars(float length) => Math.Max(1, RoundEven(length / 7f));

    /// <summary>How many three-wheelers fill a row of the given length.</summary>
    public static int VanCount(float length) => Math.Max(1, RoundEven((length + 0.5f) / 3.5f));

    /// <summary>A cream tram of one or more cars, its front at z0.</summary>
    public static void Tram(MeshKit k, float x, float y, float z0, float z1)
    {
        const float Gap = 0.25f;
        var cars = TramCars(z1 - z0);
        var len = (z1 - z0 - Gap * (cars - 1)) / cars;
        var dark = C(Dark);
        var cream = C(Cream);
        var glass = C(WindowGlass, 0.15f);
        var teal = C(Teal);
        var band = C(Terracotta);
        for (var i = 0; i < cars; i++)
        {
            var za = z0 + i * (len + Gap);
            var zb = za + len;
            k.Box(new(x - 0.85f, y, za + 0.4f), new(x + 0.85f, y + 0.35f, zb - 0.4f), dark);
            k.Box(new(x - 1.02f, y + 0.35f, za), new(x + 1.02f, y + 2.95f, zb), C(Cream * 1.02f), cream, C(Cream * 0.8f));
            k.Box(new(x - 0.96f, y + 2.95f, za + 0.1f), new(x + 0.96f, y + 3.2f, zb - 0.1f), teal);
            k.Box(new(x - 1.05f, y + 0.6f, za - 0.03f), new(x + 1.05f, y + 0.95f, zb + 0.03f), band);
            for (var w = za + 0.6f; w + 1.1f < zb - 0.3f; w += 1.5f)
            {
                SideRect(k, x - 1.04f, w, w + 1.1f, y + 1.5f, y + 2.6f, false, glass);
                SideRect(k, x + 1.04f, w, w + 1.1f, y + 1.5f, y + 2.6f, true, glass);
            }
            if (i < cars - 1) k.Box(new(x - 0.8f, y + 0.6f, zb), new(x + 0.8f, y + 2.7f, zb + 0.5f), dark);
        }
        var fz = z0 - 0.025f;
        FrontRect(k, x - 0.85f, x + 0.85f, y + 1.4f, y + 2.7f, fz, glass);
        FrontRect(k, x - 0.85f, x + 0.85f, y + 1.15f, y + 1.3f, fz, teal);
    }

    /// <summary>A row of three-wheeled delivery vans filling the obstacle, each driving towards the runner.</summary>
    public static void Triporteurs(MeshKit k, Obstacle o, float x, float y)
    {
        var total = o.Z1 - o.Z0 + 0.5f;
        var n = VanCount(o.Z1 - o.Z0);
        var s = total / n;
        var seed = Seed(o);
        for (var i = 0; i < n; i++)
        {
            var za = o.Z0 + i * s;
            Triporteur(k, x, y, za, za + s - 0.5f, seed + 7 * i);
        }
    }

    /// <summary>One three-wheeler, its front at za: a cab, a cargo bed and a stack of crates.</summary>
    public static void Triporteur(MeshKit k, float x, float y, float za, float zb, int seed)
    {
        var body = _vanColors[(int)(3.999f * Hash(seed, 1, 17))];
        var bodyCol = C(body);
        var light = C(body * 1.06f);
        var shade = C(body * 0.75f);
        k.Box(new(x - 0.62f, y + 0.3f, za), new(x + 0.62f, y + 1.0f, za + 0.35f), light, bodyCol, shade);
        k.Box(new(x - 0.72f, y + 0.4f, za + 0.25f), new(x + 0.72f, y + 1.9f, za + 1.2f), light, bodyCol, shade);
        k.Box(new(x - 0.68f, y + 1.9f, za + 0.25f), new(x + 0.68f, y + 2.0f, za + 1.2f), shade);
        FrontRect(k, x - 0.58f, x + 0.58f, y + 1.15f, y + 1.8f, za + 0.23f, C(WindowGlass, 0.15f));
        k.Sphere(new(x, y + 0.78f, za - 0.03f), 0.12f, 3, 6, C(VanLight, 1f));
        var tyre = C(Tyre);
        Wheel(k, x, y + 0.28f, za + 0.45f, 0.28f, tyre);
        k.Box(new(x - 0.95f, y + 0.55f, za + 1.2f), new(x + 0.95f, y + 0.8f, zb), light, bodyCol, shade);
        Wheel(k, x - 0.97f, y + 0.3f, zb - 0.55f, 0.3f, tyre);
        Wheel(k, x + 0.97f, y + 0.3f, zb - 0.55f, 0.3f, tyre);
        Cargo(k, x, y, za + 1.3f, zb - 0.08f, seed);
    }

    // Six layers of crates in two columns up to the wall's height, each nudged a little by a hash; the top
    // layer is a shallow tray of fruit.
    private static void Cargo(MeshKit k, float x, float y, float za, float zb, int seed)
    {
        if (zb - za < 0.3f) return;
        const float Layer = 0.4f;
        var crate = C(Wood * 1.15f);
        var crateDark = C(WoodDark);
        for (var layer = 0; layer < 6; layer++)
            for (var col = 0; col < 2; col++)
            {
                var id = layer * 2 + col;
                var jx = (Hash(seed, id, 31) - 0.5f) * 0.08f;
                var jz = (Hash(seed, id, 37) - 0.5f) * 0.08f;
                var cx = x + (col == 0 ? -0.47f : 0.47f) + jx;
                var y0 = y + 0.8f + Layer * layer;
                var top = layer < 5 ? y0 + Layer - 0.04f : y0 + 0.2f;
                k.Box(new(cx - 0.42f, y0, za + 0.04f + jz), new(cx + 0.42f, top, zb - 0.04f + jz), crate, crate, crateDark);
                if (layer < 5) continue;
                var fruit = C(Fruit[(int)(4.999f * Hash(seed, id, 41))], 0.08f);
                var zc = (za + zb) * 0.5f + jz;
                k.Sphere(new(cx - 0.18f, y + 3.1f, zc), 0.1f, 3, 6, fruit);
                k.Sphere(new(cx + 0.18f, y + 3.1f, zc), 0.1f, 3, 6, fruit);
            }
    }

    /// <summary>A wheel seen from the side: two square plates, the second turned by 45 degrees.</summary>
    public static void Wheel(MeshKit k, float wx, float wy, float wz, float r, Color8 col)
    {
        var c = new Vec3(wx, wy, wz);
        var size = new Vec3(0.12f, 1.7f * r, 1.7f * r);
        k.BoxRotated(c, size, Quat.Identity, col);
        k.BoxRotated(c, size, Quat.CreateFromAxisAngle(Vec3.UnitX, MathF.PI / 4f), col);
    }

    /// <summary>A railway flatcar with a wooden deck to run on, gilded stanchions and rails.</summary>
    internal static void Flatcar(MeshKit k, Obstacle o, float x, float y)
    {
        var chassis = C(Chassis);
        k.Box(new(x - 0.85f, y, o.Z0 + 0.4f), new(x + 0.85f, y + 0.4f, o.Z1 - 0.4f), chassis);
        var teal = C(Teal);
        k.Box(new(x - 1f, y + 0.4f, o.Z0), new(x + 1f, y + 0.95f, o.Z1), teal, teal, C(TealDeep));
        var wood = C(Wood);
        var woodDark = C(WoodDark);
        k.Box(new(x - 1.02f, y + 0.95f, o.Z0 - 0.02f), new(x + 1.02f, y + 1.1f, o.Z1 + 0.02f), wood, wood, woodDark);
        for (var z = o.Z0 + 0.6f; z < o.Z1 - 0.3f; z += 0.6f)
            k.Box(new(x - 0.95f, y + 1.1f, z - 0.025f), new(x + 0.95f, y + 1.12f, z + 0.025f), woodDark);
        var gold = C(Gold, 0.2f);
        for (var z = o.Z0 + 0.3f; z < o.Z1 - 0.3f; z += 2f)
        {
            k.Box(new(x - 1f, y + 1.1f, z - 0.05f), new(x - 0.9f, y + 1.45f, z + 0.05f), gold);
            k.Box(new(x + 0.9f, y + 1.1f, z - 0.05f), new(x + 1f, y + 1.45f, z + 0.05f), gold);
        }
        k.Box(new(x - 1f, y + 1.4f, o.Z0 + 0.3f), new(x - 0.9f, y + 1.46f, o.Z1 - 0.3f), gold);
        k.Box(new(x + 0.9f, y + 1.4f, o.Z0 + 0.3f), new(x + 1f, y + 1.46f, o.Z1 - 0.3f), gold);
        for (var s = -1; s <= 1; s += 2)
        {
            Wheel(k, x + 1.06f * s, y + 0.35f, o.Z0 + 0.9f, 0.32f, chassis);
            Wheel(k, x + 1.06f * s, y + 0.35f, o.Z1 - 0.9f, 0.32f, chassis);
        }
    }
}
