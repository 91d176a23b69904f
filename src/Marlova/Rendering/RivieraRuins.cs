using Engine.Core;
using Marlova.Simulation.Rules;
using Marlova.Simulation.Track;
using static Marlova.Rendering.RivieraStyle;

namespace Marlova.Rendering;

// The remains of the marble quarter's colonnade: stumps and fallen columns to jump, leaning shafts to slide
// under, standing and broken columns to avoid. Every crack, break and piece of rubble comes from a hash of
// the obstacle's seed, so a ruin looks the same whenever it is rebuilt.
internal static class RivieraRuins
{
    private const int ShaftSides = 14;

    public static Color ShaftColor(Zone zone) => zone == Zone.Gardens ? Stone : Cream;

    /// <summary>
    /// A fluted column of radius r from a to b. With jag above 0 its top is broken off: each top corner is
    /// pulled back along the axis by its own hashed amount and the break is a rough cone of rubble. The
    /// builders close the foot too (capA), so that every shaft is a closed solid even where a base hides it.
    /// </summary>
    public static void Shaft(MeshKit k, int seed, bool capA, Vec3 a, Vec3 b, float r, Color colour, float jag)
    {
        var axis = b - a;
        var len = axis.Length();
        if (len < 0.0001f) return;
        var dir = axis / len;
        // Two unit vectors across the axis.
        var helper = MathF.Abs(dir.Y) < 0.9f ? Vec3.UnitY : Vec3.UnitX;
        var u = Vec3.Normalize(Vec3.Cross(helper, dir));
        var v = Vec3.Cross(dir, u);
        var side = C(colour);
        var flute = C(colour * 0.86f);
        var cap = C(colour * 0.95f);
        var rubble = C(Rubble);
        var tip = b - dir * (0.55f * jag);
        for (var i = 0; i < ShaftSides; i++)
        {
            var i1 = (i + 1) % ShaftSides;
            var o0 = Around(u, v, r, i);
            var o1 = Around(u, v, r, i1);
            var bot0 = a + o0;
            var bot1 = a + o1;
            var top0 = b + o0 - dir * (jag > 0f ? Hash(seed, i, 91) * jag : 0f);
            var top1 = b + o1 - dir * (jag > 0f ? Hash(seed, i1, 91) * jag : 0f);
            OutwardQuad(k, bot0, top0, top1, bot1, (a + b) * 0.5f, (i & 1) == 0 ? side : flute);
            if (jag > 0f) OutwardTri(k, tip, top0, top1, tip - dir, rubble);
            else OutwardTri(k, b, top0, top1, b - dir, cap);
            if (capA) OutwardTri(k, a, bot0, bot1, a + dir, cap);
        }
    }

    private static Vec3 Around(Vec3 u, Vec3 v, float r, int i)
    {
        var ang = 2f * MathF.PI * i / ShaftSides;
        return (u * MathF.Cos(ang) + v * MathF.Sin(ang)) * r;
    }

    // A quad wound so that it faces away from the inside point.
    private static void OutwardQuad(MeshKit k, Vec3 a, Vec3 b, Vec3 c, Vec3 d, Vec3 inside, Color8 col)
    {
        var n = Vec3.Cross(b - a, c - a);
        if (Vec3.Dot(n, (a + b + c + d) * 0.25f - inside) >= 0f) k.Quad(a, b, c, d, col);
        else k.Quad(d, c, b, a, col);
    }

    private static void OutwardTri(MeshKit k, Vec3 a, Vec3 b, Vec3 c, Vec3 inside, Color8 col)
    {
        var n = Vec3.Cross(b - a, c - a);
        if (Vec3.Dot(n, (a + b + c) / 3f - inside) >= 0f) k.Tri(a, b, c, col);
        else k.Tri(a, c, b, col);
    }

    /// <summary>A stone plinth and a cream torus under a column of radius r.</summary>
    public static void ColumnBase(MeshKit k, float x, float y, float zc, float r)
    {
        k.Box(new(x - 1.35f * r, y, zc - 1.1475f * r), new(x + 1.35f * r, y + 0.32f, zc + 1.1475f * r), C(Stone), C(Stone), C(StoneDark));
        var cream = C(Cream);
        k.Prism(new(x, y + 0.42f, zc), 1.12f * r, 0.2f, 16, cream, cream);
    }

    /// <summary>Two dark zig-zag cracks up the front of a shaft of radius r.</summary>
    public static void Cracks(MeshKit k, float x, float zc, float r, float y0, float y1, int seed)
    {
        var dark = C(CrackDark);
        var fz = zc - r - 0.015f;
        for (var i = 0; i < 2; i++)
        {
            var px = x + (Hash(seed, i, 11) - 0.5f) * 0.9f * r;
            var py = y0 + (y1 - y0) * (0.1f + 0.35f * Hash(seed, i, 12));
            var segments = (int)(3f * Hash(seed, i, 13)) + 4;
            for (var j = 0; j < segments && py < y1; j++)
            {
                var ny = MathF.Min(y1, py + 0.35f + 0.3f * Hash(seed, 10 * i + j, 15));
                var nx = Math.Clamp(px + (Hash(seed, 10 * i + j, 14) - 0.5f) * 0.4f, x - 0.7f * r, x + 0.7f * r);
                var dx = nx - px;
                var dy = ny - py;
                var len = MathF.Sqrt(dx * dx + dy * dy);
                if (len > 1e-4f)
                    k.BoxRotated(new((px + nx) * 0.5f, (py + ny) * 0.5f, fz), new(0.05f, len + 0.03f, 0.02f),
                        Quat.CreateFromAxisAngle(Vec3.UnitZ, MathF.Atan2(-dx, dy)), dark);
                px = nx;
                py = ny;
            }
        }
    }

