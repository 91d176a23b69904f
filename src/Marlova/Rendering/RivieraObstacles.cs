/*
 * Builds the mesh of one track obstacle by choosing a piece from its kind, look, variant and zone,
 * then adding that piece's shapes to the given MeshKit. Standing obstacles come in through
 * ObstaclePart, which passes all but standing walls on to Obstacle; vehicles come in through
 * Mover, which also ends in Obstacle. Obstacle works out the lane centre x and floor height y
 * once, and the private builders place their shapes relative to these. Use must run with the zone
 * before a builder asks for colours, so both ObstaclePart and Obstacle call it first. The sole
 * state kept between calls is the per-thread copy in Mover.
 */
using Engine.Core;
using Marlova.Simulation.Rules;
using Marlova.Simulation.Track;
using static Marlova.Rendering.RivieraStyle;
using static Marlova.Rendering.RivieraOverheads;
using static Marlova.Rendering.RivieraVehicles;
using static Marlova.Rendering.RivieraMarket;
using static Marlova.Rendering.RivieraRuins;

namespace Marlova.Rendering;

// Which town object each obstacle becomes, and the low pieces the runner jumps: benches, low walls, barrels,
// planters and the hurdles that can also be slid under; the terraces to run on and the pillars that hold up
// the floor above.
internal static class RivieraObstacles
{
    private static readonly Color HoopIron = new(0.25f, 0.25f, 0.28f);
    private static readonly Color WarningLight = new(1f, 0.6f, 0.2f);
    private static readonly Color Headlight = new(1f, 0.85f, 0.45f);

    // The vehicle rebuilt at its meeting point; building happens on one thread at a time per thread.
    [ThreadStatic] private static Obstacle? _moverCopy;

    /// <summary>A standing obstacle as the town object of its kind, look, district and variant.</summary>
    /// <summary>How many parts an obstacle is built in: a standing wall one per stall, anything else one.</summary>
    public static int ObstacleParts(Obstacle o) => o.Kind == ObstacleKind.Wall && !o.Moving ? StallCount(o.Z1 - o.Z0) : 1;

    /// <summary>Part i of an obstacle (see <see cref="ObstacleParts"/>); all of them make <see cref="Obstacle"/>.</summary>
    public static void ObstaclePart(MeshKit k, Obstacle o, int part)
    {
        // Anything but a standing wall is a single part, so the part index is ignored and the
        // whole object is built. Looping over more parts than ObstacleParts returns would
        // therefore add the same object again.
        if (o.Kind != ObstacleKind.Wall || o.Moving)
        {
            Obstacle(k, o);
            return;
        }
        // The zone is read at the near end Z0, just as Obstacle does, so a long row of stalls
        // keeps one dress even where it runs on into another zone.
        var zone = Zones.At(o.Z0);
        Use(zone);
        MarketStall(k, o, zone, k.Lanes.X(o.Lane), Tuning.FloorY(o.Floor), part);
    }

