/*
 * Builds scenery beside the track for one section per call and writes it into the MeshKit it is
 * given, keeping no state between calls. ZoneExtras picks a builder by zone and stands its pieces
 * on the height bottom, while EdgeProps lays a strip along both edges and repeats one kind of prop
 * on it. Positions, sizes and some choices are drawn from the Rng, so adding, removing or
 * reordering a draw shifts everything placed after it. PromenadeKind instead hashes the section
 * index, so it gives the same answer wherever it is asked and uses up no draws.
 */
using Engine.Core;
using Marlova.Simulation.Rules;
using Marlova.Simulation.Track;
using static Marlova.Rendering.RivieraStyle;
using static Marlova.Rendering.RivieraWindows;
using static Marlova.Rendering.RivieraScenery;

namespace Marlova.Rendering;

// What sets the zones apart (boats and a lighthouse in the harbour, terraces in the gardens) and the
// promenades along the track's edges with their lamps, carts, statues and planters.
public static class RivieraExtras
{
    private static readonly Color HullWhite = new(0.95f, 0.95f, 0.93f);
    private static readonly Color HullBlue = new(0.15f, 0.35f, 0.62f);
    private static readonly Color LighthouseRed = new(0.78f, 0.25f, 0.22f);

    /// <summary>
    /// Zones other than these two get nothing here, and g is then left undrawn.
    /// </summary>
    public static void ZoneExtras(MeshKit k, Section s, Zone zone, int p, float bottom, Rng g)
    {
        if (zone == Zone.Harbor) Harbour(k, s, p, bottom, g);
        else if (zone == Zone.Gardens) Terraces(k, s, p, bottom, g);
    }

    private static void Harbour(MeshKit k, Section s, int p, float bottom, Rng g)
    {
        var boats = g.Next(3) + 1;
        var cream = C(Cream);
        for (var i = 0; i < boats; i++)
        {
            var left = U(g) < 0.5f;
            var x = (30f + 110f * U(g)) * (left ? -1f : 1f);
            var z = s.Z0 + SectionLength * U(g);
            var length = 5f + 6f * U(g);
            var hull = U(g) < 0.5f ? HullWhite : HullBlue;
            k.Box(new Vec3(x - 1.2f, bottom + 2f, z - length / 2f), new Vec3(x + 1.2f, bottom + 3.2f, z + length / 2f),
                C(hull), C(hull), C(hull * 0.7f));
            var mastTop = bottom + 7f + 3f * U(g);
            k.Box(new Vec3(x - 0.06f, bottom + 3.2f, z - 0.06f), new Vec3(x + 0.06f, mastTop, z + 0.06f), C(WoodDark));
            var foot = new Vec3(x, bottom + 3.6f, z - 0.2f);
            var head = new Vec3(x, bottom + 8f, z - 0.2f);
            // The sail runs 0.45 of the length from the mast and the hull 0.5, so its corner stays
            // over the deck.
            var clew = new Vec3(x, bottom + 3.6f, z - 0.45f * length);
            // Seen from both sides of the water.
            k.Tri(foot, head, clew, cream);
            k.Tri(foot, clew, head, cream);
        }

        // Sections 3, 10, 17 and so on get a lighthouse. Seven is odd, so the parity test below
        // puts successive ones on opposite sides: 3 at x = 26, 10 at x = -26.
        if (s.Index % 7 != 3) return;
        var lx = s.Index % 2 == 1 ? 26f : -26f;
        var lz = s.Z0 + 18f;
        // The tower's top, in steps of 8 units: p = 0 gives 24. Prism takes a centre and a height,
        // hence the midpoint of bottom and t.
        var t = 8f * (p + 3);
        k.Prism(new Vec3(lx, (bottom + t) * 0.5f, lz), 2.2f, t - bottom, 16, cream, cream);
        var red = C(LighthouseRed);
        // The bands are 0.05 wider than the tower so their faces do not coincide with its wall.
        // Each is 2 high about y, so the loop's limit keeps it more than a unit below the top.
        for (var y = bottom + 6f; y < t - 2f; y += 8f) k.Prism(new Vec3(lx, y, lz), 2.25f, 2f, 16, red, red);
        var lantern = C(new Color(1f, 0.85f, 0.45f), MeshKit.Lamp);
        k.Prism(new Vec3(lx, t + 1.2f, lz), 1.4f, 2.4f, 12, lantern, lantern);
        k.Cone(new Vec3(lx, t + 2.4f, lz), 1.8f, 2f, 12, red);
    }

