using Engine;

namespace Marlova;

// The town's shared colours and small helpers that the scenery needs. The three zones recolour the same
// builders: Use(zone) sets the zone colours before anything of that zone is built (one thread builds).
public static partial class RivieraZones
{
    private static readonly Color Cypress = new(0.16f, 0.32f, 0.18f);
    private static readonly Color Olive = new(0.40f, 0.52f, 0.28f);
    private static readonly Color Gold = new(0.90f, 0.66f, 0.28f);
    private static readonly Color Sea = new(0.20f, 0.52f, 0.72f);
    private static readonly Color Wood = new(0.58f, 0.38f, 0.22f);
    private static readonly Color WoodDark = new(0.40f, 0.25f, 0.14f);
    private static readonly Color Leaf = new(0.33f, 0.55f, 0.24f);
    private static readonly Color LeafDark = new(0.22f, 0.42f, 0.18f);
    private static readonly Color Iron = new(0.16f, 0.17f, 0.20f);

    /// <summary>Pink, yellow, white and violet.</summary>
    private static readonly Color[] Flowers =
        [new(0.95f, 0.45f, 0.60f), new(0.98f, 0.85f, 0.30f), new(0.98f, 0.98f, 0.95f), new(0.80f, 0.35f, 0.75f)];

    // Zone colours, overwritten by Use.
    private static Color MarbleWarm, Stone, StoneDark, Cream, Teal, Terracotta, TerracottaDark;

    // Per zone: MarbleWarm, Stone, StoneDark, Cream, Teal, Terracotta, TerracottaDark.
    private static readonly Color[][] ZoneColors =
    [
        [new(0.86f, 0.74f, 0.60f), new(0.90f, 0.82f, 0.70f), new(0.70f, 0.60f, 0.50f), new(0.98f, 0.94f, 0.85f),
         new(0.07f, 0.44f, 0.46f), new(0.82f, 0.43f, 0.31f), new(0.66f, 0.32f, 0.24f)],
        [new(0.80f, 0.50f, 0.36f), new(0.88f, 0.76f, 0.62f), new(0.62f, 0.48f, 0.36f), new(0.97f, 0.93f, 0.84f),
         new(0.26f, 0.48f, 0.22f), new(0.62f, 0.40f, 0.24f), new(0.46f, 0.29f, 0.17f)],
        [new(0.80f, 0.83f, 0.84f), new(0.93f, 0.93f, 0.91f), new(0.62f, 0.66f, 0.70f), new(0.98f, 0.98f, 0.97f),
         new(0.12f, 0.32f, 0.60f), new(0.18f, 0.38f, 0.66f), new(0.12f, 0.27f, 0.50f)],
    ];

    private static readonly Color[][] Walls =
    [
        [new(0.97f, 0.95f, 0.90f), new(0.96f, 0.91f, 0.82f), new(0.93f, 0.84f, 0.70f), new(0.90f, 0.66f, 0.54f)],
        [new(0.96f, 0.90f, 0.78f), new(0.93f, 0.80f, 0.62f), new(0.88f, 0.70f, 0.52f), new(0.97f, 0.94f, 0.86f)],
        [new(0.98f, 0.98f, 0.97f), new(0.97f, 0.97f, 0.95f), new(0.92f, 0.95f, 0.98f), new(0.86f, 0.91f, 0.96f)],
    ];

    private static readonly Color WindowDark = new(0.30f, 0.26f, 0.26f);
    private static readonly Color WindowLit = new(1f, 0.78f, 0.42f);

    static RivieraZones() => Use(Zone.Marble);

    /// <summary>The four façade colours of a zone: limestone, ochre and brick, or harbour whites.</summary>
    public static IReadOnlyList<Color> WallColors(Zone zone) => Walls[(int)zone];

    /// <summary>Sets the zone colours for everything built next.</summary>
    public static void Use(Zone zone)
    {
        var z = ZoneColors[(int)zone];
        MarbleWarm = z[0];
        Stone = z[1];
        StoneDark = z[2];
        Cream = z[3];
        Teal = z[4];
        Terracotta = z[5];
        TerracottaDark = z[6];
    }

    /// <summary>Lateral shift of the scenery: it is laid out for five lanes and moves in with three.</summary>
    public static float E => Tuning.TrackEdge - 6.25f;

    private static Color8 C(Color c, float e = 0f) => MeshKit.C(c, e);

    /// <summary>A well-mixed 0..1 value from three integers: the same inputs always give the same look.</summary>
    public static float Hash(int a, int b, int c)
    {
        var h = unchecked((uint)a * 0x9E3779B1u ^ (uint)b * 0x85EBCA77u ^ (uint)c * 0xC2B2AE3Du);
        h ^= h >> 15;
        h = unchecked(h * 0x2C1B3C6Du);
        h ^= h >> 12;
        return (h & 0xFFFF) / 65535f;
    }

    private static float U(Rng g) => (float)g.NextDouble();

    /// <summary>A rectangle facing -z.</summary>
    private static void FrontRect(MeshKit k, float x0, float x1, float y0, float y1, float z, Color8 col) =>
        k.Quad(new Vec3(x0, y0, z), new Vec3(x0, y1, z), new Vec3(x1, y1, z), new Vec3(x1, y0, z), col);

    /// <summary>A rectangle in the plane x, facing +x when facingPlus, else -x.</summary>
    private static void SideRect(MeshKit k, float x, float z0, float z1, float y0, float y1, bool facingPlus, Color8 col)
    {
        if (facingPlus) k.Quad(new Vec3(x, y0, z0), new Vec3(x, y1, z0), new Vec3(x, y1, z1), new Vec3(x, y0, z1), col);
        else k.Quad(new Vec3(x, y0, z1), new Vec3(x, y1, z1), new Vec3(x, y1, z0), new Vec3(x, y0, z0), col);
    }

    /// <summary>A rising-sun emblem facing -z: a half disc with seven rays around it.</summary>
    private static void SunFront(MeshKit k, float cx, float cy, float z, float r, Color8 col)
    {
        var o = new Vec3(cx, cy, z);
        for (var i = 0; i < 8; i++)
        {
            var a0 = MathF.PI * i / 8f;
            var a1 = MathF.PI * (i + 1) / 8f;
            k.Tri(o, o + Dir(a1) * r, o + Dir(a0) * r, col);
        }
        for (var j = 0; j <= 6; j++)
        {
            var a = MathF.PI * j / 6f;
            var d = Dir(a);
            var n = new Vec3(-d.Y, d.X, 0f) * (0.09f * r);
            var b = o + d * (1.25f * r);
            k.Tri(b - n, b + n, o + d * (1.75f * r), col);
        }
    }

    private static Vec3 Dir(float a) => new(MathF.Cos(a), MathF.Sin(a), 0f);

    /// <summary>A street lamp standing on ground y.</summary>
    private static void Lamp(MeshKit k, float x, float y, float z)
    {
        var iron = C(Iron);
        k.Prism(new Vec3(x, y + 1.4f, z), 0.06f, 2.8f, 6, iron, iron);
        k.Box(new Vec3(x - 0.2f, y + 2.8f, z - 0.2f), new Vec3(x + 0.2f, y + 3.2f, z + 0.2f), C(new Color(1f, 0.85f, 0.5f), MeshKit.Lamp));
        k.Cone(new Vec3(x, y + 3.2f, z), 0.3f, 0.3f, 6, iron);
    }
}
