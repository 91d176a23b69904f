using Marlova.Simulation.Saves;
using Engine.Core;
using Marlova.Simulation.Rules;

namespace Marlova.Rendering;

/// <summary>
/// The one vertex-coloured mesh builder behind every solid the game draws. It accumulates positions,
/// normals, colours and triangles; primitives never share vertices, so each flat face keeps its own normal
/// and colour. Long faces are cut every <see cref="MaxZSpan"/> along z so that the per-vertex bend of the
/// curved world stays smooth, and walls get a darkening at their foot baked into their colours.
/// The colour alpha is emission for world meshes, never opacity.
/// </summary>
public sealed partial class MeshKit
{
    /// <summary>Emission of light sources: lamp globes, lanterns, lit windows.</summary>
    public const float Lamp = 0.97f;

    /// <summary>Emission of the glowing teal inlay strips of the floor.</summary>
    public const float NightGlow = 0.93f;

    /// <summary>The longest stretch along z one emitted quad may cover before the bend shows it as a kink.</summary>
    public const float MaxZSpan = 3.0f;

    /// <summary>Height over which the darkening at the foot of a wall fades out.</summary>
    private const float AoHeight = 1.2f;

    private readonly List<Vec3> _v;
    private readonly List<Vec3> _n;
    private readonly List<Color8> _c;
    private readonly List<int> _t;

    public MeshKit() : this(4096, 8192) { }

    /// <summary>A builder with room for this much from the start, for one that must never grow while building.</summary>
    public MeshKit(int vertexCapacity, int indexCapacity)
    {
        _v = new(vertexCapacity);
        _n = new(vertexCapacity);
        _c = new(vertexCapacity);
        _t = new(indexCapacity);
    }

    private MeshKit? _fine, _far;

    /// <summary>The lanes of the track this builder makes meshes for; its detail builders follow it.</summary>
    public LaneLayout Lanes { get; set; }

    /// <summary>The colour vision the meshes are coloured for (the pads, the power-ups); its detail builders follow it.</summary>
    public ColourVision Vision { get; set; }

    /// <summary>
    /// Darkening at the foot of walls, 0..1; 0 (a new builder's) turns the baked occlusion off. The look of the
    /// game the builder makes meshes for decides it; its detail builders follow it.
    /// </summary>
    public float AoBottom { get; set; }

    /// <summary>
    /// Where small repeated detail goes (fruit on the stalls, light bulbs, studs, pickets): a builder of its own,
    /// drawn only near the camera, when <see cref="SplitDetail"/> gave one; otherwise this builder.
    /// </summary>
    public MeshKit Fine => _fine ?? this;

    /// <summary>Where the cheap stand-ins for the fine detail go, drawn only beyond its distance; none without a split.</summary>
    public MeshKit? Far => _far;

    /// <summary>Sends the fine detail and its stand-ins to builders of their own (which the caller clears and writes out).</summary>
    public void SplitDetail(MeshKit? fine, MeshKit? far)
    {
        _fine = fine;
        _far = far;
        if (fine != null)
        {
            fine.Lanes = Lanes;
            fine.AoBottom = AoBottom;
            fine.Vision = Vision;
        }
        if (far != null)
        {
            far.Lanes = Lanes;
            far.AoBottom = AoBottom;
            far.Vision = Vision;
        }
    }

    /// <summary>Builds every face, the hidden ones too: the reference that tests hold the game's meshes to.</summary>
    internal bool KeepHiddenFaces { get; set; }

    public int VertexCount => _v.Count;

    public int IndexCount => _t.Count;

    internal List<Vec3> Positions => _v;
    internal List<Vec3> Normals => _n;
    internal List<Color8> Colors => _c;
    internal List<int> Triangles => _t;

    /// <summary>Empties the builder and keeps its capacity for the next mesh.</summary>
    public void Clear()
    {
        _v.Clear();
        _n.Clear();
        _c.Clear();
        _t.Clear();
    }