    private static void Terraces(MeshKit k, Section s, int p, float bottom, Rng g)
    {
        var e = E(k);
        for (var i = 0; i < 4; i++)
        {
            var side = i % 2 == 0 ? -1f : 1f;
            var x = (e + 8.8f + 3f * U(g)) * side;
            var z = s.Z0 + SectionLength * U(g);
            var m = g.Next(2) - 1;
            // The top lies 1.2 to 2.7 below a multiple of 8: with p = 1 and m = 0, between 5.3 and
            // 6.8.
            var top = 8f * (p + m) - 1.2f - 1.5f * U(g);
            k.Box(new Vec3(x - 1.6f, bottom, z - 2f), new Vec3(x + 1.6f, top, z + 2f), C(Stone), C(Stone * 0.95f), C(Stone));
            k.Box(new Vec3(x - 1.7f, top - 0.35f, z - 2.1f), new Vec3(x + 1.7f, top, z + 2.1f), C(Leaf), C(LeafDark), C(LeafDark));
            var cypress = U(g) < 0.5f;
            Plant(k, x, top, z - 0.8f, cypress, U(g));
            for (var j = 0; j < 5; j++)
            {
                // Flowers keep to the half of the terrace beyond z, as the plant stands at z -
                // 0.8.
                var fx = x - 1.2f + 2.4f * U(g);
                var fz = z + 1.8f * U(g);
                k.Sphere(new Vec3(fx, top + 0.1f, fz), 0.14f, 2, 5, C(Flowers[j % 4], 0.15f));
            }
        }
    }

    /// <summary>The promenade kind of a pair of sections: 0 lamps and benches, 1 flower carts, 2 statues, 3 planters, 4 none.</summary>
    public static int PromenadeKind(int sectionIndex) => (int)MathF.Floor(Hash(sectionIndex / 2, 13, 91) * 5f * 0.9999f);

    public static void EdgeProps(MeshKit k, Section s, Zone zone, Rng g)
    {
        var c = PromenadeKind(s.Index);
        // Kind 4 omits the paved strip as well as the props.
        if (c == 4) return;
        var e = E(k);
        for (var side = -1; side <= 1; side += 2)
        {
            // The two sides mirror each other, but x0 must stay the smaller x for the box: with e
            // = 0 they are -9 to -6.7 and 6.7 to 9.
            var x0 = side < 0 ? -9f - e : e + 6.7f;
            var x1 = side < 0 ? -6.7f - e : e + 9f;
            k.Box(new Vec3(x0, -2.4f, s.Z0), new Vec3(x1, -0.05f, s.Z1), C(MarbleWarm), C(Stone), C(StoneDark));
            var cx = side * (8f + e);
            // Each side draws its own start, 3 to 6 units in, then a fresh gap of 9 to 14 after
            // every prop, so the two sides do not match.
            for (var z = s.Z0 + 3f + 3f * U(g); z < s.Z1 - 2f; z += 9f + 5f * U(g))
            {
                switch (c)
                {
                    case 0:
                        Lamp(k, cx, -0.05f, z);
                        k.Box(new Vec3(cx - 0.3f, 0.3f, z + 1.5f), new Vec3(cx + 0.3f, 0.42f, z + 3.3f), C(Wood));
                        break;
                    case 1:
                        FlowerCart(k, cx, z);
                        break;
                    case 2:
                        Statue(k, cx, z, side);
                        break;
                    default:
                        k.Box(new Vec3(cx - 0.5f, -0.05f, z - 0.5f), new Vec3(cx + 0.5f, 0.5f, z + 0.5f), C(Terracotta));
                        // Palm takes no height: its trunk is fixed to start at 0.5, the top of
                        // this box, so change both together.
                        if (zone == Zone.Harbor) Palm(k, cx, z);
                        else Plant(k, cx, 0.5f, z, true, U(g));
                        break;
                }
            }
        }
    }

