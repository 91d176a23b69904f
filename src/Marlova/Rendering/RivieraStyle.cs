using Engine.Core;
using Marlova.Simulation.Track;

namespace Marlova.Rendering;

/// <summary>
/// The Riviera town's look of the track: pale marble and limestone with teal and terracotta trim, lamps and
/// flowers, standing on arcades above the void. Every builder adds to the caller's kit and takes all of its
/// variety from <see cref="Hash"/> of the record it draws, so a section looks the same whenever it is rebuilt.
/// This class holds what the town's builders share: the palette, the district in use, the hashes and the small
/// drawing helpers. Each piece of the town has a builder of its own (<see cref="RivieraFloor"/>,
/// <see cref="RivieraUnderside"/>, <see cref="RivieraEdges"/>, <see cref="RivieraRamps"/>,
/// <see cref="RivieraObstacles"/> and the classes it hands pieces to, <see cref="RivieraZones"/> for the scenery).
/// </summary>
internal static class RivieraStyle
{
    // --- Fixed colours ----------------------------------------------------------------------------------
    public static readonly Color Tyre = new(0.16f, 0.15f, 0.17f);
    public static readonly Color Amber = new(0.98f, 0.50f, 0.05f);
    public static readonly Color Rubble = new(0.78f, 0.70f, 0.60f);
    public static readonly Color Cypress = new(0.16f, 0.32f, 0.18f);
    public static readonly Color CrackDark = new(0.34f, 0.27f, 0.23f);
    public static readonly Color Olive = new(0.40f, 0.52f, 0.28f);
    public static readonly Color Gold = new(0.90f, 0.66f, 0.28f);
    public static readonly Color Sea = new(0.20f, 0.52f, 0.72f);
    public static readonly Color Shadow = new(0.45f, 0.36f, 0.32f);
    public static readonly Color Wood = new(0.58f, 0.38f, 0.22f);
    public static readonly Color WoodDark = new(0.40f, 0.25f, 0.14f);
    public static readonly Color Leaf = new(0.33f, 0.55f, 0.24f);
    public static readonly Color LeafDark = new(0.22f, 0.42f, 0.18f);

    /// <summary>The haze of the town's air; the fog takes it under this theme.</summary>
    public static readonly Color FogColor = new(0.86f, 0.89f, 0.92f);

    // Colours shared by several pieces of street furniture.
    internal static readonly Color Iron = new(0.16f, 0.17f, 0.20f);
    internal static readonly Color Dark = new(0.18f, 0.18f, 0.22f);
    internal static readonly Color Rope = new(0.85f, 0.75f, 0.55f);
    internal static readonly Color LampLight = new(1f, 0.85f, 0.5f);
    internal static readonly Color HarbourWood = new(0.30f, 0.50f, 0.66f);

    /// <summary>The fruit on the market stalls and in the three-wheelers' crates.</summary>
    internal static readonly Color[] Fruit =
    [
        new(1.0f, 0.55f, 0.10f), new(0.98f, 0.86f, 0.25f), new(0.88f, 0.20f, 0.18f), new(0.45f, 0.72f, 0.25f),
        new(0.55f, 0.25f, 0.55f),
    ];

    /// <summary>Pink, yellow, white and violet blossoms.</summary>
    public static readonly Color[] Flowers =
    [
        new(0.95f, 0.45f, 0.60f), new(0.98f, 0.85f, 0.30f), new(0.98f, 0.98f, 0.95f), new(0.80f, 0.35f, 0.75f),
    ];

    /// <summary>Darkening at the foot of the town's walls, baked into their colours (<see cref="MeshKit.AoBottom"/>).</summary>
    public const float AoBottom = 0.35f;

    /// <summary>The level down to which the columns that carry the town reach.</summary>
    public const float SeaFloor = -40f;

    /// <summary>
    /// Shift of lateral scenery written for the five-lane track: 0 with five lanes, −2.5 with three.
    /// </summary>
    public static float E(MeshKit k) => k.Lanes.Edge - 6.25f;