    /// <summary>A vertex colour: the surface colour in r, g, b and the emission amount in a.</summary>
    public static Color8 C(Color c, float emission = 0f) =>
        new(ToByte(c.R), ToByte(c.G), ToByte(c.B), ToByte(emission));

    private static byte ToByte(float v) => (byte)MathF.Round(Math.Clamp(v, 0f, 1f) * 255f, MidpointRounding.ToEven);

    /// <summary>Unit normal of triangle a, b, c; straight up for a triangle with no area.</summary>
    public static Vec3 FaceNormal(Vec3 a, Vec3 b, Vec3 c)
    {
        var n = Vec3.Cross(b - a, c - a);
        var sq = n.LengthSquared();
        if (sq <= 1e-12f) return Vec3.UnitY;
        var len = MathF.Sqrt(sq);
        return len <= 1e-5f ? Vec3.Zero : n / len;
    }

    /// <summary>One quad as two triangles (a, b, c) and (a, c, d), without subdivision.</summary>
    public void QuadRaw(Vec3 a, Vec3 b, Vec3 c, Vec3 d, Color8 col)
    {
        var s = _v.Count;
        _v.Add(a);
        _v.Add(b);
        _v.Add(c);
        _v.Add(d);
        var n = FaceNormal(a, b, c);
        _n.Add(n);
        _n.Add(n);
        _n.Add(n);
        _n.Add(n);

        var ao = AoBottom;
        if (ao > 0f && MathF.Abs(n.Y) < 0.5f)
        {
            var lo = MathF.Min(MathF.Min(a.Y, b.Y), MathF.Min(c.Y, d.Y));
            var hi = MathF.Max(MathF.Max(a.Y, b.Y), MathF.Max(c.Y, d.Y));
            var h = MathF.Min(hi - lo, AoHeight);
            _c.Add(Darken(col, a.Y, lo, h, ao));
            _c.Add(Darken(col, b.Y, lo, h, ao));
            _c.Add(Darken(col, c.Y, lo, h, ao));
            _c.Add(Darken(col, d.Y, lo, h, ao));
        }
        else
        {
            _c.Add(col);
            _c.Add(col);
            _c.Add(col);
            _c.Add(col);
        }

        _t.Add(s);
        _t.Add(s + 1);
        _t.Add(s + 2);
        _t.Add(s);
        _t.Add(s + 2);
        _t.Add(s + 3);
    }

    private static Color8 Darken(Color8 col, float y, float lo, float h, float ao)
    {
        // Faces barely taller than a kerb would only show a dark line.
        if (h <= 0.05f) return col;
        var t = Math.Clamp((y - lo) / h, 0f, 1f);
        var f = 1f - (1f - t) * ao;
        return new Color8((byte)(col.R * f), (byte)(col.G * f), (byte)(col.B * f), col.A);
    }

    /// <summary>One quad, cut into pieces no longer than <see cref="MaxZSpan"/> along z.</summary>
    public void Quad(Vec3 a, Vec3 b, Vec3 c, Vec3 d, Color8 col)
    {
        var sAB = MathF.Abs(b.Z - a.Z);
        var sAD = MathF.Abs(d.Z - a.Z);
        if (sAB > MaxZSpan && sAB >= sAD)
        {
            var n = (int)MathF.Ceiling(sAB / MaxZSpan);
            for (var i = 0; i < n; i++)
            {
                var r = Math.Clamp((float)i / n, 0f, 1f);
                var u = Math.Clamp((float)(i + 1) / n, 0f, 1f);
                Quad(Vec3.Lerp(a, b, r), Vec3.Lerp(a, b, u), Vec3.Lerp(d, c, u), Vec3.Lerp(d, c, r), col);
            }
        }
        else if (sAD > MaxZSpan)
        {
            var n = (int)MathF.Ceiling(sAD / MaxZSpan);
            for (var i = 0; i < n; i++)
            {
                var r = Math.Clamp((float)i / n, 0f, 1f);
                var u = Math.Clamp((float)(i + 1) / n, 0f, 1f);
                Quad(Vec3.Lerp(a, d, r), Vec3.Lerp(b, c, r), Vec3.Lerp(b, c, u), Vec3.Lerp(a, d, u), col);
            }
        }
        else
        {
            QuadRaw(a, b, c, d, col);
        }
    }