    /// <summary>
    /// Builds the whole obstacle. For barriers and overheads the order of the tests sets the
    /// priority: a special look wins over the variant, and the variant wins over the zone. A kind
    /// without a case adds nothing to the kit.
    /// </summary>
    public static void Obstacle(MeshKit k, Obstacle o)
    {
        var zone = Zones.At(o.Z0);
        Use(zone);
        var x = k.Lanes.X(o.Lane);
        var y = Tuning.FloorY(o.Floor);
        switch (o.Kind)
        {
            case ObstacleKind.Barrier:
                // A barrier with no special look and variant 1 is a low wall in any zone.
                // Otherwise the harbour gets barrels, the gardens a planter and other zones a
                // bench.
                if (o.Look == ObstacleLook.FallenColumn) FallenColumn(k, o);
                else if (o.Look == ObstacleLook.Stump) Stump(k, o);
                else if (Variant(o, 2) == 1) LowWall(k, o, x, y);
                else if (zone == Zone.Harbor) Barrels(k, o, x, y);
                else if (zone == Zone.Gardens) Planter(k, o, x, y);
                else Bench(k, o, x, y);
                break;
            case ObstacleKind.Overhead:
                // The leaning shaft leaves the case early, so its variant is not looked at. It
                // takes the obstacle alone and gets no x or y from here.
                if (o.Look == ObstacleLook.LeaningShaft)
                {
                    LeaningShaft(k, o);
                    break;
                }
                // Variants 1 and 2 are the same in all zones, a banner and an awning. The
                // remaining value falls through to the piece of the zone: sail, pergola or gate.
                var v = Variant(o, 3);
                if (v == 1) Banner(k, o, x, y);
                else if (v == 2) Awning(k, o, x, y);
                else if (zone == Zone.Harbor) Sail(k, o, x, y);
                else if (zone == Zone.Gardens) Pergola(k, o, x, y);
                else Gate(k, o, x, y);
                break;
            case ObstacleKind.Hurdle:
                if (Variant(o, 2) == 1) RopeHurdle(k, o, zone, x, y);
                else Sawhorse(k, o, x, y);
                break;
            case ObstacleKind.Wall:
                // Moving is tested before Look: a standing wall is a row of stalls whatever its
                // look, and a moving one is a tram unless its look says triporteur.
                if (!o.Moving) MarketStalls(k, o, zone, x, y);
                else if (o.Look == ObstacleLook.Triporteur) Triporteurs(k, o, x, y);
                else Tram(k, x, y, o.Z0, o.Z1);
                break;
            case ObstacleKind.Flatcar: Flatcar(k, o, x, y); break;
            case ObstacleKind.Terrace: Terrace(k, o, x, y); break;
            case ObstacleKind.Pillar: Pillar(k, o, zone, x, y); break;
            case ObstacleKind.Column: Column(k, o, zone); break;
        }
    }

    /// <summary>
    /// An oncoming vehicle built standing at the point where it meets the runner; the world view slides the
    /// mesh along with the vehicle. A tram gets its headlights here.
    /// </summary>
    public static void Mover(MeshKit k, Obstacle o)
    {
        // The scratch obstacle is created on the thread's first call and reused after that, so its
        // contents last just until the next Mover call on the same thread.
        var c = o.CopyAtMeeting(_moverCopy ??= new Obstacle());
        // Obstacle reads this flag to tell vehicles from stalls; without it a wall here would come
        // out as a market row.
        c.Moving = true;
        Obstacle(k, c);
        // Headlights belong to the tram alone, which is the moving wall with the Auto look;
        // triporteurs and other kinds stop here.
        if (c.Kind != ObstacleKind.Wall || c.Look != ObstacleLook.Auto) return;
        var x = k.Lanes.X(c.Lane);
        var y = Tuning.FloorY(c.Floor);
        var light = C(Headlight, 1f);
        // Both lamps lie between 0.06 and 0.01 in front of MeetZ, so they stand clear of a front
        // face at that depth instead of sharing its plane. They mirror each other about the lane
        // centre.
        k.Box(new(x - 0.8f, y + 0.75f, c.MeetZ - 0.06f), new(x - 0.42f, y + 1.1f, c.MeetZ - 0.01f), light);
        k.Box(new(x + 0.42f, y + 0.75f, c.MeetZ - 0.06f), new(x + 0.8f, y + 1.1f, c.MeetZ - 0.01f), light);
    }

    // --- Barriers ---------------------------------------------------------------------------------------