    // --- Zone colours -----------------------------------------------------------------------------------

    /// <summary>The eleven colours that change with the district.</summary>
    private sealed class ZoneColors
    {
        public Color Marble, MarbleWarm, Grout, Stone, StoneDark, Cream, Teal, TealDeep, TealLight, Terracotta, TerracottaDark;
    }

    private static readonly ZoneColors[] _zones =
    [
        // Marble quarter: warm limestone with teal and terracotta.
        new()
        {
            Marble = new(0.92f, 0.84f, 0.72f), MarbleWarm = new(0.86f, 0.74f, 0.60f), Grout = new(0.66f, 0.56f, 0.45f),
            Stone = new(0.90f, 0.82f, 0.70f), StoneDark = new(0.70f, 0.60f, 0.50f), Cream = new(0.98f, 0.94f, 0.85f),
            Teal = new(0.07f, 0.44f, 0.46f), TealDeep = new(0.05f, 0.34f, 0.37f), TealLight = new(0.16f, 0.55f, 0.56f),
            Terracotta = new(0.82f, 0.43f, 0.31f), TerracottaDark = new(0.66f, 0.32f, 0.24f),
        },
        // Gardens: ochre and brick with green trim.
        new()
        {
            Marble = new(0.88f, 0.60f, 0.44f), MarbleWarm = new(0.80f, 0.50f, 0.36f), Grout = new(0.52f, 0.36f, 0.26f),
            Stone = new(0.88f, 0.76f, 0.62f), StoneDark = new(0.62f, 0.48f, 0.36f), Cream = new(0.97f, 0.93f, 0.84f),
            Teal = new(0.26f, 0.48f, 0.22f), TealDeep = new(0.19f, 0.38f, 0.16f), TealLight = new(0.42f, 0.64f, 0.30f),
            Terracotta = new(0.62f, 0.40f, 0.24f), TerracottaDark = new(0.46f, 0.29f, 0.17f),
        },
        // Harbour: white with blue trim.
        new()
        {
            Marble = new(0.90f, 0.90f, 0.87f), MarbleWarm = new(0.80f, 0.83f, 0.84f), Grout = new(0.56f, 0.61f, 0.66f),
            Stone = new(0.93f, 0.93f, 0.91f), StoneDark = new(0.62f, 0.66f, 0.70f), Cream = new(0.98f, 0.98f, 0.97f),
            Teal = new(0.12f, 0.32f, 0.60f), TealDeep = new(0.08f, 0.22f, 0.45f), TealLight = new(0.28f, 0.54f, 0.82f),
            Terracotta = new(0.18f, 0.38f, 0.66f), TerracottaDark = new(0.12f, 0.27f, 0.50f),
        },
    ];

    // The district in use belongs to the building thread: the game builds on its main thread only, and tests
    // or benchmarks that build on several threads at once must not see each other's districts.
    [ThreadStatic] private static ZoneColors? _zone;

    private static ZoneColors Z => _zone ?? _zones[0];

    public static Color Marble => Z.Marble;
    public static Color MarbleWarm => Z.MarbleWarm;
    public static Color Grout => Z.Grout;
    public static Color Stone => Z.Stone;
    public static Color StoneDark => Z.StoneDark;
    public static Color Cream => Z.Cream;
    public static Color Teal => Z.Teal;
    public static Color TealDeep => Z.TealDeep;
    public static Color TealLight => Z.TealLight;
    public static Color Terracotta => Z.Terracotta;
    public static Color TerracottaDark => Z.TerracottaDark;

    /// <summary>Switches the district colours; every builder that depends on a zone calls it first.</summary>
    public static void Use(Zone zone)
    {
        var i = (int)zone;
        _zone = _zones[i >= 0 && i < _zones.Length ? i : 0];
    }

    // --- Deterministic variety --------------------------------------------------------------------------

