using Engine.Core;
using Marlova.Simulation.Rules;
using Marlova.Simulation.Track;
using static Marlova.Rendering.RivieraStyle;

namespace Marlova.Rendering;

// What the runner sees overhead on the floor below: vaults, ribs and coffers under every upper slab, and the
// tall columns that carry the outermost lanes down to the sea.
internal static class RivieraUnderside
{
    /// <summary>The ceiling under one upper slab, chosen per pair of sections and floor.</summary>
    /// <summary>
    /// All lanes of a floor of a section share the ceiling's kind, so where the next lane has a slab too its vault
    /// meets this one edge to edge and the faces that close a vault at its sides are hidden between them.
    /// </summary>
    public static void Underside(MeshKit k, Section s, Slab sl, float lx, float hw, float bottom, Zone zone, int floor)
    {
        switch (UndersideKind(s.Index, floor))
        {
            case 0: BarrelVault(k, s, sl, lx, hw, bottom, zone); break;
            case 1: ArcadeVault(k, s, sl, lx, hw, bottom, zone); break;
            default: Coffers(k, sl, lx, hw, bottom, zone); break;
        }
    }

    private static int UndersideKind(int sectionIndex, int floor) => (int)(Hash(sectionIndex / 2, floor, 7) * 3f * 0.9999f);

    /// <summary>Whether the ceiling under a slab is a vault that hides the whole of the slab's bottom (coffers do not).</summary>
    public static bool UndersideCovers(int sectionIndex, int floor) => UndersideKind(sectionIndex, floor) < 2;

    public static Color VaultColor(Zone zone) => zone switch
    {
        Zone.Gardens => new Color(0.80f, 0.52f, 0.40f),
        Zone.Harbor => new Color(0.92f, 0.94f, 0.96f),
        _ => Cream * 0.95f,
    };

    public static Color RibColor(Zone zone) => zone switch
    {
        Zone.Gardens => Wood,
        Zone.Harbor => TealDeep,
        _ => Terracotta,
    };

    /// <summary>A shallow barrel across the lane with ribs and a gilded boss every 3 units.</summary>
    public static void BarrelVault(MeshKit k, Section s, Slab sl, float lx, float hw, float bottom, Zone zone)
    {
        var vault = C(VaultColor(zone));
        for (var i = 0; i < 8; i++)
        {
            float u0 = -1f + 0.25f * i, u1 = u0 + 0.25f;
            float x0 = lx + u0 * hw, x1 = lx + u1 * hw;
            float y0 = bottom - 0.32f * u0 * u0, y1 = bottom - 0.32f * u1 * u1;
            k.Quad(new(x0, y0, sl.Z0), new(x1, y1, sl.Z0), new(x1, y1, sl.Z1), new(x0, y0, sl.Z1), vault);
        }
        var stone = C(Stone);
        for (var dir = -1; dir <= 1; dir += 2)
        {
            var open = SideStretches(k, s, sl, dir);
            for (var i = 0; i < open.Count; i++) SideRect(k, lx + hw * dir, open[i].From, open[i].To, bottom - 0.32f, bottom, dir > 0, stone);
        }

        // The ribs and bosses are fine detail; far off a rib is the band of its underside.
        var rib = C(RibColor(zone));
        var boss = C(Gold, 0.2f);
        var fine = k.Fine;
        var far = k.Far;
        for (var z = CeilTo(sl.Z0, 3f); z < sl.Z1 - 0.3f; z += 3f)
        {
            for (var i = 0; i < 8; i++)
            {
                float u0 = -1f + 0.25f * i, u1 = u0 + 0.25f;
                var a = new Vec2(lx + u0 * hw, bottom - 0.32f * u0 * u0 - 0.07f);
                var b = new Vec2(lx + u1 * hw, bottom - 0.32f * u1 * u1 - 0.07f);
                var d = b - a;
                var mid = (a + b) * 0.5f;
                // The top lies against the vault and the inner ends inside the neighbouring pieces of the rib.
                var faces = BoxFaces.Bottom | BoxFaces.Front | BoxFaces.Back;
                if (i == 0) faces |= BoxFaces.Left;
                if (i == 7) faces |= BoxFaces.Right;
                fine.BoxRotated(new(mid.X, mid.Y, z + 0.15f), new(d.Length() + 0.02f, 0.1f, 0.26f),
                    Quat.CreateFromAxisAngle(Vec3.UnitZ, MathF.Atan2(d.Y, d.X)), rib, faces);
                far?.Quad(new(a.X, a.Y - 0.05f, z + 0.02f), new(b.X, b.Y - 0.05f, z + 0.02f),
                    new(b.X, b.Y - 0.05f, z + 0.28f), new(a.X, a.Y - 0.05f, z + 0.28f), rib);
            }
            fine.Box(new(lx - 0.1f, bottom - 0.12f, z + 0.05f), new(lx + 0.1f, bottom - 0.02f, z + 0.25f), boss);
        }
    }

