using Engine.Core;
using Marlova.Simulation.Rules;
using Marlova.Simulation.Track;
using static Marlova.Rendering.RivieraStyle;
using static Marlova.Rendering.RivieraWindows;
using static Marlova.Rendering.RivieraExtras;
using static Marlova.Rendering.RivieraOverTrack;
using static Marlova.Rendering.RivieraScenery;

namespace Marlova.Rendering;

/// <summary>
/// The scenery of each section under the Riviera theme: town houses and round towers rising from the void,
/// the promenades beyond the track's edges, an arcade, pergola or grand gate over the track now and then,
/// the sea far below with foam, boats, a lighthouse, terraced gardens and distant islands.
/// Every choice comes from a generator seeded by the section index, drawn in a fixed order, so a section
/// always gets the same scenery for the same runner floor. Nothing here is collided with.
/// </summary>
public static class RivieraZones
{
    // One generator per thread, reseeded for every build, so that rebuilding scenery allocates nothing.
    [ThreadStatic] private static Rng? _rng;

    /// <summary>The seed of a section's scenery.</summary>
    public static int SeedOf(Section s) => s.Index * 7919 + 31;

    /// <summary>
    /// The depth the scenery rises from for a runner on floor p: six floors below, but never above -30,
    /// so that the sea stays under the ground floor and follows the runner up.
    /// </summary>
    public static float Bottom(int p) => MathF.Max((p - 6) * 8f, -30f);

    /// <summary>
    /// Appends the scenery of section s to k. p is the runner's floor when the section is first drawn
    /// (windows are made only around it); allowTunnel says whether the track may be roofed over.
    /// </summary>
    public static void Decor(MeshKit k, Section s, int p, bool allowTunnel)
    {
        var zone = Zones.AtSection(s.Index);
        Use(zone);
        var g = (_rng ??= new Rng(0)).Reseed(SeedOf(s));
        var walls = Walls[(int)zone];
        var bottom = Bottom(p);
        var topFloor = Math.Max(s.TopFloor, p) + 1;

        for (var side = -1; side <= 1; side += 2) Town(k, s, zone, p, side, bottom, topFloor, walls, g);
        for (var side = -1; side <= 1; side += 2) RowHouses(k, s, p, side, bottom, topFloor, walls, g);

        if (allowTunnel && U(g) < 0.3f)
        {
            if (zone == Zone.Gardens) PergolaTunnel(k, s.Z0, s.Z1);
            else Arcade(k, s.Z0, s.Z1);
        }
        else if (s.TopFloor == 0 && s.Index % 5 == 2)
        {
            GrandGate(k, s.Z0 + 18f);
        }

        ZoneExtras(k, s, zone, p, bottom, g);
        EdgeProps(k, s, zone, g);
        SeaAndFoam(k, s, bottom, g);
        Island(k, s, p, bottom, walls, g);
    }

    private static void Town(MeshKit k, Section s, Zone zone, int p, int side, float bottom, int topFloor, Color[] walls, Rng g)
    {
        var e = E(k);
        var n = zone == Zone.Harbor ? g.Next(2) : g.Next(3);
        for (var b = 0; b < n; b++)
        {
            var u1 = U(g);
            var u2 = U(g);
            var u3 = U(g);
            var u4 = U(g);
            var f = g.Next(3);
            var u5 = U(g);
            var colour = walls[g.Next(4)];
            var u6 = U(g);
            var w = 5f + 5f * u1;
            var d = 6f + 6f * u2;
            var x = (w / 2f + e + 11f + 14f * u3) * side;
            var z = s.Z0 + SectionLength * u4;
            var top = 8f * (topFloor + f) - 1f + 3f * u5;
            var r = MathF.Min(w, d);
            if (u6 < 0.3f) Tower(k, x, z, 0.45f * r, side, p, bottom, top, colour, g);
            else House(k, x, z, w, d, side, p, bottom, top, colour, g);

            if (U(g) < 0.65f) NearHouse(k, s, p, side, bottom, walls, g);
        }
    }

    private static void Tower(MeshKit k, float x, float z, float rho, int side, int p, float bottom, float top, Color colour, Rng g)
    {
        var c = C(colour);
        k.Prism(new Vec3(x, (bottom + top) * 0.5f, z), rho, top - bottom, 14, c, c, false, false);
        var terracotta = C(Terracotta);
        k.Prism(new Vec3(x, top - 0.6f, z), rho + 0.12f, 0.5f, 14, terracotta, terracotta);
        var teal = C(Teal);
        k.Prism(new Vec3(x, top - 1.3f, z), rho + 0.06f, 0.2f, 14, teal, teal);
        k.Dome(new Vec3(x, top, z), 0.92f * rho, 6, 16, C(Teal, 0.05f), 0.9f);
        var gold = C(Gold, 0.3f);
        k.Prism(new Vec3(x, top + 0.4f + 0.9f * rho, z), 0.08f, 0.8f, 6, gold, gold);
        TowerWindows(k, x, z, rho, side, p, top, g);
    }