    /// <summary>A well-mixed value in 0..1 from three integers; the source of every choice of the theme.</summary>
    public static float Hash(int a, int b, int c)
    {
        unchecked
        {
            var h = (uint)a * 0x9E3779B1u ^ (uint)b * 0x85EBCA77u ^ (uint)c * 0xC2B2AE3Du;
            h ^= h >> 15;
            h *= 0x2C1B3C6Du;
            h ^= h >> 12;
            return (h & 0xFFFF) / 65535f;
        }
    }

    /// <summary>A number that tells one obstacle from another, for the irregularities of its mesh.</summary>
    public static int Seed(Obstacle o) => o.Lane * 7919 + o.Floor * 104729 + (int)MathF.Floor(o.Z0 * 10f);

    /// <summary>One of n variants for an obstacle, always the same for the same place and kind.</summary>
    public static int Variant(Obstacle o, int n) =>
        (int)(Hash(o.Lane * 31 + o.Floor, (int)MathF.Floor(o.Z0 * 4f), (int)o.Kind) * n * 0.9999f);

    // --- Drawing helpers --------------------------------------------------------------------------------

    public static Color8 C(Color c, float e = 0f) => MeshKit.C(c, e);

    /// <summary>A rectangle in the plane z, facing −z (towards the oncoming runner).</summary>
    public static void FrontRect(MeshKit k, float x0, float x1, float y0, float y1, float z, Color8 col) =>
        k.Quad(new(x0, y0, z), new(x0, y1, z), new(x1, y1, z), new(x1, y0, z), col);

    /// <summary>A rectangle in the plane x, facing +x when facingPlus, else −x.</summary>
    public static void SideRect(MeshKit k, float x, float z0, float z1, float y0, float y1, bool facingPlus, Color8 col)
    {
        if (facingPlus) k.Quad(new(x, y0, z0), new(x, y1, z0), new(x, y1, z1), new(x, y0, z1), col);
        else k.Quad(new(x, y0, z1), new(x, y1, z1), new(x, y1, z0), new(x, y0, z0), col);
    }

    /// <summary>An upward rectangle at height y.</summary>
    public static void TileQuad(MeshKit k, float x0, float x1, float za, float zb, float y, Color8 col) =>
        k.Quad(new(x0, y, za), new(x0, y, zb), new(x1, y, zb), new(x1, y, za), col);

    /// <summary>A downward rectangle at height y, for ceilings.</summary>
    public static void CeilingQuad(MeshKit k, float x0, float x1, float za, float zb, float y, Color8 col) =>
        k.Quad(new(x0, y, za), new(x1, y, za), new(x1, y, zb), new(x0, y, zb), col);

    /// <summary>A triangle in a plane of constant z, wound to face −z whatever order its corners come in.</summary>
    public static void FrontTri(MeshKit k, Vec3 a, Vec3 b, Vec3 c, Color8 col)
    {
        if ((b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X) > 0f) k.Tri(a, c, b, col);
        else k.Tri(a, b, c, col);
    }

    /// <summary>A triangle in a plane of constant z, facing +z.</summary>
    public static void BackTri(MeshKit k, Vec3 a, Vec3 b, Vec3 c, Color8 col)
    {
        if ((b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X) < 0f) k.Tri(a, c, b, col);
        else k.Tri(a, b, c, col);
    }

    /// <summary>A triangle in a plane of constant x, facing +x when facingPlus, else −x.</summary>
    public static void SideTri(MeshKit k, Vec3 a, Vec3 b, Vec3 c, bool facingPlus, Color8 col)
    {
        // The x component of the normal of (a, b, c) has the sign of this cross term in the y-z plane.
        var nx = (b.Y - a.Y) * (c.Z - a.Z) - (b.Z - a.Z) * (c.Y - a.Y);
        if (nx > 0f == facingPlus) k.Tri(a, b, c, col);
        else k.Tri(a, c, b, col);
    }

