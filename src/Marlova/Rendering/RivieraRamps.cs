/*
 * Builds the meshes for ramps, trampolines and coins out of MeshKit shapes. Ramp picks one of
 * three forms from the ramp's flags and hands over to Planks, Steps or TrainRamp. Ramp and Pad
 * call Use with the zone at their position before asking for colours; the three builders do not,
 * so whoever calls them directly has to see to it. The coin is modelled around the origin without
 * lane or zone, in a detailed and a far version whose sizes should be changed together.
 */
using Engine.Core;
using Engine.Rendering;
using Marlova.Simulation.Rules;
using Marlova.Simulation.Track;
using static Marlova.Rendering.RivieraStyle;

namespace Marlova.Rendering;

// Ways between heights — wooden boardwalks, flights of steps and plank bridges between train roofs — the
// glowing trampolines, and the gold medallion that stands for a coin.
internal static class RivieraRamps
{
    private static readonly Color BattenLight = new(0.78f, 0.66f, 0.45f);
    private static readonly Color DropFace = new(1f, 0.78f, 0.22f);
    private static readonly Color DropEdge = new(0.86f, 0.55f, 0.10f);
    private static readonly Color DropBright = new(1f, 0.93f, 0.55f);

    /// <summary>A ramp, steps or plank as the town draws it.</summary>
    public static void Ramp(MeshKit k, Ramp r)
    {
        var zone = Zones.At(r.Z0);
        Use(zone);
        var x = k.Lanes.X(r.Lane);
        // Plank is tested first, so it wins if a ramp is marked both as a plank and as steps.
        if (r.Plank) Planks(k, r, x);
        else if (r.IsSteps) Steps(k, r);
        else TrainRamp(k, r, zone, x, 1.17f, Tuning.FloorY(r.Floor));
    }

    /// <summary>Four lane-wide steps; a descent starts with its highest step.</summary>
    public static void Steps(MeshKit k, Ramp r)
    {
        var x = k.Lanes.X(r.Lane);
        var y = Tuning.FloorY(r.Floor);
        var q = (r.Z1 - r.Z0) / 4f;
        var rise = MathF.Abs(r.Rise);
        var side = C(Stone);
        var bottom = C(StoneDark);
        var nosing = C(TealLight, 0.1f);
        for (var i = 0; i < 4; i++)
        {
            var za = r.Z0 + q * i;
            var zb = za + q;
            // Step tops are quarters of the rise above the floor. For a rise of 1.2 they are 0.3,
            // 0.6, 0.9 and 1.2; for -1.2 the same heights run backwards, because 4 - i replaces i
            // + 1.
            var top = y + rise * (r.Rise > 0f ? i + 1 : 4 - i) / 4f;
            k.Box(new(x - 1.21f, y, za), new(x + 1.21f, top, zb), C((i & 1) == 0 ? Cream : Marble), side, bottom);
            // The nosing marks the open edge of the step, which is the near edge going up and the
            // far edge going down.
            if (r.Rise > 0f) k.Box(new(x - 1.21f, top, za - 0.03f), new(x + 1.21f, top + 0.07f, za + 0.04f), nosing);
            else k.Box(new(x - 1.21f, top, zb - 0.04f), new(x + 1.21f, top + 0.07f, zb + 0.03f), nosing);
        }
    }

    /// <summary>How many bays of posts carry one side of a boardwalk of the given length.</summary>
    public static int RampBays(float length)
    {
        // One bay for about each 1.4 of length, so 5.6 gives 4. Short ramps get two, and as the
        // result is never below two, TrainRamp can divide by it.
        var n = RoundEven(length / 1.4f);
        return n < 3 ? 2 : n;
    }