    private static void FlowerCart(MeshKit k, float cx, float z)
    {
        var wood = C(Wood);
        k.Box(new Vec3(cx - 0.7f, -0.05f, z), new Vec3(cx + 0.7f, 0.9f, z + 2.2f), wood, wood, C(WoodDark));
        // The flowers are fine detail; far off a bed of the first colour stands for them.
        for (var j = 0; j < 6; j++)
            k.Fine.Sphere(new Vec3(cx - 0.4f + 0.4f * (j % 3), 1f, z + 0.5f + 1.1f * (j / 3)), 0.17f, 3, 6, C(Flowers[j % 4], 0.1f));
        var bed = C(Flowers[0], 0.1f);
        k.Far?.Box(new Vec3(cx - 0.55f, 0.9f, z + 0.35f), new Vec3(cx + 0.55f, 1.1f, z + 1.85f), bed, bed, bed, BoxFaces.Standing);
        for (var j = 0; j < 4; j++)
        {
            // Four stripes of 0.55 cover the cart's 2.2 length exactly; the pole below stands at
            // its middle, z + 1.1.
            var za = z + 0.55f * j;
            k.Box(new Vec3(cx - 0.9f, 2.3f, za), new Vec3(cx + 0.9f, 2.45f, za + 0.55f), C(j % 2 == 0 ? Terracotta : Cream));
        }
        k.Box(new Vec3(cx - 0.04f, -0.05f, z + 1.06f), new Vec3(cx + 0.04f, 2.3f, z + 1.14f), C(WoodDark));
    }

    private static void Statue(MeshKit k, float cx, float z, int side)
    {
        k.Box(new Vec3(cx - 0.5f, -0.05f, z - 0.5f), new Vec3(cx + 0.5f, 1.2f, z + 0.5f), C(Cream), C(Stone), C(Stone));
        var stone = C(Stone * 1.05f);
        k.Prism(new Vec3(cx, 1.9f, z), 0.22f, 1.4f, 8, stone, stone);
        k.Sphere(new Vec3(cx, 2.8f, z), 0.24f, 4, 8, stone);
        // Both the angle and the offset below change sign with side, so on either edge the raised
        // arm reaches toward the track. Flipping only one would detach it from the body.
        var arm = Quat.CreateFromAxisAngle(Vec3.UnitZ, 40f * side * MathX.Deg2Rad);
        k.BoxRotated(new Vec3(cx - 0.25f * side, 2.3f, z), new Vec3(0.12f, 0.9f, 0.12f), arm, stone);
    }

    private static void Palm(MeshKit k, float cx, float z)
    {
        var wood = C(Wood);
        k.Prism(new Vec3(cx, 2.5f, z), 0.14f, 4f, 6, wood, wood);
        var leaf = C(Leaf);
        var droop = Quat.CreateFromAxisAngle(Vec3.UnitZ, -20f * MathX.Deg2Rad);
        for (var j = 0; j < 6; j++)
        {
            var turn = Quat.CreateFromAxisAngle(Vec3.UnitY, 60f * j * MathX.Deg2Rad);
            var centre = new Vec3(cx, 4.5f, z) + Vec3.Transform(new Vec3(0.9f, -0.2f, 0f), turn);
            // The product applies droop first and turn second, so each leaf tips down at its outer
            // end whichever way it points. Swapped, the leaves would all tilt about the same world
            // axis and those on the far side would rise.
            k.BoxRotated(centre, new Vec3(1.9f, 0.06f, 0.4f), turn * droop, leaf);
        }
    }
}