    /// <summary>Blocks of rubble scattered round (dx, dz), lying on the ground at dy.</summary>
    public static void Debris(MeshKit k, float dx, float dy, float dz, float spread, int seed, int count)
    {
        var rubble = C(Rubble);
        var stone = C(Stone * 0.9f);
        for (var i = 0; i < count; i++)
        {
            var s = 0.16f * (1f + Hash(seed, i, 5));
            var a = 2f * MathF.PI * Hash(seed, i, 3);
            var dist = (0.55f + 0.45f * Hash(seed, i, 4)) * spread;
            var c = new Vec3(dx + MathF.Cos(a) * dist, dy + 0.4f * s, dz + MathF.Sin(a) * dist * 0.6f);
            var rot = Quat.CreateFromAxisAngle(Vec3.UnitY, a)
                * Quat.CreateFromAxisAngle(Vec3.UnitX, 40f * Hash(seed, i, 6) * MathF.PI / 180f)
                * Quat.CreateFromAxisAngle(Vec3.UnitZ, 30f * Hash(seed, i, 7) * MathF.PI / 180f);
            k.BoxRotated(c, new(1.4f * s, s, 1.1f * s), rot, (i & 1) == 0 ? rubble : stone);
        }
    }

    /// <summary>A standing shaft: whole, cracked, or fractured with its upper part knocked aside.</summary>
    public static void StandingShaft(MeshKit k, ObstacleLook look, int seed, float x, float zc, float r, float y0, float y1, Color colour)
    {
        if (look != ObstacleLook.Fractured)
        {
            Shaft(k, seed, true, new(x, y0, zc), new(x, y1, zc), r, colour, 0f);
            if (look == ObstacleLook.Cracked) Cracks(k, x, zc, r, y0, y1, seed);
            return;
        }
        var yb = y0 + (y1 - y0) * (0.35f + 0.3f * Hash(seed, 3, 71));
        var shift = Hash(seed, 5, 73) < 0.5f ? -0.09f : 0.09f;
        Shaft(k, seed, true, new(x, y0, zc), new(x, yb - 0.05f, zc), r, colour, 0f);
        var dark = C(CrackDark);
        k.Prism(new(x, yb, zc), 0.93f * r, 0.1f, ShaftSides, dark, dark);
        Shaft(k, seed, true, new(x + shift, yb + 0.05f, zc), new(x + shift, y1, zc), r, colour, 0f);
        k.BoxRotated(new(x, yb, zc - r), new(0.42f, 0.3f, 0.3f), Quat.CreateFromAxisAngle(Vec3.UnitZ, 35f * MathF.PI / 180f), dark);
    }

    /// <summary>A column broken off just above its base: a barrier to jump.</summary>
    public static void Stump(MeshKit k, Obstacle o)
    {
        var x = k.Lanes.X(o.Lane);
        var y = Tuning.FloorY(o.Floor);
        var zc = (o.Z0 + o.Z1) * 0.5f;
        var seed = Seed(o);
        var colour = ShaftColor(Zones.At(o.Z0));
        ColumnBase(k, x, y, zc, 0.6f);
        Shaft(k, seed, true, new(x, y + 0.5f, zc), new(x, y + 1.0f, zc), 0.6f, colour, 0.3f);
        Cracks(k, x, zc, 0.6f, y + 0.5f, y + 0.75f, seed);
        Debris(k, x, y, zc, 1f, seed, 3);
    }

    /// <summary>
    /// One lane's piece of a column fallen across the track, its base at the track's edge on side LookSide;
    /// the base piece shows the break, the head piece the capital and a fallen block.
    /// </summary>
    public static void FallenColumn(MeshKit k, Obstacle o)
    {
        var x = k.Lanes.X(o.Lane);
        var y = Tuning.FloorY(o.Floor);
        var zc = (o.Z0 + o.Z1) * 0.5f;
        var seed = Seed(o);
        var s = o.LookSide >= 0 ? 1f : -1f;
        var head = o.LookEnd;
        var basePiece = o.LookIndex == 0;
        var colour = ShaftColor(Zones.At(o.Z0));
        var headX = x - (head ? 0.45f : 1.25f) * s;
        var footX = x + (basePiece ? 2.85f : 1.25f) * s;
        var cy = y + 0.5f;
        // Built from the head towards the base so that a broken top lies at the base's end.
        Shaft(k, seed, true, new(headX, cy, zc), new(footX, cy, zc), 0.5f, colour, basePiece ? 0.4f : 0f);
        if (head)
        {
            var cream = C(Cream);
            var ringA = headX + 0.02f * s;
            var ringB = headX - 0.16f * s;
            CylinderBetween(k, new(ringA, cy, zc), new(ringB, cy, zc), 0.56f, cream);
            var ba = headX - 0.16f * s;
            var bb = headX - 0.62f * s;
            k.Box(new(MathF.Min(ba, bb), y, zc - 0.62f), new(MathF.Max(ba, bb), y + 1f, zc + 0.62f),
                C(Terracotta), C(Terracotta), C(TerracottaDark));
            Debris(k, headX - 0.95f * s, y, zc, 0.6f, seed, 2);
        }
        if (basePiece) Debris(k, x + 0.55f * 1.25f * s, y, zc, 0.9f, seed + 1, 2);
    }

