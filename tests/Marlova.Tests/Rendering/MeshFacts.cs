using System.Runtime.InteropServices;
using System.Security.Cryptography;
using Marlova.Rendering;

namespace Marlova.Tests.Rendering;

/// <summary>What the tests read off a built mesh: a digest, bounds, bad triangles and inside-out solids.</summary>
internal static class MeshFacts
{
    /// <summary>A digest of every position, normal, colour and index: equal digests mean equal meshes.</summary>
    public static string Digest(MeshKit k)
    {
        using var h = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        h.AppendData(MemoryMarshal.AsBytes(CollectionsMarshal.AsSpan(k.Positions)));
        h.AppendData(MemoryMarshal.AsBytes(CollectionsMarshal.AsSpan(k.Normals)));
        h.AppendData(MemoryMarshal.AsBytes(CollectionsMarshal.AsSpan(k.Colors)));
        h.AppendData(MemoryMarshal.AsBytes(CollectionsMarshal.AsSpan(k.Triangles)));
        return Convert.ToHexString(h.GetHashAndReset());
    }

    public static (Vec3 Min, Vec3 Max) Bounds(MeshKit k)
    {
        var min = new Vec3(float.MaxValue);
        var max = new Vec3(float.MinValue);
        foreach (var p in k.Positions)
        {
            min = Vec3.Min(min, p);
            max = Vec3.Max(max, p);
        }
        return (min, max);
    }

    /// <summary>
    /// Flat faces (all three corners share one normal, as every quad and triangle of the kit has) whose area
    /// is next to nothing (the kit gives faces under 5e-6 in area no normal) or whose stored normal disagrees
    /// with their winding. Smooth spheres are left out:
    /// their poles are meant to collapse.
    /// </summary>
    public static List<string> BadFlatTriangles(MeshKit k, float minArea = 5e-6f)
    {
        var bad = new List<string>();
        var v = k.Positions;
        var n = k.Normals;
        var t = k.Triangles;
        for (var i = 0; i + 2 < t.Count; i += 3)
        {
            int a = t[i], b = t[i + 1], c = t[i + 2];
            if (n[a] != n[b] || n[a] != n[c]) continue;
            var cross = Vec3.Cross(v[b] - v[a], v[c] - v[a]);
            var area = cross.Length() * 0.5f;
            if (area < minArea) bad.Add($"degenerate at {v[a]} {v[b]} {v[c]}");
            else if (Vec3.Dot(cross, n[a]) <= 0f) bad.Add($"normal against winding at {v[a]} {v[b]} {v[c]}");
        }
        return bad;
    }

    /// <summary>
    /// The closed solids of the mesh (faces joined at shared corners that enclose a volume without a hole)
    /// with their signed volumes: positive for a solid whose faces point outwards, negative for
    /// one turned inside out. Open pieces such as decals and single quads are not listed.
    /// </summary>
    public static List<(float Volume, Vec3 At)> ClosedSolids(MeshKit k) => Analyse(k).Solids;

    /// <summary>
    /// Flat open pieces (decals, emblems, openings painted on a face, all of whose faces look one way) that look
    /// into a solid: just in front of them is inside a solid's box while just behind them is not.
    /// </summary>
    public static List<string> DecalsFacingIntoSolids(MeshKit k)
    {
        var (_, boxes, open) = Analyse(k);
        var bad = new List<string>();
        var v = k.Positions;
        var t = k.Triangles;
        // Inside a closed solid: its box holds the point and a ray from it crosses the solid an odd number of times.
        bool Inside(Vec3 p) => InsideBox(p) != null;
        string? InsideBox(Vec3 p)
        {
            foreach (var (min, max, tris) in boxes)
            {
                if (!(p.X > min.X && p.X < max.X && p.Y > min.Y && p.Y < max.Y && p.Z > min.Z && p.Z < max.Z)) continue;
                var crossings = 0;
                foreach (var i in tris)
                    if (RayHits(p, new Vec3(0.5773f, 0.5774f, 0.5775f), v[t[i]], v[t[i + 1]], v[t[i + 2]])) crossings++;
                if ((crossings & 1) == 1) return $"{min}..{max} ({tris.Count} faces)";
            }
            return null;
        }
        foreach (var i in open)
        {
            var n = k.Normals[t[i]];
            if (MathF.Abs(n.Y) > 0.5f || n != k.Normals[t[i + 1]] || n != k.Normals[t[i + 2]]) continue;
            var c = (v[t[i]] + v[t[i + 1]] + v[t[i + 2]]) / 3f;
            if (Inside(c + 0.04f * n) && !Inside(c - 0.04f * n)) bad.Add($"decal at {c} faces {n} into the solid {InsideBox(c + 0.04f * n)}");
        }
        return bad;
    }

