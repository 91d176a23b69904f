using Engine.Core;
using Marlova.Simulation.Track;
using static Marlova.Rendering.RivieraStyle;

namespace Marlova.Rendering;

// A standing wall becomes a row of market stalls under striped roofs, each selling what its district sells:
// fruit in the marble quarter, potted flowers in the gardens, fish on ice at the harbour.
internal static class RivieraMarket
{
    private static readonly Color StallLantern = new(1f, 0.82f, 0.45f);
    private static readonly Color StringLight = new(1f, 0.78f, 0.4f);
    private static readonly Color Ice = new(0.92f, 0.96f, 1f);
    private static readonly Color Fish = new(0.62f, 0.70f, 0.78f);

    /// <summary>How many stalls a standing wall of the given length holds: one per 4 units, halves to even.</summary>
    public static int StallCount(float length)
    {
        var n = RoundEven(length / 4f);
        return n < 2 ? 1 : n;
    }

    /// <summary>The stalls of a standing wall, split evenly with a narrow gap between neighbours.</summary>
    public static void MarketStalls(MeshKit k, Obstacle o, Zone zone, float x, float y)
    {
        var n = StallCount(o.Z1 - o.Z0);
        for (var i = 0; i < n; i++) MarketStall(k, o, zone, x, y, i);
    }

    /// <summary>Stall i of a standing wall: a long wall is built a stall at a time when building is spread over frames.</summary>
    public static void MarketStall(MeshKit k, Obstacle o, Zone zone, float x, float y, int i)
    {
        const float Gap = 0.08f;
        var n = StallCount(o.Z1 - o.Z0);
        var len = (o.Z1 - o.Z0 - Gap * (n - 1)) / n;
        var za = o.Z0 + i * (len + Gap);
        Stall(k, zone, x, y, za, za + len, (Variant(o, 3) + i) % 3, i == 0, i == n - 1);
    }

    /// <summary>The stripe colour of a vendor's roof; the other stripe is always cream.</summary>
    public static Color AwningColors(Zone zone, int vendor) => (zone, vendor) switch
    {
        (Zone.Gardens, 0) => Leaf,
        (Zone.Gardens, 1) => new Color(0.93f, 0.52f, 0.62f),
        (Zone.Gardens, _) => new Color(0.98f, 0.80f, 0.32f),
        (Zone.Harbor, 0) => Sea,
        (Zone.Harbor, 1) => new Color(0.86f, 0.27f, 0.25f),
        (Zone.Harbor, _) => TealDeep,
        (_, 0) => Terracotta,
        (_, 1) => new Color(0.98f, 0.78f, 0.30f),
        _ => Teal,
    };

