using System.Security.Cryptography;
using System.Runtime.InteropServices;
using Engine;

namespace Marlova.Tests.Riviera;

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
    /// The closed solids of the mesh (faces joined at shared corners whose every edge is used once in each
    /// direction) with their signed volumes: positive for a solid whose faces point outwards, negative for
    /// one turned inside out. Open pieces such as decals and single quads are not listed.
    /// </summary>
    public static List<(float Volume, Vec3 At)> ClosedSolids(MeshKit k)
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
        foreach (var list in groups.Values)
        {
            var edges = new Dictionary<(int, int), int>();
            void Count(int p, int q)
            {
                var key = p < q ? (p, q) : (q, p);
                edges[key] = edges.GetValueOrDefault(key) + (p < q ? 1 : -1);
            }
            var centre = Vec3.Zero;
            foreach (var tr in list)
            {
                Count(tr.A, tr.B);
                Count(tr.B, tr.C);
                Count(tr.C, tr.A);
                centre += v[t[tr.I]];
            }
            if (edges.Values.Any(c => c != 0)) continue;
            centre /= list.Count;
            var volume = 0f;
            foreach (var tr in list)
            {
                var a = v[t[tr.I]] - centre;
                var b = v[t[tr.I + 1]] - centre;
                var c = v[t[tr.I + 2]] - centre;
                volume += Vec3.Dot(a, Vec3.Cross(b, c)) / 6f;
            }
            result.Add((volume, centre));
        }
        return result;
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