    /// <summary>A cushioned terracotta bench with arm rolls and a sun on its front.</summary>
    private static void Bench(MeshKit k, Obstacle o, float x, float y)
    {
        // The bench reaches 0.08 past the obstacle at both ends, so it is drawn slightly deeper
        // than the range the obstacle itself gives.
        float z0 = o.Z0 - 0.08f, z1 = o.Z1 + 0.08f;
        var teal = C(Teal);
        var terracotta = C(Terracotta);
        k.Box(new(x - 0.95f, y, z0 + 0.05f), new(x - 0.62f, y + 0.28f, z1 - 0.05f), teal);
        k.Box(new(x + 0.62f, y, z0 + 0.05f), new(x + 0.95f, y + 0.28f, z1 - 0.05f), teal);
        k.Box(new(x - 0.98f, y + 0.26f, z0), new(x + 0.98f, y + 0.8f, z1), terracotta, terracotta, C(TerracottaDark));
        k.Box(new(x - 0.74f, y + 0.8f, z0 + 0.04f), new(x + 0.74f, y + 0.95f, z1 - 0.04f), terracotta);
        var zc = (z0 + z1) * 0.5f;
        // The arm rolls lie along z and are 0.06 longer than the seat, so 0.03 shows at each end
        // and their caps do not coincide with the seat's faces.
        var rollLength = z1 - z0 + 0.06f;
        k.Prism(new(x - 0.78f, y + 0.84f, zc), 0.2f, rollLength, 10, terracotta, terracotta, true);
        k.Prism(new(x + 0.78f, y + 0.84f, zc), 0.2f, rollLength, 10, terracotta, terracotta, true);
        var cream = C(Cream);
        // The cream frame floats 0.025 in front of the seat, and the sun another 0.005 in front of
        // that, because surfaces in one plane would flicker. The frame's side strips fill just the
        // height between its lower and upper strips, 0.4 to 0.68, so the four do not overlap.
        var fz = z0 - 0.025f;
        FrontRect(k, x - 0.82f, x + 0.82f, y + 0.32f, y + 0.4f, fz, cream);
        FrontRect(k, x - 0.82f, x + 0.82f, y + 0.68f, y + 0.76f, fz, cream);
        FrontRect(k, x - 0.82f, x - 0.74f, y + 0.4f, y + 0.68f, fz, cream);
        FrontRect(k, x + 0.74f, x + 0.82f, y + 0.4f, y + 0.68f, fz, cream);
        SunFront(k, x, y + 0.45f, fz - 0.005f, 0.12f, C(Cream, 0.15f));
    }

    /// <summary>A stone wall with a coping and three flower pots.</summary>
    private static void LowWall(MeshKit k, Obstacle o, float x, float y)
    {
        float z0 = o.Z0 - 0.1f, z1 = o.Z1 + 0.1f;
        var stone = C(Stone);
        k.Box(new(x - 1f, y, z0), new(x + 1f, y + 0.7f, z1), stone, stone, C(StoneDark));
        k.Box(new(x - 1.05f, y + 0.7f, z0 - 0.05f), new(x + 1.05f, y + 0.8f, z1 + 0.05f), C(Cream));
        var zc = (z0 + z1) * 0.5f;
        var pot = C(Terracotta);
        for (var i = -1; i <= 1; i++)
        {
            var px = x + 0.62f * i;
            // The pot is 0.16 high around y + 0.88, so it stands exactly on the coping at y + 0.8.
            // Changing the coping's height means moving pots, leaves and flowers with it.
            k.Prism(new(px, y + 0.88f, zc), 0.17f, 0.16f, 8, pot, pot);
            k.Sphere(new(px, y + 1.01f, zc), 0.16f, 3, 6, C(i == 0 ? Leaf : LeafDark));
            // The + 3 keeps the index from going negative, since the remainder of -1 in C# is -1.
            // For i = -1, 0, 1 it picks flowers 2, 3 and 0, so Flowers needs at least four
            // entries.
            k.Sphere(new(px + 0.05f, y + 1.12f, zc - 0.06f), 0.05f, 2, 5, C(Flowers[(i + 3) % 4], 0.2f));
        }
    }