    /// <summary>One triangle; never darkened and never cut.</summary>
    public void Tri(Vec3 a, Vec3 b, Vec3 c, Color8 col)
    {
        var s = _v.Count;
        _v.Add(a);
        _v.Add(b);
        _v.Add(c);
        var n = FaceNormal(a, b, c);
        _n.Add(n);
        _n.Add(n);
        _n.Add(n);
        _c.Add(col);
        _c.Add(col);
        _c.Add(col);
        _t.Add(s);
        _t.Add(s + 1);
        _t.Add(s + 2);
    }

    /// <summary>Axis-aligned box with its own colours for the top, the four sides and the bottom.</summary>
    public void Box(Vec3 min, Vec3 max, Color8 top, Color8 side, Color8 bottom) => Box(min, max, top, side, bottom, BoxFaces.All);

    /// <summary>
    /// The same box with only the given faces: a face that rests on or against another solid can never be seen,
    /// and leaving it out spares its vertices in every pass.
    /// </summary>
    public void Box(Vec3 min, Vec3 max, Color8 top, Color8 side, Color8 bottom, BoxFaces faces)
    {
        if (KeepHiddenFaces) faces = BoxFaces.All;
        if ((faces & BoxFaces.Top) != 0)
            Quad(new(min.X, max.Y, min.Z), new(min.X, max.Y, max.Z), new(max.X, max.Y, max.Z), new(max.X, max.Y, min.Z), top);
        if ((faces & BoxFaces.Bottom) != 0)
            Quad(new(min.X, min.Y, min.Z), new(max.X, min.Y, min.Z), new(max.X, min.Y, max.Z), new(min.X, min.Y, max.Z), bottom);
        if ((faces & BoxFaces.Front) != 0)
            Quad(new(min.X, min.Y, min.Z), new(min.X, max.Y, min.Z), new(max.X, max.Y, min.Z), new(max.X, min.Y, min.Z), side);
        if ((faces & BoxFaces.Back) != 0)
            Quad(new(max.X, min.Y, max.Z), new(max.X, max.Y, max.Z), new(min.X, max.Y, max.Z), new(min.X, min.Y, max.Z), side);
        if ((faces & BoxFaces.Left) != 0)
            Quad(new(min.X, min.Y, max.Z), new(min.X, max.Y, max.Z), new(min.X, max.Y, min.Z), new(min.X, min.Y, min.Z), side);
        if ((faces & BoxFaces.Right) != 0)
            Quad(new(max.X, min.Y, min.Z), new(max.X, max.Y, min.Z), new(max.X, max.Y, max.Z), new(max.X, min.Y, max.Z), side);
    }

    public void Box(Vec3 min, Vec3 max, Color8 col) => Box(min, max, col, col, col);

    public void BoxCentered(Vec3 center, Vec3 size, Color8 col) => Box(center - size * 0.5f, center + size * 0.5f, col);

    /// <summary>A box of the given full size turned about its centre.</summary>
    public void BoxRotated(Vec3 center, Vec3 size, Quat rot, Color8 col) => BoxRotated(center, size, rot, col, BoxFaces.All);