    /// <summary>A wooden boardwalk following the ramp's slope, on posts and braces, with glowing chevrons.</summary>
    public static void TrainRamp(MeshKit k, Ramp r, Zone zone, float x, float hw = 1.17f, float yb = float.NaN)
    {
        // NaN stands for "not given", since a default argument cannot be worked out from the ramp.
        if (float.IsNaN(yb)) yb = Tuning.FloorY(r.Floor);
        var len = r.Z1 - r.Z0;
        // An empty or reversed ramp adds nothing, which also keeps the spacing of posts and slats
        // below meaningful.
        if (len <= 0f) return;
        var structure = C(zone == Zone.Harbor ? HarbourWood : WoodDark);
        var structureDark = C((zone == Zone.Harbor ? HarbourWood : WoodDark) * 0.85f);
        // A point at px and z, lifted by up from the ramp's surface. The layers use it to stay
        // apart: deck at 0.005, slat tops at about 0.05, chevrons at 0.06.
        Vec3 P(float px, float z, float up) => new(px, r.HeightAt(z) + up, z);

        k.Quad(P(x - hw, r.Z0, 0.005f), P(x - hw, r.Z1, 0.005f), P(x + hw, r.Z1, 0.005f), P(x + hw, r.Z0, 0.005f), C(Wood * 1.25f));

        // The angle is negative because a positive turn about x would lower the far end, while a
        // positive rise must lift it.
        var tilt = Quat.CreateFromAxisAngle(Vec3.UnitX, -MathF.Atan2(r.Rise, len));
        var slat = C(WoodDark);
        for (var z = r.Z0 + 0.35f; z < r.Z1 - 0.2f; z += 0.45f)
            k.BoxRotated((P(x - hw + 0.12f, z, 0.03f) + P(x + hw - 0.12f, z + 0.12f, 0.03f)) * 0.5f,
                new(2f * hw - 0.24f, 0.04f, 0.12f), tilt, slat);

        var amber = C(Amber, 1f);
        for (var z = r.Z0 + 0.8f; z < r.Z1 - 0.5f; z += 1.4f)
        {
            // The two quads are the left and right arm of one chevron. They meet on the lane
            // centre 0.45 further along than their outer ends, so the arrow points towards +z.
            k.Quad(P(x - 0.45f, z, 0.06f), P(x - 0.45f, z + 0.22f, 0.06f), P(x, z + 0.67f, 0.06f), P(x, z + 0.45f, 0.06f), amber);
            k.Quad(P(x, z + 0.45f, 0.06f), P(x, z + 0.67f, 0.06f), P(x + 0.45f, z + 0.22f, 0.06f), P(x + 0.45f, z, 0.06f), amber);
        }

        var bays = RampBays(len);
        var leaf = C(Leaf);
        var leafDark = C(LeafDark);
        for (var s = -1; s <= 1; s += 2)
        {
            var sx = s < 0 ? x - hw + 0.06f : x + hw - 0.06f;
            Beam(k, new(sx, yb + 0.06f, r.Z0), new(sx, yb + 0.06f, r.Z1), 0.12f, structure);
            Beam(k, P(sx, r.Z0, -0.06f), P(sx, r.Z1, -0.06f), 0.13f, structure);
            for (var j = 0; j <= bays; j++)
            {
                // Posts are spread evenly between points 0.1 inside both ends. With a length of
                // 5.6 and 4 bays they stand at 0.1, 1.45, 2.8, 4.15 and 5.5.
                var zj = r.Z0 + 0.1f + (float)j / bays * (len - 0.2f);
                Beam(k, new(sx, yb + 0.06f, zj), P(sx, zj, -0.06f), 0.09f, structure);
                // There is one post more than there are bays, so the last post has no next one to
                // brace towards. The other braces run from the foot of a post to the top of the
                // one after it.
                if (j == bays) continue;
                var zn = r.Z0 + 0.1f + (float)(j + 1) / bays * (len - 0.2f);
                Beam(k, new(sx, yb + 0.06f, zj), P(sx, zn, -0.06f), 0.06f, structureDark);
            }
            if (zone != Zone.Gardens) continue;
            for (var z = r.Z0 + 0.6f; z < r.Z1; z += 0.9f)
            {
                // The remainder of z by 1.8, using Floor so that it also stays positive for
                // negative z. With balls 0.9 apart, light and dark leaves take turns.
                var m = z - 1.8f * MathF.Floor(z / 1.8f);
                k.Sphere(P(sx + 0.05f * s, z, -0.25f), 0.16f, 3, 6, m < 0.9f ? leaf : leafDark);
            }
        }
        k.Box(new(x - hw, yb, r.Z0 - 0.25f), new(x + hw, yb + 0.05f, r.Z0 + 0.05f), C(Gold, 0.3f));
    }