    /// <summary>Three hooped barrels tied with a rope, on the harbour's quays.</summary>
    private static void Barrels(MeshKit k, Obstacle o, float x, float y)
    {
        // The barrels stand on the middle of the obstacle's depth and keep their own size, however
        // long the obstacle is.
        var zc = (o.Z0 + o.Z1) * 0.5f;
        var cap = C(Wood * 1.1f);
        var side = C(Wood);
        var hoop = C(HoopIron);
        for (var i = -1; i <= 1; i++)
        {
            var bx = x + 0.66f * i;
            // With 0.66 between centres and a radius of 0.3, neighbours stay 0.06 apart and the
            // row reaches 0.96 to each side. The hoops have a radius of 0.315, so they stand out
            // from the staves.
            k.Prism(new(bx, y + 0.47f, zc), 0.3f, 0.94f, 10, cap, side);
            k.Prism(new(bx, y + 0.22f, zc), 0.315f, 0.06f, 10, hoop, hoop);
            k.Prism(new(bx, y + 0.75f, zc), 0.315f, 0.06f, 10, hoop, hoop);
        }
        k.Box(new(x - 0.98f, y + 0.9f, zc - 0.03f), new(x + 0.98f, y + 0.96f, zc + 0.03f), C(Rope));
    }

    /// <summary>A wooden planter of three flowering bushes, in the gardens.</summary>
    private static void Planter(MeshKit k, Obstacle o, float x, float y)
    {
        float z0 = o.Z0 - 0.1f, z1 = o.Z1 + 0.1f;
        var zc = (z0 + z1) * 0.5f;
        var wood = C(Wood);
        var woodDark = C(WoodDark);
        k.Box(new(x - 0.98f, y, z0), new(x + 0.98f, y + 0.6f, z1), wood, wood, woodDark);
        k.Box(new(x - 1.02f, y + 0.55f, z0 - 0.04f), new(x + 1.02f, y + 0.64f, z1 + 0.04f), woodDark);
        for (var i = -1; i <= 1; i++)
        {
            var bx = x + 0.6f * i;
            // The bush reaches from 0.4 to 1.04 above the floor, so its lower part is sunk in the
            // box and no gap shows at the rim.
            k.Sphere(new(bx, y + 0.72f, zc), 0.32f, 4, 8, C(i == 0 ? Leaf : LeafDark));
            k.Sphere(new(bx + 0.12f, y + 0.94f, zc - 0.12f), 0.08f, 3, 6, C(Flowers[(i + 3) % 4], 0.15f));
            // The offset is one more than for the flower above, so the two flowers on a bush take
            // different entries: 2 and 3 on the left, 3 and 0 in the middle, 0 and 1 on the right.
            k.Sphere(new(bx - 0.15f, y + 0.9f, zc + 0.1f), 0.07f, 3, 6, C(Flowers[(i + 4) % 4], 0.15f));
        }
    }

    // --- Hurdles ----------------------------------------------------------------------------------------

    /// <summary>A striped roadworks bar on two posts with warning lights.</summary>
    private static void Sawhorse(MeshKit k, Obstacle o, float x, float y)
    {
        var zc = (o.Z0 + o.Z1) * 0.5f;
        var wood = C(WoodDark);
        // Stepping by 2 visits -1 and 1, one post on each side of the lane centre.
        for (var side = -1; side <= 1; side += 2)
        {
            var px = x + side;
            k.Box(new(px - 0.05f, y, zc - 0.05f), new(px + 0.05f, y + 1.25f, zc + 0.05f), wood);
            k.Box(new(px - 0.18f, y, zc - 0.25f), new(px + 0.18f, y + 0.06f, zc + 0.25f), wood);
            k.Sphere(new(px, y + 1.31f, zc), 0.08f, 3, 6, C(WarningLight, 1f));
        }
        // The bar is 1.9 wide in six equal stripes, which makes it end at 0.95, the inner face of
        // the posts. It fills 0.95 to 1.25 above the floor and leaves the space below open for
        // sliding.
        var w = 1.9f / 6f;
        var red = C(Terracotta, 0.1f);
        var white = C(Cream, 0.1f);
        for (var i = 0; i < 6; i++)
            k.Box(new(x - 0.95f + w * i, y + 0.95f, zc - 0.07f), new(x - 0.95f + w * (i + 1), y + 1.25f, zc + 0.07f),
                (i & 1) == 0 ? red : white);
    }