    /// <summary>The same turned box with only the given faces, named as the box's own before the turn.</summary>
    public void BoxRotated(Vec3 center, Vec3 size, Quat rot, Color8 col, BoxFaces faces)
    {
        if (KeepHiddenFaces) faces = BoxFaces.All;
        var h = size * 0.5f;
        Vec3 P(float sx, float sy, float sz) => center + Vec3.Transform(new Vec3(sx * h.X, sy * h.Y, sz * h.Z), rot);
        // Same corners and face order as Box, with -1 for min and +1 for max.
        if ((faces & BoxFaces.Top) != 0) Quad(P(-1, 1, -1), P(-1, 1, 1), P(1, 1, 1), P(1, 1, -1), col);
        if ((faces & BoxFaces.Bottom) != 0) Quad(P(-1, -1, -1), P(1, -1, -1), P(1, -1, 1), P(-1, -1, 1), col);
        if ((faces & BoxFaces.Front) != 0) Quad(P(-1, -1, -1), P(-1, 1, -1), P(1, 1, -1), P(1, -1, -1), col);
        if ((faces & BoxFaces.Back) != 0) Quad(P(1, -1, 1), P(1, 1, 1), P(-1, 1, 1), P(-1, -1, 1), col);
        if ((faces & BoxFaces.Left) != 0) Quad(P(-1, -1, 1), P(-1, 1, 1), P(-1, 1, -1), P(-1, -1, -1), col);
        if ((faces & BoxFaces.Right) != 0) Quad(P(1, -1, -1), P(1, 1, -1), P(1, 1, 1), P(1, -1, 1), col);
    }

    /// <summary>A ramp-shaped solid whose top rises from yBase at z0 to y1 at z1; no bottom and no front face.</summary>
    public void Wedge(float x0, float x1, float z0, float z1, float yBase, float y1, Color8 top, Color8 side)
    {
        Quad(new(x0, yBase, z0), new(x0, y1, z1), new(x1, y1, z1), new(x1, yBase, z0), top);
        Tri(new(x0, yBase, z0), new(x0, yBase, z1), new(x0, y1, z1), side);
        Tri(new(x1, yBase, z0), new(x1, y1, z1), new(x1, yBase, z1), side);
        Quad(new(x0, yBase, z1), new(x1, yBase, z1), new(x1, y1, z1), new(x0, y1, z1), side);
    }

    /// <summary>A regular prism around c, standing along y or lying along z; flat-shaded.</summary>
    public void Prism(Vec3 c, float radius, float height, int sides, Color8 capCol, Color8 sideCol, bool alongZ = false) =>
        Prism(c, radius, height, sides, capCol, sideCol, alongZ, true);

    /// <summary>The same prism; without its bottom cap when it stands on something or reaches under the sea.</summary>
    public void Prism(Vec3 c, float radius, float height, int sides, Color8 capCol, Color8 sideCol, bool alongZ, bool bottomCap, bool topCap = true)
    {
        bottomCap |= KeepHiddenFaces;
        topCap |= KeepHiddenFaces;
        if (sides <= 0) return;
        var hh = height * 0.5f;
        var topC = Place(c, 0f, hh, 0f, alongZ);
        var botC = Place(c, 0f, -hh, 0f, alongZ);
        for (var i = 0; i < sides; i++)
        {
            var a0 = 2f * MathF.PI * i / sides;
            var a1 = 2f * MathF.PI * (i + 1) / sides;
            float cx0 = radius * MathF.Cos(a0), cz0 = radius * MathF.Sin(a0);
            float cx1 = radius * MathF.Cos(a1), cz1 = radius * MathF.Sin(a1);
            var top0 = Place(c, cx0, hh, cz0, alongZ);
            var top1 = Place(c, cx1, hh, cz1, alongZ);
            var bot0 = Place(c, cx0, -hh, cz0, alongZ);
            var bot1 = Place(c, cx1, -hh, cz1, alongZ);
            Quad(bot0, top0, top1, bot1, sideCol);
            if (topCap) Tri(topC, top1, top0, capCol);
            if (bottomCap) Tri(botC, bot0, bot1, capCol);
        }
    }

    // A quarter turn about x brings the local +y axis onto +z: (x, y, z) becomes (x, -z, y).
    private static Vec3 Place(Vec3 c, float x, float y, float z, bool alongZ) =>
        alongZ ? new Vec3(c.X + x, c.Y - z, c.Z + y) : new Vec3(c.X + x, c.Y + y, c.Z + z);

