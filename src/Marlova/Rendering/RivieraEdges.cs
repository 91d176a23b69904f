using Engine.Core;
using static Marlova.Rendering.RivieraStyle;

namespace Marlova.Rendering;

// The outer edges of the ground floor: a balustrade over the viaduct's arches, a parapet with lamps and
// planters, or an iron railing; both sides of a pair of sections share one style.
internal static class RivieraEdges
{
    public static int EdgeStyle(int sectionIndex) => (int)(Hash(sectionIndex / 2, 77, 5) * 3f * 0.9999f);

    /// <summary>The edge of the ground floor beyond lane edge edgeX on side dir (−1 left, +1 right).</summary>
    public static void Edge(MeshKit k, float edgeX, int dir, float y, float z0, float z1, int sectionIndex)
    {
        switch (EdgeStyle(sectionIndex))
        {
            case 0: Balustrade(k, edgeX, dir, y, z0, z1, true); break;
            case 1: Parapet(k, edgeX, dir, y, z0, z1); break;
            default: IronRail(k, edgeX, dir, y, z0, z1); break;
        }
    }

    /// <summary>A low wall with arched openings towards the track and posts every 9 units.</summary>
    public static void Balustrade(MeshKit k, float edgeX, int dir, float y, float z0, float z1, bool viaduct)
    {
        var xa = dir < 0 ? edgeX - 0.45f : edgeX;
        var xb = dir < 0 ? edgeX : edgeX + 0.45f;
        var cream = C(Cream);
        var creamSide = C(Cream * 0.93f);
        k.Box(new(xa, y, z0), new(xb, y + 0.85f, z1), cream, creamSide, creamSide);
        k.Box(new(xa - 0.08f, y + 0.85f, z0), new(xb + 0.08f, y + 0.98f, z1), C(Cream * 1.02f), creamSide, creamSide);

        // Dark arched openings on the face towards the track.
        var shadow = C(Shadow * 1.6f);
        var fx = edgeX - 0.02f * dir;
        var towardsTrack = dir < 0;
        for (var d = CeilTo(z0, 1.6f); d + 1.1f < z1; d += 1.6f)
        {
            SideRect(k, fx, d + 0.25f, d + 1.05f, y + 0.12f, y + 0.55f, towardsTrack, shadow);
            SideArch(k, fx, y + 0.55f, d + 0.65f, 0.4f, 0.4f, 5, towardsTrack, shadow);
        }

        var cx = edgeX + 0.225f * dir;
        var terracotta = C(Terracotta);
        var terracottaDark = C(TerracottaDark);
        var teal = C(Teal);
        for (var c = CeilTo(z0 + 0.4f, 9f); c <= z1 - 0.4f; c += 9f)
        {
            k.Box(new(cx - 0.36f, y, c - 0.36f), new(cx + 0.36f, y + 1.35f, c + 0.36f), terracotta, terracotta, terracottaDark);
            k.Box(new(cx - 0.4f, y + 1.0f, c - 0.4f), new(cx + 0.4f, y + 1.12f, c + 0.4f), teal);
            k.Box(new(cx - 0.42f, y + 1.35f, c - 0.42f), new(cx + 0.42f, y + 1.45f, c + 0.42f), cream);
            var gold = C(Gold, 0.2f);
            k.Prism(new(cx, y + 1.5f, c), 0.12f, 0.1f, 8, gold, gold);
            k.Sphere(new(cx, y + 1.78f, c), 0.25f, 5, 10, C(Teal, 0.05f));
            var spike = C(Gold, 0.3f);
            k.Prism(new(cx, y + 2.05f, c), 0.04f, 0.12f, 6, spike, spike);
        }

        if (!viaduct) return;
        // The viaduct's arches on the outer face of the deck below.
        var arch = C(StoneDark * 0.8f);
        var ox = edgeX + 0.02f * dir;
        var outwards = dir > 0;
        for (var l = CeilTo(z0, 4f); l + 3f < z1; l += 4f)
        {
            SideRect(k, ox, l + 0.5f, l + 3.5f, y - 2.4f, y - 1.3f, outwards, arch);
            SideArch(k, ox, y - 1.3f, l + 2f, 1.5f, 0.8f, 6, outwards, arch);
        }
    }