    public static void Stall(MeshKit k, Zone zone, float x, float y, float za, float zb, int vendor, bool first, bool last)
    {
        var wood = zone == Zone.Harbor ? HarbourWood : Wood;
        k.Box(new(x - 1f, y, za + 0.04f), new(x + 1f, y + 0.95f, zb - 0.04f), C(wood * 1.12f), C(wood), C(wood * 0.7f), BoxFaces.Standing);
        k.Box(new(x - 1.03f, y + 0.88f, za + 0.01f), new(x + 1.03f, y + 0.98f, zb - 0.01f), C(WoodDark));

        var fine = k.Fine;
        // The back board and the posts stand on the counter and hold up the roof.
        const BoxFaces between = BoxFaces.Front | BoxFaces.Back | BoxFaces.Left | BoxFaces.Right;
        k.Box(new(x - 0.42f, y + 0.98f, za + 0.35f), new(x + 0.42f, y + 2.65f, zb - 0.35f),
            C(Stone), C(Stone * 0.95f), C(StoneDark), between);
        // The posts are a tenth of a unit thick: fine detail.
        var post = C(WoodDark);
        for (var s = -1; s <= 1; s += 2)
        {
            var px = x + 0.95f * s;
            fine.Box(new(px - 0.05f, y + 0.98f, za + 0.07f), new(px + 0.05f, y + 2.65f, za + 0.17f), post, post, post, between);
            fine.Box(new(px - 0.05f, y + 0.98f, zb - 0.17f), new(px + 0.05f, y + 2.65f, zb - 0.07f), post, post, post, between);
        }

        // The goods, the emblem, the lantern and the bulbs are fine detail: far off they are a few pixels each.
        var gy = y + 0.98f;
        var pick = vendor * 7;
        var rows = 0;
        for (var z = za + 0.45f; z < zb - 0.4f; z += 0.72f, pick++, rows++)
        {
            Goods(k.Fine, null, zone, x - 0.7f, gy, z, pick);
            Goods(k.Fine, null, zone, x + 0.7f, gy, z, pick + 3);
        }
        if (k.Far is { } far && rows > 0)
        {
            GoodsRow(far, zone, x - 0.7f, gy, za + 0.45f, rows, vendor * 7);
            GoodsRow(far, zone, x + 0.7f, gy, za + 0.45f, rows, vendor * 7 + 3);
        }

        var stripe = AwningColors(zone, vendor);
        if (first)
        {
            FrontRect(k, x - 0.62f, x + 0.62f, y + 0.3f, y + 0.72f, za + 0.02f, C(Cream));
            SunFront(fine, x, y + 0.42f, za + 0.015f, 0.13f, C(stripe, 0.1f));
            Goods(fine, k.Far, zone, x - 0.55f, gy, za + 0.3f, vendor * 7 + 5);
            Goods(fine, k.Far, zone, x + 0.55f, gy, za + 0.3f, vendor * 7 + 6);
            fine.Sphere(new(x, y + 2.33f, za + 0.25f), 0.13f, 3, 6, C(StallLantern, MeshKit.Lamp));
        }

        // Neighbouring roofs meet in the middle of the gap between counters; overlapping there, their
        // differently striped tops would flicker against each other.
        StallRoof(k, x, y, first ? za : za - 0.04f, last ? zb : zb + 0.04f, stripe, first, last);

        var bulb = C(StringLight, MeshKit.Lamp);
        for (var z = za + 0.3f; z < zb - 0.2f; z += 0.6f)
        {
            fine.Box(new(x - 1.09f, y + 2.38f, z - 0.05f), new(x - 1f, y + 2.47f, z + 0.05f), bulb);
            fine.Box(new(x + 1f, y + 2.38f, z - 0.05f), new(x + 1.09f, y + 2.47f, z + 0.05f), bulb);
        }
    }

    /// <summary>A roof of stripes across the stall, scalloped along its edges.</summary>
    private static void StallRoof(MeshKit k, float x, float y, float ra, float rb, Color stripe, bool first, bool last)
    {
        var m = RoundEven(2f * (rb - ra));
        if (m < 3) m = 2;
        var step = (rb - ra) / m;
        float y0 = y + 2.65f, y1 = y + 3.2f;
        for (var i = 0; i < m; i++)
        {
            var c = (i & 1) == 0 ? stripe : Cream;
            var col = C(c);
            float za = ra + step * i, zb = za + step;
            // Stripes abut, and so do the roofs of neighbouring stalls: only the roof's own ends close it.
            var faces = BoxFaces.Top | BoxFaces.Bottom | BoxFaces.Left | BoxFaces.Right;
            if (first && i == 0) faces |= BoxFaces.Front;
            if (last && i == m - 1) faces |= BoxFaces.Back;
            k.Box(new(x - 1.05f, y0, za), new(x + 1.05f, y1, zb), col, col, C(c * 0.85f), faces);
            var zm = (za + zb) * 0.5f;
            SideTri(k, new(x - 1.05f, y0, za), new(x - 1.05f, y0, zb), new(x - 1.05f, y0 - 0.2f, zm), false, col);
            SideTri(k, new(x + 1.05f, y0, za), new(x + 1.05f, y0, zb), new(x + 1.05f, y0 - 0.2f, zm), true, col);
        }
        var w = 2.1f / 5f;
        for (var j = 0; j < 5; j++)
        {
            float xa = x - 1.05f + w * j, xb = xa + w, xm = (xa + xb) * 0.5f;
            var col = C((j & 1) == 0 ? stripe : Cream);
            if (first) FrontTri(k, new(xa, y0, ra), new(xb, y0, ra), new(xm, y0 - 0.2f, ra), col);
            if (last) BackTri(k, new(xa, y0, rb), new(xb, y0, rb), new(xm, y0 - 0.2f, rb), col);
        }
    }