    /// <summary>UV sphere with smooth normals; ring 0 is the top pole.</summary>
    public void Sphere(Vec3 c, float radius, int rings, int segments, Color8 col)
    {
        if (rings < 0) return;
        var s = _v.Count;
        for (var i = 0; i <= rings; i++)
        {
            var th = rings > 0 ? MathF.PI * i / rings : 0f;
            float st = MathF.Sin(th), ct = MathF.Cos(th);
            for (var j = 0; j <= segments; j++)
            {
                var ph = segments > 0 ? 2f * MathF.PI * j / segments : 0f;
                var n = new Vec3(st * MathF.Cos(ph), ct, st * MathF.Sin(ph));
                _v.Add(c + radius * n);
                _n.Add(n);
                _c.Add(col);
            }
        }
        for (var i = 0; i < rings; i++)
        {
            var r0 = s + i * (segments + 1);
            var r1 = r0 + segments + 1;
            for (var j = 0; j < segments; j++)
            {
                AddTri(r0 + j, r0 + j + 1, r1 + j);
                AddTri(r0 + j + 1, r1 + j + 1, r1 + j);
            }
        }
    }

    /// <summary>Upper hemisphere from the equator (ring 0) to the top, stretched vertically by heightScale.</summary>
    public void Dome(Vec3 c, float radius, int rings, int segments, Color8 col, float heightScale = 1f)
    {
        if (rings < 0) return;
        var s = _v.Count;
        for (var i = 0; i <= rings; i++)
        {
            var th = rings > 0 ? MathF.PI * 0.5f * i / rings : 0f;
            float st = MathF.Sin(th), ct = MathF.Cos(th);
            for (var j = 0; j <= segments; j++)
            {
                var ph = segments > 0 ? 2f * MathF.PI * j / segments : 0f;
                float cp = MathF.Cos(ph), sp = MathF.Sin(ph);
                _v.Add(c + new Vec3(radius * ct * cp, radius * st * heightScale, radius * ct * sp));
                // The normal of the round hemisphere: the squash is too mild to be worth correcting.
                _n.Add(new Vec3(ct * cp, st, ct * sp));
                _c.Add(col);
            }
        }
        for (var i = 0; i < rings; i++)
        {
            var r0 = s + i * (segments + 1);
            var r1 = r0 + segments + 1;
            for (var j = 0; j < segments; j++)
            {
                AddTri(r0 + j, r1 + j, r0 + j + 1);
                AddTri(r0 + j + 1, r1 + j, r1 + j + 1);
            }
        }
    }

    /// <summary>A cone standing on c with its base disc facing down.</summary>
    public void Cone(Vec3 c, float radius, float height, int sides, Color8 col)
    {
        if (sides <= 0) return;
        var apex = c + new Vec3(0f, height, 0f);
        for (var i = 0; i < sides; i++)
        {
            var a0 = 2f * MathF.PI * i / sides;
            var a1 = 2f * MathF.PI * (i + 1) / sides;
            var rim0 = c + new Vec3(radius * MathF.Cos(a0), 0f, radius * MathF.Sin(a0));
            var rim1 = c + new Vec3(radius * MathF.Cos(a1), 0f, radius * MathF.Sin(a1));
            Tri(rim1, rim0, apex, col);
            Tri(rim0, rim1, c, col);
        }
    }

    /// <summary>A flat disc facing up, shading from the centre colour to the edge colour.</summary>
    public void Disc(Vec3 c, float radius, int sides, Color8 center, Color8 edge)
    {
        if (sides < 0) return;
        var s = _v.Count;
        _v.Add(c);
        _n.Add(Vec3.UnitY);
        _c.Add(center);
        for (var i = 0; i <= sides; i++)
        {
            var a = sides > 0 ? 2f * MathF.PI * i / sides : 0f;
            _v.Add(c + new Vec3(radius * MathF.Cos(a), 0f, radius * MathF.Sin(a)));
            _n.Add(Vec3.UnitY);
            _c.Add(edge);
        }
        for (var i = 0; i < sides; i++) AddTri(s, s + i + 2, s + i + 1);
    }

    private void AddTri(int a, int b, int c)
    {
        _t.Add(a);
        _t.Add(b);
        _t.Add(c);
    }
}