    /// <summary>Three staggered planks on battens, bridging the gap between two train roofs.</summary>
    public static void Planks(MeshKit k, Ramp r, float x)
    {
        // The height is read at Z0 alone, so the bridge is level along its whole length.
        var t = r.HeightAt(r.Z0) + 0.03f;
        var nail = C(WoodDark * 0.7f);
        // The boards are 0.42 wide and 0.47 apart, which leaves gaps of 0.05. Each has its own
        // overhang at both ends and its own shade, and the overhangs let them lie on the roofs
        // beyond the gap.
        PlankBoard(k, x - 0.47f, t, r.Z0 - 0.29f, r.Z1 + 0.35f, 1.05f, nail);
        PlankBoard(k, x, t, r.Z0 - 0.45f, r.Z1 + 0.25f, 1.12f, nail);
        PlankBoard(k, x + 0.47f, t, r.Z0 - 0.37f, r.Z1 + 0.45f, 1.19f, nail);
        var batten = C(WoodDark);
        var battenSide = C(WoodDark * 0.8f);
        var battenBottom = C(WoodDark * 0.7f);
        foreach (var bz in (ReadOnlySpan<float>)[r.Z0 + 0.15f, r.Z1 - 0.15f])
            k.Box(new(x - 0.8f, t - 0.26f, bz - 0.09f), new(x + 0.8f, t - 0.16f, bz + 0.09f), batten, battenSide, battenBottom);
        // A longer bridge gets a light cross-piece in the middle, which shows in the gaps and
        // rises 0.015 above the boards.
        if (r.Z1 - r.Z0 > 1.4f)
        {
            var zc = (r.Z0 + r.Z1) * 0.5f;
            k.Box(new(x - 0.75f, t - 0.2f, zc - 0.05f), new(x + 0.75f, t + 0.015f, zc + 0.05f), C(BattenLight));
        }
    }

    private static void PlankBoard(MeshKit k, float px, float t, float za, float zb, float shade, Color8 nail)
    {
        var top = Wood * shade;
        // The full name is needed because the method Ramp in this class hides the type Ramp in an
        // expression like this.
        k.Box(new(px - 0.21f, t - global::Marlova.Simulation.Track.Ramp.PlankThickness, za), new(px + 0.21f, t, zb),
            C(top), C(top * 0.85f), C(WoodDark));
        k.Box(new(px - 0.03f, t, za + 0.17f), new(px + 0.03f, t + 0.012f, za + 0.23f), nail);
        k.Box(new(px - 0.03f, t, zb - 0.23f), new(px + 0.03f, t + 0.012f, zb - 0.17f), nail);
    }

    /// <summary>A glowing trampoline: a stone base, a teal ring, an amber disc, gold teeth and two chevrons.</summary>
    public static void Pad(MeshKit k, JumpPad p)
    {
        Use(Zones.At(p.Z));
        var x = k.Lanes.X(p.Lane);
        var y = Tuning.FloorY(p.Floor);
        var z = p.Z;
        k.Prism(new(x, y + 0.09f, z), 1.05f, 0.18f, 18, C(Cream), C(Stone));
        var teal = C(Teal);
        k.Prism(new(x, y + 0.2f, z), 0.9f, 0.06f, 18, teal, teal);
        // The disc takes its colour from the kit's Vision setting, so it changes with that palette
        // while the ring and teeth keep theirs. The discs are stacked with tops at 0.18, 0.23 and
        // 0.27, and the chevrons lie above them at 0.28.
        k.Prism(new(x, y + 0.24f, z), 0.68f, 0.06f, 18, C(VisionPalettes.RivieraPad(k.Vision), 1f), C(VisionPalettes.RivieraPad(k.Vision), 0.7f));
        var gold = C(Gold, 0.4f);
        for (var i = 0; i < 12; i++)
        {
            var a = 2f * MathF.PI * i / 12f;
            float cx = MathF.Cos(a), cz = MathF.Sin(a);
            // Across the tooth, perpendicular to its direction.
            float px = -cz * 0.06f, pz = cx * 0.06f;
            var ty = y + 0.235f;
            // Each tooth points outwards, from a base at 0.92 to a tip at 1.02, which keeps it
            // outside the teal ring and within the stone base of 1.05.
            UpTri(k, new(x + cx * 1.02f, ty, z + cz * 1.02f), new(x + cx * 0.92f + px, ty, z + cz * 0.92f + pz),
                new(x + cx * 0.92f - px, ty, z + cz * 0.92f - pz), gold);
        }
        var chevron = C(Cream, 1f);
        foreach (var zs in (ReadOnlySpan<float>)[z - 0.3f, z + 0.12f])
            k.Tri(new(x - 0.32f, y + 0.28f, zs), new(x, y + 0.28f, zs + 0.28f), new(x + 0.32f, y + 0.28f, zs), chevron);
    }

