using Engine.Core;
using Marlova.Simulation.Rules;
using Marlova.Simulation.Track;
using static Marlova.Rendering.RivieraStyle;
using static Marlova.Rendering.RivieraEdges;
using static Marlova.Rendering.RivieraUnderside;

namespace Marlova.Rendering;

/// <summary>How a lane's slab is paved.</summary>
public enum Paving { Tiles = 0, Checker = 1, Mosaic = 2, Boards = 3, Grass = 4 }

// The slabs of one floor: paving, glowing inlays, lips, kerbs, undersides, edge columns and the viaduct piers.
internal static class RivieraFloor
{
    /// <summary>Half the width of a lane's slab: lanes abut without a seam.</summary>
    private const float SlabHalf = 1.25f;

    /// <summary>Length of one paving tile along the lane.</summary>
    private const float TileLength = 2.4f;

    /// <summary>Length of one piece of the inlay strips; a light stud sits in every third.</summary>
    private const float InlayPiece = 1.2f;

    private static readonly Color StudLight = new(1f, 0.86f, 0.55f);

    /// <summary>Every slab of floor f of section s, with what hangs under it and what stands along it.</summary>
    public static void Floor(MeshKit k, Section s, int f)
    {
        var slabs = s.Slabs;
        for (var i = 0; i < slabs.Count; i++)
            if (slabs[i].Floor == f) FloorSlab(k, s, slabs[i]);
        FloorPiers(k, s, f);
    }

    /// <summary>One slab of a section with what hangs under it and what stands along it.</summary>
    public static void FloorSlab(MeshKit k, Section s, Slab sl)
    {
        var zone = Zones.AtSection(s.Index);
        Use(zone);
        var f = sl.Floor;
        var y = Tuning.FloorY(f);
        // The ground floor is the deck of a viaduct; upper floors are thin slabs on columns.
        var t = f == 0 ? 2.4f : Tuning.SlabThickness;
        var x = k.Lanes.X(sl.Lane);
        SlabBox(k, s, sl, x, y, t, f);
        LanePaving(k, sl, x - 0.96f, x + 0.96f, y, f, TileLength, LanePattern(s.Index, sl.Lane, f));
        Inlays(k, sl, x, y);
        Lips(k, sl, x, y);
        if (f > 0)
        {
            Underside(k, s, sl, x, SlabHalf, y - Tuning.SlabThickness, zone, f);
            if (sl.Lane == 0) EdgeColumns(k, sl, -1, y);
            if (sl.Lane == k.Lanes.Last) EdgeColumns(k, sl, 1, y);
        }
        for (var dir = -1; dir <= 1; dir += 2)
        {
            var edgeX = x + SlabHalf * dir;
            if (f > 0)
            {
                Kerbs(k, s, sl, dir, edgeX, y);
            }
            else
            {
                var n = sl.Lane + dir;
                if (!k.Lanes.Has(n)) Edge(k, edgeX, dir, y, sl.Z0, sl.Z1, s.Index);
            }
        }
    }

    /// <summary>What a floor has besides its slabs: the viaduct's piers under every other ground section.</summary>
    public static void FloorPiers(MeshKit k, Section s, int f)
    {
        Use(Zones.AtSection(s.Index));
        if (f == 0 && s.Index % 2 == 0) Piers(k, s);
    }

    /// <summary>
    /// The body of a lane's slab. Its sides are drawn only where no slab of the next lane abuts it, and its bottom
    /// not where a vault hangs under the whole of it: those faces lie against other solids and never show.
    /// </summary>
    private static void SlabBox(MeshKit k, Section s, Slab sl, float x, float y, float t, int f)
    {
        var faces = BoxFaces.Top | BoxFaces.Front | BoxFaces.Back;
        if (f == 0 || !UndersideCovers(s.Index, f)) faces |= BoxFaces.Bottom;
        var side = C(Cream * 0.9f);
        k.Box(new(x - SlabHalf, y - t, sl.Z0), new(x + SlabHalf, y - 0.03f, sl.Z1), C(Grout), side, C(Stone * 0.92f), faces);
        for (var dir = -1; dir <= 1; dir += 2)
        {
            var open = SideStretches(k, s, sl, dir);
            for (var i = 0; i < open.Count; i++)
                SideRect(k, x + SlabHalf * dir, open[i].From, open[i].To, y - t, y - 0.03f, dir > 0, side);
        }
    }