    /// <summary>Height of the arcade ceiling at z: arches 6 long springing 0.42 below the slab.</summary>
    private static float ArchY(float bottom, float z)
    {
        var r = z - 6f * MathF.Floor(z / 6f);
        return bottom - 0.42f * (1f - MathF.Sin(MathF.PI * r / 6f));
    }

    /// <summary>Arches along the lane with transverse ribs and gilded bosses at their crowns.</summary>
    public static void ArcadeVault(MeshKit k, Section s, Slab sl, float lx, float hw, float bottom, Zone zone)
    {
        var vault = C(VaultColor(zone));
        var stone = C(Stone);
        float x0 = lx - hw, x1 = lx + hw;
        for (var za = sl.Z0; za < sl.Z1; za = ArchStripEnd(sl, za))
        {
            var zb = ArchStripEnd(sl, za);
            if (zb - za >= 0.01f)
                k.Quad(new(x0, ArchY(bottom, za + 0.001f), za), new(x1, ArchY(bottom, za + 0.001f), za),
                    new(x1, ArchY(bottom, zb - 0.001f), zb), new(x0, ArchY(bottom, zb - 0.001f), zb), vault);
        }
        for (var dir = -1; dir <= 1; dir += 2)
        {
            var open = SideStretches(k, s, sl, dir);
            for (var za = sl.Z0; za < sl.Z1; za = ArchStripEnd(sl, za))
            {
                var zb = ArchStripEnd(sl, za);
                if (zb - za < 0.01f || !Overlaps(open, za, zb)) continue;
                ArchSide(k, dir < 0 ? x0 : x1, za, zb, ArchY(bottom, za + 0.001f), ArchY(bottom, zb - 0.001f), bottom, dir > 0, stone);
            }
        }

        var rib = C(RibColor(zone));
        var boss = C(Gold, 0.2f);
        for (var d = CeilTo(sl.Z0, 6f); d <= sl.Z1; d += 6f)
        {
            if (d > sl.Z0 + 0.2f && d < sl.Z1 - 0.2f)
                k.Box(new(x0, bottom - 0.48f, d - 0.25f), new(x1, bottom - 0.30f, d + 0.25f), rib);
            var c = d + 3f;
            if (c > sl.Z0 + 0.2f && c < sl.Z1 - 0.2f)
                k.Box(new(lx - 0.15f, bottom - 0.1f, c - 0.15f), new(lx + 0.15f, bottom - 0.01f, c + 0.15f), boss);
        }
    }

    /// <summary>
    /// The stretches of a slab's side where no slab of the next lane abuts it: all of it for a build that keeps
    /// hidden faces. The list is shared: use it before asking for another side.
    /// </summary>
    internal static List<(float From, float To)> SideStretches(MeshKit k, Section s, Slab sl, int dir)
    {
        var open = Section.OpenSides(s, sl, dir, k.Lanes);
        if (!k.KeepHiddenFaces) return open;
        open.Clear();
        open.Add((sl.Z0, sl.Z1));
        return open;
    }

    // The arcade's ceiling is drawn in strips 0.75 long, cut at multiples of 0.75.
    private static float ArchStripEnd(Slab sl, float za) => MathF.Min(sl.Z1, (MathF.Floor(za / 0.75f) + 1f) * 0.75f);

    private static bool Overlaps(List<(float From, float To)> open, float za, float zb)
    {
        for (var i = 0; i < open.Count; i++)
            if (open[i].From < zb && open[i].To > za) return true;
        return false;
    }