    /// <summary>An upward triangle, whatever order its corners come in.</summary>
    public static void UpTri(MeshKit k, Vec3 a, Vec3 b, Vec3 c, Color8 col)
    {
        // The y component of the normal of (a, b, c) is (c - a) × (b - a) in the x-z plane.
        var ny = (b.Z - a.Z) * (c.X - a.X) - (b.X - a.X) * (c.Z - a.Z);
        if (ny > 0f) k.Tri(a, b, c, col);
        else k.Tri(a, c, b, col);
    }

    /// <summary>The town's rising-sun emblem facing −z: a half disc with seven rays above (cx, cy).</summary>
    public static void SunFront(MeshKit k, float cx, float cy, float z, float r, Color8 col)
    {
        var centre = new Vec3(cx, cy, z);
        for (var i = 0; i < 8; i++)
        {
            var a0 = MathF.PI * i / 8f;
            var a1 = MathF.PI * (i + 1) / 8f;
            FrontTri(k, centre, new(cx + r * MathF.Cos(a0), cy + r * MathF.Sin(a0), z),
                new(cx + r * MathF.Cos(a1), cy + r * MathF.Sin(a1), z), col);
        }
        for (var j = 0; j <= 6; j++)
        {
            var a = MathF.PI * j / 6f;
            float dx = MathF.Cos(a), dy = MathF.Sin(a);
            // The perpendicular of the ray's direction in the front plane.
            float px = -dy * 0.09f * r, py = dx * 0.09f * r;
            var bx = cx + dx * 1.25f * r;
            var by = cy + dy * 1.25f * r;
            FrontTri(k, new(bx - px, by - py, z), new(bx + px, by + py, z),
                new(cx + dx * 1.75f * r, cy + dy * 1.75f * r, z), col);
        }
    }

    /// <summary>
    /// A street lamp standing on ground y: an iron pole, a glowing lantern and a six-sided hat. The pole and the
    /// hat are fine detail; far off the lantern is what shows, and a bare stroke stands for the pole.
    /// </summary>
    public static void Lamp(MeshKit k, float x, float y, float z)
    {
        var iron = C(Iron);
        k.Fine.Prism(new(x, y + 1.4f, z), 0.06f, 2.8f, 6, iron, iron, false, false);
        k.Far?.Box(new(x - 0.05f, y, z - 0.05f), new(x + 0.05f, y + 2.8f, z + 0.05f), iron, iron, iron, BoxFaces.Front | BoxFaces.Back | BoxFaces.Left | BoxFaces.Right);
        k.Box(new(x - 0.2f, y + 2.8f, z - 0.2f), new(x + 0.2f, y + 3.2f, z + 0.2f), C(LampLight, MeshKit.Lamp));
        k.Fine.Cone(new(x, y + 3.2f, z), 0.3f, 0.3f, 6, iron);
    }

    /// <summary>A square beam of thickness t from a to b; nothing when the ends coincide.</summary>
    public static void Beam(MeshKit k, Vec3 a, Vec3 b, float t, Color8 col)
    {
        var d = b - a;
        var len2 = d.LengthSquared();
        if (len2 < 1e-6f) return;
        var len = MathF.Sqrt(len2);
        k.BoxRotated((a + b) * 0.5f, new(t, t, len), LookAlong(d / len), col);
    }

    /// <summary>The rotation that turns +z onto the unit direction dir, keeping the box's x axis level.</summary>
    public static Quat LookAlong(Vec3 dir)
    {
        var yaw = MathF.Atan2(dir.X, dir.Z);
        var pitch = MathF.Asin(Math.Clamp(-dir.Y, -1f, 1f));
        return Quat.CreateFromYawPitchRoll(yaw, pitch, 0f);
    }

    /// <summary>Rounds halves to the even neighbour, as counts of repeated pieces do.</summary>
    internal static int RoundEven(float v) => (int)MathF.Round(v, MidpointRounding.ToEven);

    /// <summary>The first multiple of step at or after v.</summary>
    internal static float CeilTo(float v, float step) => MathF.Ceiling(v / step) * step;
}