    private static void House(MeshKit k, float x, float z, float w, float d, int side, int p, float bottom, float top, Color colour, Rng g)
    {
        var min = new Vec3(x - w / 2f, bottom, z - d / 2f);
        var max = new Vec3(x + w / 2f, top, z + d / 2f);
        HouseBody(k, min, max, colour);
        var r = MathF.Min(w, d);
        if (U(g) < 0.55f)
        {
            var c = C(colour);
            k.Prism(new Vec3(x, top + 0.5f, z), 0.315f * r, 1f, 12, c, c);
            k.Dome(new Vec3(x, top + 1f, z), 0.3f * r, 6, 16, C(Teal, 0.05f));
            var gold = C(Gold, 0.3f);
            k.Prism(new Vec3(x, top + 0.3f * r + 1.3f, z), 0.07f, 0.6f, 6, gold, gold);
        }
        else if (U(g) < 0.5f)
        {
            var px = x + w * (U(g) - 0.5f) * 0.5f;
            var pz = z + d * (U(g) - 0.5f) * 0.5f;
            var cypress = U(g) < 0.5f;
            Plant(k, px, top, pz, cypress, U(g));
        }
        Windows(k, min, max, side, p, top, g);
    }

    /// <summary>A box with a slightly lighter roof and a cream cornice round its top.</summary>
    private static void HouseBody(MeshKit k, Vec3 min, Vec3 max, Color colour)
    {
        var c = C(colour);
        // Its foot stands under the sea.
        k.Box(min, max, C(colour * 1.02f), c, c, BoxFaces.Standing);
        k.Box(new Vec3(min.X - 0.2f, max.Y - 0.5f, min.Z - 0.2f), new Vec3(max.X + 0.2f, max.Y, max.Z + 0.2f), C(Cream));
    }

    /// <summary>A narrow house right beside the promenade, its roof near the runner's floor, a plant on it.</summary>
    private static void NearHouse(MeshKit k, Section s, int p, int side, float bottom, Color[] walls, Rng g)
    {
        var x = (E(k) + 8.6f + 1.6f * U(g)) * side;
        var z = s.Z0 + SectionLength * U(g);
        var m = g.Next(3) - 1;
        var top = 8f * (p + m) - 1.5f - 2f * U(g);
        var wall = C(walls[1]);
        k.Box(new Vec3(x - 1.4f, bottom, z - 1.8f), new Vec3(x + 1.4f, top, z + 1.8f), wall, C(walls[1] * 0.95f), wall, BoxFaces.Standing);
        k.Box(new Vec3(x - 1.5f, top - 0.3f, z - 1.9f), new Vec3(x + 1.5f, top, z + 1.9f), C(Terracotta));
        var cypress = U(g) < 0.6f;
        Plant(k, x, top, z, cypress, U(g));
    }

    private static void RowHouses(MeshKit k, Section s, int p, int side, float bottom, int topFloor, Color[] walls, Rng g)
    {
        if (U(g) > 0.2f) return;
        var e = E(k);
        var z0 = s.Z0 + 10f * U(g);
        var z1 = MathF.Min(s.Z1, z0 + 14f + 20f * U(g));
        var a = g.Next(2);
        var top = 8f * (topFloor + a) + 4f * U(g);
        var colour = walls[g.Next(4)];
        var min = side < 0 ? new Vec3(-14f - e, bottom, z0) : new Vec3(e + 7.6f, bottom, z0);
        var max = side < 0 ? new Vec3(-7.6f - e, top, z1) : new Vec3(e + 14f, top, z1);
        HouseBody(k, min, max, colour);
        Windows(k, min, max, side, p, top, g);
        if (U(g) < 0.5f)
        {
            var cypress = U(g) < 0.5f;
            Plant(k, (min.X + max.X) * 0.5f, top, (z0 + z1) * 0.5f, cypress, U(g));
        }
    }

    private static void SeaAndFoam(MeshKit k, Section s, float bottom, Rng g)
    {
        var y = bottom + 2f;
        k.Quad(new Vec3(-260f, y, s.Z0), new Vec3(-260f, y, s.Z1), new Vec3(260f, y, s.Z1), new Vec3(260f, y, s.Z0), C(Sea, 0.25f));
        var foam = C(Color.White, 0.6f);
        for (var i = 0; i < 4; i++)
        {
            var x = 200f * (U(g) - 0.5f);
            var z = s.Z0 + SectionLength * U(g);
            var fy = bottom + 2.05f;
            k.Quad(new Vec3(x - 1.5f, fy, z - 0.3f), new Vec3(x - 1.5f, fy, z + 0.3f), new Vec3(x + 1.5f, fy, z + 0.3f), new Vec3(x + 1.5f, fy, z - 0.3f), foam);
        }
    }

    /// <summary>Now and then a distant island with a handful of white houses, some domed.</summary>
    private static void Island(MeshKit k, Section s, int p, float bottom, Color[] walls, Rng g)
    {
        if (U(g) >= 0.3f) return;
        var left = U(g) < 0.5f;
        var x = (90f + 60f * U(g)) * (left ? -1f : 1f);
        var z = s.Z0 + SectionLength * U(g);
        var top = 8f * p + 6f + 20f * U(g);
        k.Box(new Vec3(x - 18f, bottom, z - 14f), new Vec3(x + 18f, top, z + 14f),
            C(new Color(0.86f, 0.74f, 0.60f)), C(new Color(0.78f, 0.64f, 0.52f)), C(StoneDark), BoxFaces.Standing);
        var wall = C(walls[0]);
        var dome = C(Teal, 0.05f);
        for (var i = 0; i < 5; i++)
        {
            var hx = x + 28f * (U(g) - 0.5f);
            var hz = z + 20f * (U(g) - 0.5f);
            var ht = top + 3f + 7f * U(g);
            k.Box(new Vec3(hx - 2f, top, hz - 2f), new Vec3(hx + 2f, ht, hz + 2f), wall, wall, wall, BoxFaces.Standing);
            if (U(g) < 0.5f) k.Dome(new Vec3(hx, ht, hz), 1.6f, 4, 10, dome);
        }
    }
}