    /// <summary>The far stand-in's colours and height for an item: its top, its sides.</summary>
    private static (Color8 Top, Color8 Side, float Height) StandIn(Zone zone, int pick) => zone switch
    {
        Zone.Gardens => (C(Leaf), C(Teal), 0.5f),
        Zone.Harbor => (C(Fish, 0.1f), C(Wood * 1.15f), 0.28f),
        _ => (C(Fruit[pick % 5], 0.08f), C(Wood * 1.15f), 0.33f),
    };

    /// <summary>The far stand-in of a row of items along a counter: one box, topped in each item's colour.</summary>
    private static void GoodsRow(MeshKit far, Zone zone, float gx, float gy, float z0, int rows, int pick)
    {
        var (_, side, height) = StandIn(zone, pick);
        float za = z0 - 0.28f, zb = z0 + 0.72f * (rows - 1) + 0.28f;
        far.Box(new(gx - 0.24f, gy, za), new(gx + 0.24f, gy + height, zb), side, side, side, BoxFaces.Standing & ~BoxFaces.Top);
        for (var r = 0; r < rows; r++)
        {
            var z = z0 + 0.72f * r;
            TileQuad(far, gx - 0.24f, gx + 0.24f, MathF.Max(za, z - 0.36f), MathF.Min(zb, z + 0.36f), gy + height, StandIn(zone, pick + r).Top);
        }
    }

    /// <summary>
    /// One item on a counter: a crate of fruit or fish, or a potted flower in the gardens, into k; its far
    /// stand-in, when asked, is one box of the item's size and colours.
    /// </summary>
    private static void Goods(MeshKit k, MeshKit? far, Zone zone, float gx, float gy, float gz, int pick)
    {
        if (far != null)
        {
            var (top, side, height) = StandIn(zone, pick);
            far.Box(new(gx - 0.24f, gy, gz - 0.28f), new(gx + 0.24f, gy + height, gz + 0.28f), top, side, side, BoxFaces.Standing);
        }
        if (zone == Zone.Gardens)
        {
            k.Prism(new(gx, gy + 0.14f, gz), 0.2f, 0.28f, 8, C(TealDeep), C(Teal), false, false);
            k.Sphere(new(gx, gy + 0.36f, gz), 0.17f, 3, 6, C(Leaf));
            var blossom = C(Flowers[pick % 4], 0.15f);
            k.Sphere(new(gx + 0.1f, gy + 0.46f, gz - 0.06f), 0.08f, 3, 6, blossom);
            k.Sphere(new(gx - 0.09f, gy + 0.47f, gz + 0.05f), 0.08f, 3, 6, blossom);
            k.Sphere(new(gx, gy + 0.5f, gz + 0.09f), 0.08f, 3, 6, blossom);
            return;
        }
        var crate = C(Wood * 1.15f);
        k.Box(new(gx - 0.24f, gy, gz - 0.3f), new(gx + 0.24f, gy + 0.18f, gz + 0.3f), crate, crate, C(WoodDark), BoxFaces.Standing);
        if (zone == Zone.Harbor)
        {
            var ice = C(Ice, 0.1f);
            k.Box(new(gx - 0.2f, gy + 0.18f, gz - 0.26f), new(gx + 0.2f, gy + 0.22f, gz + 0.26f), ice, ice, ice, BoxFaces.Standing);
            var fish = C(Fish, 0.1f);
            for (var i = -1; i <= 1; i++)
                k.BoxRotated(new(gx + 0.1f * i, gy + 0.25f, gz), new(0.08f, 0.06f, 0.42f),
                    Quat.CreateFromAxisAngle(Vec3.UnitY, 12f * i * MathF.PI / 180f), fish);
            return;
        }
        var fruit = C(Fruit[pick % 5], 0.08f);
        for (var sx = -1; sx <= 1; sx += 2)
            for (var sz = -1; sz <= 1; sz += 2)
                k.Sphere(new(gx + 0.1f * sx, gy + 0.25f, gz + 0.13f * sz), 0.11f, 3, 6, fruit);
    }
}