    /// <summary>The teal strips along both sides of the lane that glow at night, with light studs.</summary>
    private static void Inlays(MeshKit kit, Slab sl, float x, float y)
    {
        // Piece by piece near the camera; far off, where the joints are under a pixel, one strip a side.
        if (kit.Far is { } far)
        {
            var strip = C(Color.Lerp(Teal, TealDeep, 0.5f), MeshKit.NightGlow);
            TileQuad(far, x - 1.23f, x - 1.02f, sl.Z0, sl.Z1, y + 0.01f, strip);
            TileQuad(far, x + 1.02f, x + 1.23f, sl.Z0, sl.Z1, y + 0.01f, strip);
        }
        var k = kit.Fine;
        var stud = C(StudLight, MeshKit.Lamp);
        var j0 = (int)MathF.Floor(sl.Z0 / InlayPiece);
        var j1 = (int)MathF.Floor(sl.Z1 / InlayPiece);
        for (var j = j0; j <= j1; j++)
        {
            var za = MathF.Max(sl.Z0, InlayPiece * j + 0.03f);
            var zb = MathF.Min(sl.Z1, InlayPiece * (j + 1) - 0.03f);
            if (zb - za < 0.05f) continue;
            var col = C((j & 1) != 0 ? TealDeep : Teal, MeshKit.NightGlow);
            TileQuad(k, x - 1.23f, x - 1.02f, za, zb, y + 0.01f, col);
            TileQuad(k, x + 1.02f, x + 1.23f, za, zb, y + 0.01f, col);
            if (j % 3 == 0 && zb - za > 0.5f)
            {
                var zc = za + 0.3f;
                TileQuad(k, x - 1.195f, x - 1.055f, zc - 0.07f, zc + 0.07f, y + 0.02f, stud);
                TileQuad(k, x + 1.055f, x + 1.195f, zc - 0.07f, zc + 0.07f, y + 0.02f, stud);
            }
        }
    }

    /// <summary>A raised lip where the floor ends in the void, so the edge reads from afar.</summary>
    private static void Lips(MeshKit k, Slab sl, float x, float y)
    {
        var lip = C(TealLight, 0.25f);
        if (sl.EdgeStart) k.Box(new(x - 1.22f, y - 0.2f, sl.Z0 - 0.03f), new(x + 1.22f, y + 0.03f, sl.Z0 + 0.3f), lip);
        if (sl.EdgeEnd) k.Box(new(x - 1.22f, y - 0.2f, sl.Z1 - 0.3f), new(x + 1.22f, y + 0.03f, sl.Z1 + 0.03f), lip);
    }

    /// <summary>Kerbs along the stretches of an upper slab where the neighbouring lane is open.</summary>
    private static void Kerbs(MeshKit k, Section s, Slab sl, int dir, float edgeX, float y)
    {
        var x0 = dir < 0 ? edgeX - 0.03f : edgeX - 0.2f;
        var x1 = dir < 0 ? edgeX + 0.2f : edgeX + 0.03f;
        var top = C(TealLight, 0.35f);
        var side = C(Teal);
        var open = Section.OpenSides(s, sl, dir, k.Lanes);
        for (var i = 0; i < open.Count; i++)
            k.Box(new(x0, y - 0.12f, open[i].From), new(x1, y + 0.05f, open[i].To), top, side, side);
    }

    /// <summary>Two piers under every other ground section carrying the viaduct down to the sea.</summary>
    private static void Piers(MeshKit k, Section s)
    {
        var col = C(Cream * 0.9f);
        var px = 4f + 0.6f * E(k);
        for (var side = -1; side <= 1; side += 2)
        {
            var x = px * side;
            k.Box(new(x - 1.6f, -34f, s.Z0 + 16.4f), new(x + 1.6f, -2.4f, s.Z0 + 19.6f), col);
        }
    }

    /// <summary>
    /// The paving of a lane on one floor. Two neighbouring sections (2n and 2n+1) share it, so a street
    /// keeps its paving over 72 units; grass only grows in the gardens.
    /// </summary>
    public static Paving LanePattern(int sectionIndex, int lane, int floor)
    {
        var h = Hash(sectionIndex / 2, 7 * lane + 3, 13 * floor + 1);
        if (h < 0.55f) return Paving.Tiles;
        if (h < 0.70f) return Paving.Checker;
        if (h < 0.84f) return Paving.Mosaic;
        return Zones.AtSection(sectionIndex) == Zone.Gardens && h > 0.92f ? Paving.Grass : Paving.Boards;
    }