    /// <summary>The coin of the Riviera look: a gold medallion around the origin facing −z.</summary>
    public static Mesh DropMesh()
    {
        var k = new MeshKit { AoBottom = AoBottom };
        DropMesh(k);
        return k.ToMesh(null, "GoldCoin");
    }

    /// <summary>
    /// The medallion as seen from afar, where it covers a few pixels: its face, rim and bright centre without the
    /// bars and rays, about a tenth of the vertices.
    /// </summary>
    public static Mesh FarDropMesh()
    {
        var k = new MeshKit { AoBottom = AoBottom };
        // Ten sides cut the outline in to about 0.37 at their middles, so the radius is larger
        // than the 0.36 of the near coin; with an equal radius the coin would seem to shrink when
        // the meshes are swapped.
        k.Prism(Vec3.Zero, 0.39f, 0.11f, 10, C(DropFace, 0.35f), C(DropEdge, 0.25f), true);
        k.Prism(Vec3.Zero, 0.14f, 0.14f, 6, C(DropBright, 0.55f), C(DropBright, 0.45f), true);
        return k.ToMesh(null, "GoldCoinFar");
    }

    /// <summary>Adds the medallion to a kit.</summary>
    public static void DropMesh(MeshKit k)
    {
        k.Prism(Vec3.Zero, 0.36f, 0.09f, 20, C(DropFace, 0.35f), C(DropEdge, 0.25f), true);
        var rim = C(DropEdge, 0.3f);
        // The chord of a twentieth of a circle of radius 0.325, about 0.102, plus 0.01 so that
        // neighbouring bars overlap.
        var barLength = 0.65f * MathF.Sin(MathF.PI / 20f) + 0.01f;
        for (var i = 0; i < 20; i++)
        {
            var a = 2f * MathF.PI * (i + 0.5f) / 20f;
            // The bars are 0.13 deep on a disc of 0.09, so the rim stands 0.02 proud of both
            // faces.
            var c = new Vec3(0.325f * MathF.Cos(a), 0.325f * MathF.Sin(a), 0f);
            // The bar's length runs along the tangent of the rim.
            k.BoxRotated(c, new(barLength, 0.06f, 0.13f), Quat.CreateFromAxisAngle(Vec3.UnitZ, a + MathF.PI / 2f), rim);
        }
        k.Prism(Vec3.Zero, 0.12f, 0.14f, 12, C(DropBright, 0.55f), C(DropBright, 0.45f), true);
        var ray = C(DropBright, 0.5f);
        for (var i = 0; i < 8; i++)
        {
            var a = MathF.PI * i / 4f;
            // Rays run from 0.15 to 0.25, between the centre boss at 0.12 and the rim's inner edge
            // near 0.295, so they touch neither.
            k.BoxRotated(new(0.2f * MathF.Cos(a), 0.2f * MathF.Sin(a), 0f), new(0.1f, 0.035f, 0.12f),
                Quat.CreateFromAxisAngle(Vec3.UnitZ, a), ray);
        }
    }
}