    // The face that closes an arch strip at the side, between the arch and the slab. At an arch's crown the
    // strip touches the slab, and the face narrows to a triangle there; a sliver thinner than 2 mm is left
    // out, as it could not be seen and would be too thin to have a normal.
    private static void ArchSide(MeshKit k, float x, float za, float zb, float ya, float yb, float bottom, bool plus, Color8 col)
    {
        const float Touch = 0.002f;
        var ha = bottom - ya;
        var hb = bottom - yb;
        if (ha < Touch && hb < Touch) return;
        if (ha < Touch)
        {
            SideTri(k, new(x, bottom, za), new(x, yb, zb), new(x, bottom, zb), plus, col);
            return;
        }
        if (hb < Touch)
        {
            SideTri(k, new(x, ya, za), new(x, bottom, za), new(x, bottom, zb), plus, col);
            return;
        }
        if (plus) k.Quad(new(x, ya, za), new(x, bottom, za), new(x, bottom, zb), new(x, yb, zb), col);
        else k.Quad(new(x, yb, zb), new(x, bottom, zb), new(x, bottom, za), new(x, ya, za), col);
    }

    /// <summary>A coffered ceiling: a spine beam, cross beams every 3 units and recessed panels between.</summary>
    public static void Coffers(MeshKit k, Slab sl, float lx, float hw, float bottom, Zone zone)
    {
        Color beam, panel;
        switch (zone)
        {
            case Zone.Gardens: beam = Wood; panel = WoodDark * 1.1f; break;
            case Zone.Harbor: beam = TealDeep; panel = Cream * 0.85f; break;
            default: beam = StoneDark; panel = TealDeep; break;
        }
        var beamCol = C(beam);
        var beamUnder = C(beam * 0.85f);
        var panelCol = C(panel);
        var gold = C(Gold, 0.2f);
        k.Box(new(lx - 0.15f, bottom - 0.18f, sl.Z0), new(lx + 0.15f, bottom, sl.Z1), beamCol, beamCol, beamUnder);
        for (var z = CeilTo(sl.Z0, 3f); z < sl.Z1 - 0.3f; z += 3f)
        {
            k.Box(new(lx - hw, bottom - 0.25f, z), new(lx + hw, bottom, z + 0.3f), beamCol, beamCol, beamUnder);
            var pa = z + 0.45f;
            var pb = MathF.Min(sl.Z1, z + 2.85f);
            if (pb - pa < 0.3f) continue;
            var py = bottom - 0.02f;
            CeilingQuad(k, lx - hw + 0.15f, lx - 0.3f, pa, pb, py, panelCol);
            CeilingQuad(k, lx + 0.3f, lx + hw - 0.15f, pa, pb, py, panelCol);
            if (zone != Zone.Marble) continue;
            var pc = (pa + pb) * 0.5f;
            CeilingDiamond(k, (lx - hw + 0.15f + lx - 0.3f) * 0.5f, pc, 0.3f, 0.5f, bottom - 0.03f, gold);
            CeilingDiamond(k, (lx + 0.3f + lx + hw - 0.15f) * 0.5f, pc, 0.3f, 0.5f, bottom - 0.03f, gold);
        }
    }

    /// <summary>A downward lozenge centred on (x, z).</summary>
    private static void CeilingDiamond(MeshKit k, float x, float z, float w, float hz, float y, Color8 col) =>
        k.Quad(new(x, y, z - hz), new(x + w, y, z), new(x, y, z + hz), new(x - w, y, z), col);

    /// <summary>Columns from the sea floor up under the outer lane of an upper floor, every 12 units.</summary>
    public static void EdgeColumns(MeshKit k, Slab sl, int dir, float y)
    {
        var x = k.Lanes.X(sl.Lane);
        var cx = x + 2.15f * dir;
        var top = y - Tuning.SlabThickness;
        var cream = C(Cream);
        var teal = C(Teal);
        var terracotta = C(Terracotta);
        var terracottaDark = C(TerracottaDark);
        for (var z = CeilTo(sl.Z0, 12f) + 6f; z < sl.Z1 - 0.6f; z += 12f)
        {
            if (z < sl.Z0 + 0.6f) continue;
            // Its foot stands far under the sea.
            k.Prism(new(cx, (SeaFloor + top) * 0.5f, z), 0.45f, top - SeaFloor, 12, cream, cream, false, false);
            // The ring round the column is fine detail; far off its rim is under a pixel and only its side is left.
            var ring = new Vec3(cx, y - Tuning.FloorHeight + 3.2f, z);
            k.Fine.Prism(ring, 0.49f, 0.2f, 12, teal, teal);
            k.Far?.Prism(ring, 0.49f, 0.2f, 12, teal, teal, false, false, false);
            var xa = MathF.Min(cx, cx - 1.1f * dir);
            var xb = MathF.Max(cx, cx - 1.1f * dir);
            k.Box(new(xa, y - 1.1f, z - 0.4f), new(xb, top, z + 0.4f), terracotta, terracotta, terracottaDark);
        }
    }
}