    /// <summary>A sagging rope between two posts; a garland of leaves and flowers in the gardens.</summary>
    private static void RopeHurdle(MeshKit k, Obstacle o, Zone zone, float x, float y)
    {
        var zc = (o.Z0 + o.Z1) * 0.5f;
        var cap = C(Gold, 0.2f);
        var side = C(TealDeep);
        var knob = C(Gold, 0.3f);
        for (var s = -1; s <= 1; s += 2)
        {
            k.Prism(new(x + s, y + 0.625f, zc), 0.1f, 1.25f, 8, cap, side);
            k.Sphere(new(x + s, y + 1.31f, zc), 0.12f, 4, 8, knob);
        }
        var rope = C(Rope);
        // Eight straight pieces follow the curve from RopePoint. In the gardens even pieces are
        // leaves and odd ones flowers; as i % 4 is then 1 or 3, two flower colours alternate.
        for (var i = 0; i < 8; i++)
        {
            var a = RopePoint(x, y, zc, i / 8f);
            var b = RopePoint(x, y, zc, (i + 1) / 8f);
            var d = b - a;
            var col = zone != Zone.Gardens ? rope : (i & 1) == 0 ? C(Leaf) : C(Flowers[i % 4], 0.1f);
            // Each piece is centred between its two points and turned about z by the slope between
            // them. The extra 0.02 in length makes neighbours overlap, so no cracks open at the
            // bends.
            k.BoxRotated((a + b) * 0.5f, new(d.Length() + 0.02f, 0.11f, 0.11f),
                Quat.CreateFromAxisAngle(Vec3.UnitZ, MathF.Atan2(d.Y, d.X)), col);
        }
    }

    /// <summary>
    /// Gives the rope's centre at t from 0 to 1. It hangs from 1.13 at the ends and would sag to
    /// 0.95 in the middle, but Max stops it at 0.98 to keep the way under it open. At t = 0.25 the
    /// height is about 1.00; at 0.375 the sine would give 0.96, so 0.98 is used.
    /// </summary>
    private static Vec3 RopePoint(float x, float y, float zc, float t) =>
        new(x - 0.95f + 1.9f * t, MathF.Max(y + 0.98f, y + 1.13f - 0.18f * MathF.Sin(MathF.PI * t)), zc);

    /// <summary>A raised paved terrace with a teal band, reached by steps at its ends.</summary>
    private static void Terrace(MeshKit k, Obstacle o, float x, float y)
    {
        k.Box(new(x - 1.21f, y, o.Z0), new(x + 1.21f, y + 0.78f, o.Z1), C(Grout), C(Cream), C(StoneDark));
        // Tiles repeat every 1.2 and are 1.12 long, so 0.08 of grout shows between them. The last
        // one is cut at Z1, and a remainder of 0.05 or less gets no tile.
        for (var z = CeilTo(o.Z0, 1.2f); z < o.Z1 - 0.05f; z += 1.2f)
        {
            var zb = MathF.Min(o.Z1, z + 1.12f);
            // The tone comes from the tile's position and lane rather than from a running
            // generator, so rebuilding the terrace gives the same pattern.
            var tone = Hash((int)MathF.Floor(z), o.Lane, 9);
            TileQuad(k, x - 1.16f, x + 1.16f, z, zb, y + 0.8f, C(Color.Lerp(Marble, MarbleWarm, tone)));
        }
        // The band stands 0.03 out from the sides but stops 0.02 short of both ends, so it does
        // not show on the end faces.
        k.Box(new(x - 1.24f, y + 0.52f, o.Z0 + 0.02f), new(x + 1.24f, y + 0.64f, o.Z1 - 0.02f), C(Teal));
    }