    /// <summary>A column fallen against the lane from the edge side, to slide under.</summary>
    public static void LeaningShaft(MeshKit k, Obstacle o)
    {
        var x = k.Lanes.X(o.Lane);
        var y = Tuning.FloorY(o.Floor);
        var seed = Seed(o);
        var s = o.LookSide >= 0 ? 1f : -1f;
        var colour = ShaftColor(Zones.At(o.Z0));
        var foot = new Vec3(x + 2.75f * s, y + 1.55f, o.Z0 + 0.45f);
        var head = new Vec3(x - 1.66f * s, y + 2.05f, o.Z0 + 0.45f);
        var v = Vec3.Normalize(head - foot);
        Shaft(k, seed, true, head - 0.2f * v, foot, 0.5f, colour, 0.3f);
        var cream = C(Cream);
        CylinderBetween(k, head - 0.22f * v, head - 0.04f * v, 0.56f, cream);
        k.BoxRotated(head + 0.14f * v, new(1f, 1f, 0.36f), LookAlong(v), C(Terracotta));
        Debris(k, x, y, o.Z0 + 1.35f, 0.8f, seed, 2);
    }

    // A plain 14-sided drum between two points, for capital rings on shafts that do not stand upright.
    private static void CylinderBetween(MeshKit k, Vec3 a, Vec3 b, float r, Color8 col)
    {
        var axis = b - a;
        var len = axis.Length();
        if (len < 0.0001f) return;
        var dir = axis / len;
        var helper = MathF.Abs(dir.Y) < 0.9f ? Vec3.UnitY : Vec3.UnitX;
        var u = Vec3.Normalize(Vec3.Cross(helper, dir));
        var v = Vec3.Cross(dir, u);
        for (var i = 0; i < ShaftSides; i++)
        {
            var o0 = Around(u, v, r, i);
            var o1 = Around(u, v, r, (i + 1) % ShaftSides);
            OutwardQuad(k, a + o0, b + o0, b + o1, a + o1, (a + b) * 0.5f, col);
            OutwardTri(k, a, a + o0, a + o1, b, col);
            OutwardTri(k, b, b + o0, b + o1, a, col);
        }
    }

    /// <summary>A column standing in the lane: whole, cracked, fractured or broken, to run round.</summary>
    public static void Column(MeshKit k, Obstacle o, Zone zone)
    {
        var x = k.Lanes.X(o.Lane);
        var y = Tuning.FloorY(o.Floor);
        var zc = (o.Z0 + o.Z1) * 0.5f;
        var seed = Seed(o);
        var colour = ShaftColor(zone);
        if (o.Look == ObstacleLook.Broken && o.LookSide != 0)
        {
            ColumnBase(k, x, y, zc, 0.58f);
            Shaft(k, seed, true, new(x, y + 0.5f, zc), new(x, y + 1.4f, zc), 0.58f, colour, 0.35f);
            Cracks(k, x, zc, 0.58f, y + 0.5f, y + 1.1f, seed);
            Debris(k, x - 0.6f * o.LookSide, y, zc, 1f, seed, 3);
            return;
        }
        ColumnBase(k, x, y, zc, 0.72f);
        var top = y + o.Height;
        if (o.Look == ObstacleLook.Broken)
        {
            Shaft(k, seed, true, new(x, y + 0.52f, zc), new(x, top, zc), 0.72f, colour, 0.7f);
            Cracks(k, x, zc, 0.72f, y + 0.6f, top - 0.8f, seed);
            Debris(k, x, y, zc, 1.1f, seed, 4);
            return;
        }
        StandingShaft(k, o.Look, seed, x, zc, 0.72f, y + 0.52f, top - 0.75f, colour);
        var teal = C(Teal);
        k.Prism(new(x, y + 3.2f, zc), 0.76f, 0.25f, 16, teal, teal);
        var cream = C(Cream);
        k.Box(new(x - 0.9f, top - 0.75f, zc - 0.58f), new(x + 0.9f, top - 0.5f, zc + 0.58f), cream);
        k.Box(new(x - 1.05f, top - 0.5f, zc - 0.68f), new(x + 1.05f, top, zc + 0.68f), C(Terracotta), C(Terracotta), C(TerracottaDark));
        if (o.Look != ObstacleLook.Auto) Debris(k, x, y, zc, 1.1f, seed, 3);
    }
}
