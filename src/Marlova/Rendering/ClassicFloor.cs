using Engine.Core;
using Marlova.Simulation.Rules;
using Marlova.Simulation.Track;

namespace Marlova.Rendering;

/// <summary>
/// The plain look: flat slabs tinted per floor, a railway bed on the ground, striped barriers and bars,
/// simple train cars, coloured towers in a sea of clouds. Every builder adds to the caller's cleared kit.
/// </summary>
internal static partial class ClassicStyle
{
    /// <summary>Half the width of a lane's slab: lanes abut without a seam.</summary>
    private const float SlabHalf = 1.25f;

    private static Color8 Dark => MeshKit.C(Palette.OverheadDark);

    /// <summary>The slabs of one floor of a section with their dashes, lips and kerbs.</summary>
    public static void Floor(MeshKit k, Section s, int f)
    {
        if (f == 0) Ground(k, s);
        else UpperFloor(k, s, f);
    }

    private static void UpperFloor(MeshKit k, Section s, int f)
    {
        var y = Tuning.FloorY(f);
        var side = MeshKit.C(Palette.SlabSide(f));
        var bottom = MeshKit.C(Palette.SlabBottom(f));
        var edge = MeshKit.C(Palette.Accent(f), 0.35f);
        var dash = MeshKit.C(Palette.SlabSide(f) * 1.15f);
        var slabs = s.Slabs;
        for (var i = 0; i < slabs.Count; i++)
        {
            var sl = slabs[i];
            if (sl.Floor != f) continue;
            var x = k.Lanes.X(sl.Lane);
            k.Box(new(x - SlabHalf, y - Tuning.SlabThickness, sl.Z0), new(x + SlabHalf, y, sl.Z1),
                MeshKit.C(Palette.SlabTop(f, sl.Lane)), side, bottom);
            for (var z = sl.Z0 + 1f; z < sl.Z1 - 1f; z += 5f)
                k.Box(new(x - 0.06f, y, z), new(x + 0.06f, y + 0.02f, MathF.Min(z + 2.4f, sl.Z1)), dash);
            if (sl.EdgeStart) k.Box(new(x - SlabHalf, y - 0.15f, sl.Z0), new(x + SlabHalf, y + 0.03f, sl.Z0 + 0.4f), edge);
            if (sl.EdgeEnd) k.Box(new(x - SlabHalf, y - 0.15f, sl.Z1 - 0.4f), new(x + SlabHalf, y + 0.03f, sl.Z1), edge);
            Kerbs(k, s, sl, -1, x - 1.28f, x - 1.07f, y, edge, side);
            Kerbs(k, s, sl, 1, x + 1.07f, x + 1.28f, y, edge, side);
        }
    }

    private static void Kerbs(MeshKit k, Section s, Slab sl, int dir, float xa, float xb, float y, Color8 top, Color8 side)
    {
        var open = Section.OpenSides(s, sl, dir, k.Lanes);
        for (var i = 0; i < open.Count; i++)
            k.Box(new(xa, y - 0.1f, open[i].From), new(xb, y + 0.04f, open[i].To), top, side, side);
    }

    private static void Ground(MeshKit k, Section s)
    {
        var side = MeshKit.C(Palette.SlabSide(0));
        var bottom = MeshKit.C(Palette.SlabBottom(0));
        var edge = MeshKit.C(Palette.Accent(0), 0.35f);
        var sleeper = MeshKit.C(Palette.SlabSide(0) * 1.05f);
        var rail = MeshKit.C(new Color(0.62f, 0.66f, 0.78f));
        var left = k.Lanes.X(0) - 1.75f;
        var right = k.Lanes.X(k.Lanes.Last) + 1.75f;

        k.Box(new(left, -1.8f, s.Z0), new(right, -0.12f, s.Z1), side, side, bottom);
        var slabs = s.Slabs;
        for (var i = 0; i < slabs.Count; i++)
        {
            var sl = slabs[i];
            if (sl.Floor != 0) continue;
            var x = k.Lanes.X(sl.Lane);
            k.Box(new(x - SlabHalf, -0.12f, sl.Z0), new(x + SlabHalf, 0f, sl.Z1), MeshKit.C(Palette.SlabTop(0, sl.Lane)), side, bottom);
            for (var z = sl.Z0 + 0.5f; z < sl.Z1; z += 2.4f)
                k.Box(new(x - 0.95f, 0f, z), new(x + 0.95f, 0.05f, z + 0.45f), sleeper);
            k.Box(new(x - 0.62f, 0.05f, sl.Z0), new(x - 0.52f, 0.14f, sl.Z1), rail);
            k.Box(new(x + 0.52f, 0.05f, sl.Z0), new(x + 0.62f, 0.14f, sl.Z1), rail);
        }
        // Kerbs standing on the bed's outer strips, 0.6 high.
        k.Box(new(left, -0.12f, s.Z0), new(left + 0.5f, 0.48f, s.Z1), edge, side, side);
        k.Box(new(right - 0.5f, -0.12f, s.Z0), new(right, 0.48f, s.Z1), edge, side, side);
        // Every other section stands on a column reaching down into the clouds.
        if (s.Index % 2 == 0)
            k.Box(new(-2f, -45f, s.Z0 + 16.5f), new(2f, -1.8f, s.Z0 + 19.5f), side);
    }