    /// <summary>Paves x from a to b over the slab's length at height y.</summary>
    public static void LanePaving(MeshKit k, Slab sl, float a, float b, float y, int f, float tileLen, Paving p)
    {
        switch (p)
        {
            case Paving.Grass: Grass(k, sl, a, b, y, f); break;
            case Paving.Boards: Boards(k, sl, a, b, y, f); break;
            case Paving.Checker: Checker(k, sl, a, b, y); break;
            default: Tiles(k, sl, a, b, y, f, tileLen, p == Paving.Mosaic); break;
        }
    }

    private static void Grass(MeshKit k, Slab sl, float a, float b, float y, int f)
    {
        TileQuad(k, a - 0.03f, b + 0.03f, sl.Z0, sl.Z1, y, C(Leaf));
        const float step = 1.3f;
        for (var n = (int)MathF.Ceiling(sl.Z0 / step); n * step < sl.Z1 - 0.2f; n++)
        {
            var z = n * step;
            var h = Hash((int)MathF.Floor(z), 5, f);
            var flower = Flowers[(int)(4f * h) % 4];
            k.Fine.Sphere(new(a + 0.2f + (b - a - 0.4f) * h, y + 0.02f, z), 0.07f, 2, 5, C(flower, 0.2f));
        }
    }

    private static void Boards(MeshKit k, Slab sl, float a, float b, float y, int f)
    {
        const float step = 0.42f;
        for (var n = (int)MathF.Ceiling(sl.Z0 / step); n * step < sl.Z1 - 0.05f; n++)
        {
            var za = n * step;
            var shade = 0.9f + 0.25f * Hash((int)MathF.Floor(10f * za), 3, f);
            TileQuad(k, a - 0.03f, b + 0.03f, za, MathF.Min(sl.Z1, za + 0.36f), y, C(Wood * shade));
        }
    }

    private static void Checker(MeshKit k, Slab sl, float a, float b, float y)
    {
        var m = (a + b) * 0.5f;
        var light = C(Marble);
        var warm = C(MarbleWarm * 0.92f);
        var i0 = (int)MathF.Floor(sl.Z0 / InlayPiece);
        var i1 = (int)MathF.Floor(sl.Z1 / InlayPiece);
        for (var i = i0; i <= i1; i++)
        {
            var za = MathF.Max(sl.Z0, InlayPiece * i + 0.05f);
            var zb = MathF.Min(sl.Z1, InlayPiece * (i + 1) - 0.05f);
            if (zb - za < 0.05f) continue;
            var odd = (i & 1) != 0;
            TileQuad(k, a, m - 0.04f, za, zb, y, odd ? warm : light);
            TileQuad(k, m + 0.04f, b, za, zb, y, odd ? light : warm);
        }
    }

    private static void Tiles(MeshKit k, Slab sl, float a, float b, float y, int f, float tileLen, bool mosaic)
    {
        var i0 = (int)MathF.Floor(sl.Z0 / tileLen);
        var i1 = (int)MathF.Floor(sl.Z1 / tileLen);
        var m = (a + b) * 0.5f;
        for (var i = i0; i <= i1; i++)
        {
            var za = MathF.Max(sl.Z0, i * tileLen + 0.07f);
            var zb = MathF.Min(sl.Z1, (i + 1) * tileLen - 0.07f);
            if (zb - za < 0.05f) continue;
            var v = Hash(i, sl.Lane, f);
            var u = 0.95f + 0.08f * Hash(i, sl.Lane + 7, f);
            TileQuad(k, a, b, za, zb, y, C(Color.Lerp(Marble, MarbleWarm, MathF.Min(v * v, 1f)) * u));
            if (!mosaic || zb - za <= 1.5f) continue;
            var zc = (za + zb) * 0.5f;
            var hz = 0.4f * (zb - za);
            var w = 0.4f * (b - a);
            FlatDiamond(k, m, zc, w, hz, y + 0.01f, C(TealLight));
            FlatDiamond(k, m, zc, w * 0.5f, hz * 0.5f, y + 0.02f, C(Gold, 0.15f));
        }
    }

    /// <summary>An upward lozenge centred on (x, z): half-width w across, half-length hz along.</summary>
    private static void FlatDiamond(MeshKit k, float x, float z, float w, float hz, float y, Color8 col) =>
        k.Quad(new(x, y, z - hz), new(x - w, y, z), new(x, y, z + hz), new(x + w, y, z), col);
}