    /// <summary>A half ellipse in the plane x standing on (cy, cz): half-length along z, height above.</summary>
    private static void SideArch(MeshKit k, float x, float cy, float cz, float halfLength, float height, int pieces,
        bool facingPlus, Color8 col)
    {
        var centre = new Vec3(x, cy, cz);
        for (var i = 0; i < pieces; i++)
        {
            var a0 = MathF.PI * i / pieces;
            var a1 = MathF.PI * (i + 1) / pieces;
            SideTri(k, centre, new(x, cy + height * MathF.Sin(a0), cz + halfLength * MathF.Cos(a0)),
                new(x, cy + height * MathF.Sin(a1), cz + halfLength * MathF.Cos(a1)), facingPlus, col);
        }
    }

    /// <summary>A solid wall along the edge with a coping, lamps on odd multiples of 6 and planters on even ones.</summary>
    public static void Parapet(MeshKit k, float edgeX, int dir, float y, float z0, float z1)
    {
        var xa = dir < 0 ? edgeX - 0.5f : edgeX;
        var xb = dir < 0 ? edgeX : edgeX + 0.5f;
        var stone = C(Stone);
        k.Box(new(xa, y - 2.4f, z0), new(xb, y + 0.55f, z1), stone, stone, C(StoneDark));
        k.Box(new(xa - 0.06f, y + 0.55f, z0), new(xb + 0.06f, y + 0.65f, z1), C(Cream));
        var cx = edgeX + 0.25f * dir;
        var top = y + 0.65f;
        for (var z = CeilTo(z0, 6f); z < z1 - 1f; z += 6f)
        {
            var n = RoundEven(z / 6f);
            if ((n & 1) != 0)
            {
                Lamp(k, cx, top, z);
                continue;
            }
            k.Box(new(cx - 0.22f, top, z - 0.6f), new(cx + 0.22f, y + 0.9f, z + 0.6f), C(Terracotta));
            k.Sphere(new(cx, y + 0.98f, z - 0.4f), 0.17f, 3, 6, C(Leaf));
            k.Sphere(new(cx, y + 0.98f, z), 0.17f, 3, 6, C(Flowers[1], 0.15f));
            k.Sphere(new(cx, y + 0.98f, z + 0.4f), 0.17f, 3, 6, C(Leaf));
        }
    }

    /// <summary>A stone kerb with an iron railing and a lamp every 12 units.</summary>
    public static void IronRail(MeshKit k, float edgeX, int dir, float y, float z0, float z1)
    {
        var ex = edgeX + 0.2f * dir;
        var stone = C(Stone);
        k.Box(new(ex - 0.25f, y - 2.4f, z0), new(ex + 0.25f, y + 0.08f, z1), stone, stone, C(StoneDark));
        var iron = C(Iron);
        k.Box(new(ex - 0.04f, y + 0.95f, z0), new(ex + 0.04f, y + 1.02f, z1), iron);
        k.Box(new(ex - 0.03f, y + 0.45f, z0), new(ex + 0.03f, y + 0.5f, z1), iron);
        for (var n = (int)MathF.Ceiling(z0 / 0.9f); n * 0.9f < z1; n++)
        {
            var z = n * 0.9f;
            // A picket stands on the kerb and carries the rail; far off it is thinner than a pixel.
            k.Fine.Box(new(ex - 0.025f, y + 0.08f, z - 0.025f), new(ex + 0.025f, y + 0.95f, z + 0.025f), iron, iron, iron,
                BoxFaces.Front | BoxFaces.Back | BoxFaces.Left | BoxFaces.Right);
        }
        for (var z = CeilTo(z0, 12f) + 4f; z < z1 - 1f; z += 12f) Lamp(k, ex, y + 0.08f, z);
    }
}