    private static (List<(float Volume, Vec3 At)> Solids, List<(Vec3 Min, Vec3 Max, List<int> Tris)> Boxes, List<int> Open) Analyse(MeshKit k)
    {
        var v = k.Positions;
        var t = k.Triangles;
        var ids = new Dictionary<(int, int, int), int>();
        var vid = new int[v.Count];
        for (var i = 0; i < v.Count; i++)
        {
            var key = ((int)MathF.Round(v[i].X * 1000f), (int)MathF.Round(v[i].Y * 1000f), (int)MathF.Round(v[i].Z * 1000f));
            if (!ids.TryGetValue(key, out var id)) ids[key] = id = ids.Count;
            vid[i] = id;
        }
        var parent = new int[ids.Count];
        for (var i = 0; i < parent.Length; i++) parent[i] = i;
        int Find(int x)
        {
            while (parent[x] != x) x = parent[x] = parent[parent[x]];
            return x;
        }
        var tris = new List<(int A, int B, int C, int I)>();
        for (var i = 0; i + 2 < t.Count; i += 3)
        {
            int a = vid[t[i]], b = vid[t[i + 1]], c = vid[t[i + 2]];
            if (a == b || b == c || a == c) continue;
            tris.Add((a, b, c, i));
            parent[Find(a)] = Find(b);
            parent[Find(b)] = Find(c);
        }
        var groups = new Dictionary<int, List<(int A, int B, int C, int I)>>();
        foreach (var tr in tris)
        {
            var root = Find(tr.A);
            if (!groups.TryGetValue(root, out var list)) groups[root] = list = [];
            list.Add(tr);
        }
        var result = new List<(float, Vec3)>();
        var boxes = new List<(Vec3, Vec3, List<int>)>();
        var open = new List<int>();
        foreach (var list in groups.Values)
        {
            var centre = Vec3.Zero;
            var bmin = new Vec3(float.MaxValue);
            var bmax = new Vec3(float.MinValue);
            foreach (var tr in list)
            {
                centre += v[t[tr.I]];
                for (var j = 0; j < 3; j++)
                {
                    bmin = Vec3.Min(bmin, v[t[tr.I + j]]);
                    bmax = Vec3.Max(bmax, v[t[tr.I + j]]);
                }
            }
            centre /= list.Count;
            // A watertight surface encloses the same volume seen from any point; an open one does not. This
            // holds where long faces were cut into strips differently on two sides of an edge, too.
            var size = bmax - bmin;
            var volume = SignedVolume(v, t, list, centre);
            var other = SignedVolume(v, t, list, centre + new Vec3(1.7f * size.X + 0.3f, 2.3f * size.Y + 0.2f, -1.1f * size.Z - 0.4f));
            var scale = MathF.Max(size.X * size.Y * size.Z, 1e-4f);
            if (MathF.Abs(volume - other) > 1e-3f * scale + 1e-6f)
            {
                // A decal is a flat open piece: every face of it looks the same way.
                var n0 = k.Normals[t[list[0].I]];
                if (list.All(tr => Vec3.Dot(k.Normals[t[tr.I]], n0) > 0.999f))
                    foreach (var tr in list) open.Add(tr.I);
                continue;
            }
            boxes.Add((bmin, bmax, list.Select(tr => tr.I).ToList()));
            result.Add((volume, centre));
        }
        return (result, boxes, open);
    }

    private static float SignedVolume(List<Vec3> v, List<int> t, List<(int A, int B, int C, int I)> list, Vec3 o)
    {
        var volume = 0f;
        foreach (var tr in list)
            volume += Vec3.Dot(v[t[tr.I]] - o, Vec3.Cross(v[t[tr.I + 1]] - o, v[t[tr.I + 2]] - o)) / 6f;
        return volume;
    }

    // Möller–Trumbore: does the ray from o along d cross triangle a, b, c?
    private static bool RayHits(Vec3 o, Vec3 d, Vec3 a, Vec3 b, Vec3 c)
    {
        var e1 = b - a;
        var e2 = c - a;
        var p = Vec3.Cross(d, e2);
        var det = Vec3.Dot(e1, p);
        if (MathF.Abs(det) < 1e-12f) return false;
        var inv = 1f / det;
        var s = o - a;
        var u = Vec3.Dot(s, p) * inv;
        if (u < 0f || u > 1f) return false;
        var q = Vec3.Cross(s, e1);
        var w = Vec3.Dot(d, q) * inv;
        if (w < 0f || u + w > 1f) return false;
        return Vec3.Dot(e2, q) * inv > 0f;
    }

    /// <summary>Alpha (emission) bytes of the vertices inside a box.</summary>
    public static HashSet<byte> EmissionIn(MeshKit k, Vec3 min, Vec3 max)
    {
        var set = new HashSet<byte>();
        for (var i = 0; i < k.VertexCount; i++)
        {
            var p = k.Positions[i];
            if (p.X >= min.X && p.X <= max.X && p.Y >= min.Y && p.Y <= max.Y && p.Z >= min.Z && p.Z <= max.Z)
                set.Add(k.Colors[i].A);
        }
        return set;
    }
}