    /// <summary>A fluted column from the floor to the slab above, with plinth, ring, capital and abacus.</summary>
    private static void Pillar(MeshKit k, Obstacle o, Zone zone, float x, float y)
    {
        var zc = (o.Z0 + o.Z1) * 0.5f;
        // One seed is shared by the broken shaft, the cracks and the debris.
        var seed = Seed(o);
        k.Box(new(x - 1.05f, y, zc - 0.65f), new(x + 1.05f, y + 0.5f, zc + 0.65f), C(Stone), C(Stone), C(StoneDark));
        k.Box(new(x - 0.95f, y + 0.5f, zc - 0.58f), new(x + 0.95f, y + 0.7f, zc + 0.58f), C(Cream));
        var shaft = ShaftColor(zone);
        if (o.Look == ObstacleLook.Fractured)
        {
            // The broken shaft takes the same radius and the same span, 0.7 to 6.7, as the whole
            // one below, so plinth and capital fit both.
            StandingShaft(k, o.Look, seed, x, zc, 0.78f, y + 0.7f, y + 6.7f, shaft);
        }
        else
        {
            var col = C(shaft);
            k.Prism(new(x, y + 3.7f, zc), 0.78f, 6f, 16, col, col);
            var flute = C(shaft * 0.86f);
            for (var i = 0; i < 8; i++)
            {
                var a = MathF.PI * 2f * i / 8f;
                // Each flute is a thin upright box centred just inside the shaft's radius, so only
                // its outer part shows. On the diagonals its corners reach nearly 0.81, the radius
                // passed to Cracks, which keeps the cracks from being buried.
                k.Box(new(x + 0.76f * MathF.Cos(a) - 0.035f, y + 0.9f, zc + 0.76f * MathF.Sin(a) - 0.035f),
                    new(x + 0.76f * MathF.Cos(a) + 0.035f, y + 6.5f, zc + 0.76f * MathF.Sin(a) + 0.035f), flute);
            }
            if (o.Look == ObstacleLook.Cracked) Cracks(k, x, zc, 0.81f, y + 0.9f, y + 6.0f, seed);
        }
        if (o.Look != ObstacleLook.Auto) Debris(k, x, y, zc, 1.25f, seed, 3);
        var teal = C(Teal);
        k.Prism(new(x, y + 3.2f, zc), 0.82f, 0.25f, 16, teal, teal);
        if (zone == Zone.Gardens)
        {
            var leaf = C(Leaf);
            var leafDark = C(LeafDark);
            // The ivy winds up as a spiral: each ball turns 1.1 radians and climbs 0.42, so 14 of
            // them make a little over two turns, from 0.9 to 6.36 above the floor, and end below
            // the capital.
            for (var i = 0; i < 14; i++)
                k.Sphere(new(x + 0.8f * MathF.Cos(1.1f * i), y + 0.9f + 0.42f * i, zc + 0.8f * MathF.Sin(1.1f * i)), 0.2f, 3, 6,
                    i % 3 == 0 ? leafDark : leaf);
        }
        // The capital starts where the shaft ends, at 6.7, and the abacus follows from 6.95 to
        // 7.4. These heights are fixed, so they must change together with the shaft.
        k.Box(new(x - 0.95f, y + 6.7f, zc - 0.6f), new(x + 0.95f, y + 6.95f, zc + 0.6f), C(Cream));
        k.Box(new(x - 1.1f, y + 6.95f, zc - 0.7f), new(x + 1.1f, y + 7.4f, zc + 0.7f), C(Terracotta), C(Terracotta), C(TerracottaDark));
    }
}