    /// <summary>A plank between train roofs, or a striped ramp with side walls.</summary>
    public static void Ramp(MeshKit k, Ramp r)
    {
        var x = k.Lanes.X(r.Lane);
        var y = Tuning.FloorY(r.Floor);
        float xL = x - 1.2f, xR = x + 1.2f;
        var dark = Dark;
        if (r.Plank)
        {
            var h = r.HeightAt(r.Z0);
            k.Box(new(xL + 0.3f, h - Simulation.Track.Ramp.PlankThickness, r.Z0 - 0.4f), new(xR - 0.3f, h, r.Z1 + 0.4f), MeshKit.C(Palette.Overhead), dark, dark);
            return;
        }

        var whole = r.ToNextFloor;
        var n = whole ? 10 : 5;
        var a = whole ? MeshKit.C(Palette.Accent(r.Floor + 1), 0.25f) : MeshKit.C(Palette.Overhead, 0.2f);
        var b = whole ? MeshKit.C(Palette.SlabTop(r.Floor + 1, 0)) : dark;
        var wall = whole ? MeshKit.C(Palette.SlabSide(r.Floor + 1)) : MeshKit.C(Palette.WallDark(r.Floor));
        // A descent starts high; its walls still stand on the lowest point of the ramp.
        var h0 = r.HeightAt(r.Z0);
        var h1 = r.HeightAt(r.Z1);
        var baseY = MathF.Min(y, MathF.Min(h0, h1));
        for (var i = 0; i < n; i++)
        {
            var za = r.Z0 + (r.Z1 - r.Z0) * i / n;
            var zb = r.Z0 + (r.Z1 - r.Z0) * (i + 1) / n;
            float ha = r.HeightAt(za), hb = r.HeightAt(zb);
            k.Quad(new(xL, ha, za), new(xL, hb, zb), new(xR, hb, zb), new(xR, ha, za), i % 2 == 0 ? a : b);
            WallQuad(k, new(xL, baseY, zb), new(xL, hb, zb), new(xL, ha, za), new(xL, baseY, za), wall);
            WallQuad(k, new(xR, baseY, za), new(xR, ha, za), new(xR, hb, zb), new(xR, baseY, zb), wall);
        }
        if (h1 > baseY + 0.01f)
            k.Quad(new(xR, baseY, r.Z1), new(xR, h1, r.Z1), new(xL, h1, r.Z1), new(xL, baseY, r.Z1), wall);
        if (h0 > baseY + 0.01f)
            k.Quad(new(xL, baseY, r.Z0), new(xL, h0, r.Z0), new(xR, h0, r.Z0), new(xR, baseY, r.Z0), wall);

        if (whole)
        {
            var dz = r.Z1 - r.Z0;
            var dy = h1 - h0;
            var length = MathF.Sqrt(dz * dz + dy * dy);
            // Turn the rail's length (+z) up the slope.
            var tilt = Quat.CreateFromAxisAngle(Vec3.UnitX, -MathF.Atan2(dy, dz));
            var cy = (h0 + h1) * 0.5f + 0.5f;
            var cz = (r.Z0 + r.Z1) * 0.5f;
            k.BoxRotated(new(xL + 0.075f, cy, cz), new(0.15f, 0.15f, length), tilt, a);
            k.BoxRotated(new(xR - 0.075f, cy, cz), new(0.15f, 0.15f, length), tilt, a);
        }
    }

    /// <summary>
    /// A quad that may have lost one edge (a side wall where the ramp meets its floor): its normal is taken
    /// from the corners that still span a triangle.
    /// </summary>
    private static void WallQuad(MeshKit k, Vec3 a, Vec3 b, Vec3 c, Vec3 d, Color8 col)
    {
        if (Vec3.Cross(b - a, c - a).LengthSquared() < 1e-10f) k.Quad(c, d, a, b, col);
        else k.Quad(a, b, c, d, col);
    }

    /// <summary>A round trampoline with two glowing chevrons pointing forward.</summary>
    public static void Pad(MeshKit k, JumpPad p)
    {
        var x = k.Lanes.X(p.Lane);
        var y = Tuning.FloorY(p.Floor);
        var baseCol = MeshKit.C(Palette.SlabSide(p.Floor));
        k.Prism(new(x, y + 0.08f, p.Z), 0.95f, 0.16f, 12, baseCol, baseCol);
        k.Prism(new(x, y + 0.2f, p.Z), 0.75f, 0.1f, 12, MeshKit.C(VisionPalettes.Pad(k.Vision), 1f), MeshKit.C(VisionPalettes.Pad(k.Vision), 0.6f));
        var chevron = MeshKit.C(Color.White, 1f);
        var cy = y + 0.28f;
        for (var i = 0; i < 2; i++)
        {
            var za = p.Z + (i == 0 ? -0.3f : 0.15f);
            k.Tri(new(x - 0.35f, cy, za), new(x, cy, za + 0.3f), new(x + 0.35f, cy, za), chevron);
        }
    }
}
