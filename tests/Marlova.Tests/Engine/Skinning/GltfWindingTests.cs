/*
 * Checks that triangles keep facing outward, both when GltfReader loads a standard file and in the
 * .glb file at BakedHero.ModelPath. The first test sends a generated cube through the reader and
 * compares its winding with EngineHand, a sign measured from a MeshKit box. The second unpacks the
 * .glb with Glb and Floats and compares each face with its normals. The third hands the same file
 * to a node script through Validator, and is skipped when Validator.Script is null.
 */
using System.Diagnostics;
using System.Text;
using System.Text.Json;
using Engine.Core;
using Engine.Headless;
using Engine.Skinning;
using Marlova.Rendering;
using Marlova.Tests.Player;

namespace Marlova.Tests.Engine.Skinning;

/// <summary>Standard glTF faces are counter-clockwise seen from outside: read in, and written out, they stay outward.</summary>
[Collection("Engine")]
public sealed class GltfWindingTests
{
    /// <summary>+1 when the triangle (a, b, c) winds the way the engine's own meshes wind about their outward normal n.</summary>
    private static int EngineSense(Vec3 a, Vec3 b, Vec3 c, Vec3 n) => MathF.Sign(Vec3.Dot(Vec3.Cross(b - a, c - a), n)) * EngineHand;

    /// <summary>The engine's own winding, read off a box the mesh kit builds.</summary>
    private static readonly int EngineHand = Hand();

    /// <summary>
    /// Dots each triangle's cross product with its centroid, which points outward because the box
    /// is centred on the origin. EngineSense multiplies by this sign, so a triangle that winds like
    /// the box gives +1 whichever hand the engine uses: with a hand of -1, -1 × -1 = 1.
    /// </summary>
    private static int Hand()
    {
        var kit = new MeshKit();
        kit.BoxCentered(Vec3.Zero, Vec3.One, MeshKit.C(new Color(1f, 1f, 1f)));
        var m = kit.ToMesh(null, "box");
        var p = m.Positions.ToArray();
        var i = m.Indices.ToArray();
        var signs = Enumerable.Range(0, i.Length / 3)
            .Select(t => MathF.Sign(Vec3.Dot(Vec3.Cross(p[i[3 * t + 1]] - p[i[3 * t]], p[i[3 * t + 2]] - p[i[3 * t]]), (p[i[3 * t]] + p[i[3 * t + 1]] + p[i[3 * t + 2]]) / 3f)))
            .Distinct().ToArray();
        // A box with mixed winding would give two signs and no usable reference, so it stops here.
        Assert.Single(signs);
        return signs[0];
    }

    /// <summary>A unit cube as any modelling tool writes it: right-handed, each face counter-clockwise from outside.</summary>
    private static string StandardCube()
    {
        var pos = new List<float>();
        var nrm = new List<float>();
        var idx = new List<ushort>();
        // Each face brings its own four corners, 24 vertices in all, because a corner shared by
        // three faces could not hold three normals.
        foreach (var (n, u, v) in new (Vec3, Vec3, Vec3)[]
                 {
                     (Vec3.UnitX, Vec3.UnitY, Vec3.UnitZ), (-Vec3.UnitX, Vec3.UnitZ, Vec3.UnitY),
                     (Vec3.UnitY, Vec3.UnitZ, Vec3.UnitX), (-Vec3.UnitY, Vec3.UnitX, Vec3.UnitZ),
                     (Vec3.UnitZ, Vec3.UnitX, Vec3.UnitY), (-Vec3.UnitZ, Vec3.UnitY, Vec3.UnitX),
                 })
        {
            // u × v = n in a right-handed frame, so corners in the order (0,0) (1,0) (1,1) (0,1) run counter-clockwise.
            var b = (ushort)(pos.Count / 3);
            foreach (var (du, dv) in new[] { (-1f, -1f), (1f, -1f), (1f, 1f), (-1f, 1f) })
            {
                var p = 0.5f * (n + du * u + dv * v);
                pos.AddRange([p.X, p.Y, p.Z]);
                nrm.AddRange([n.X, n.Y, n.Z]);
            }
            idx.AddRange([b, (ushort)(b + 1), (ushort)(b + 2), b, (ushort)(b + 2), (ushort)(b + 3)]);
        }
        // Positions, normals and indices follow one another: 24 × 3 × 4 = 288 bytes, 288 again,
        // then 36 × 2 = 72. The bufferViews below hold these sizes and offsets as fixed numbers,
        // so a change to the layout here must be made there too.
        var bin = new List<byte>();
        foreach (var f in pos) bin.AddRange(BitConverter.GetBytes(f));
        foreach (var f in nrm) bin.AddRange(BitConverter.GetBytes(f));
        foreach (var i in idx) bin.AddRange(BitConverter.GetBytes(i));
        var b64 = Convert.ToBase64String([.. bin]);
        return $$"""
        {"asset":{"version":"2.0"},"scene":0,"scenes":[{"nodes":[0]}],"nodes":[{"name":"Cube","mesh":0}],
         "meshes":[{"primitives":[{"attributes":{"POSITION":0,"NORMAL":1},"indices":2}]}],
         "buffers":[{"byteLength":{{bin.Count}},"uri":"data:application/octet-stream;base64,{{b64}}"}],
         "bufferViews":[{"buffer":0,"byteOffset":0,"byteLength":288},{"buffer":0,"byteOffset":288,"byteLength":288},{"buffer":0,"byteOffset":576,"byteLength":72}],
         "accessors":[{"bufferView":0,"componentType":5126,"count":24,"type":"VEC3","min":[-0.5,-0.5,-0.5],"max":[0.5,0.5,0.5]},
                      {"bufferView":1,"componentType":5126,"count":24,"type":"VEC3"},
                      {"bufferView":2,"componentType":5123,"count":36,"type":"SCALAR"}]}
        """;
    }

    [Fact]
    public void A_standard_cube_reads_with_every_face_outward()
    {
        var path = Path.Combine(Path.GetTempPath(), $"marlova-cube-{Environment.ProcessId}.gltf");
        File.WriteAllText(path, StandardCube());
        using var host = new HeadlessHost();
        var model = GltfReader.Load(path);
        File.Delete(path);
        var mesh = ModelTemplate.FindComponent<SkinnedMeshRenderer>(model!.Template)!.SharedMesh!;
        Assert.Equal(36, mesh.Indices.Length);
        var i = mesh.Indices;
        var p = mesh.Positions;
        for (var t = 0; t < i.Length / 3; t++)
        {
            var (a, b, c) = (p[i[3 * t]], p[i[3 * t + 1]], p[i[3 * t + 2]]);
            // The file's normals, mirrored with the positions, still point out of the cube.
            Assert.True(Vec3.Dot(mesh.Normals[i[3 * t]], (a + b + c) / 3f) > 0f);
            // The normal has to be checked first: a normal and a winding that were both reversed
            // would cancel out here and still give 1.
            Assert.Equal(1, EngineSense(a, b, c, mesh.Normals[i[3 * t]]));
        }
    }

    /// <summary>The JSON and binary chunks of a .glb file.</summary>
    private static (JsonElement Json, byte[] Bin) Glb(string path)
    {
        var bytes = File.ReadAllBytes(path);
        // After a 12-byte header comes the JSON chunk: length at 12, type at 16, text from 20. The
        // binary chunk has the same 8-byte head, so a JSON length of 100 puts the binary length at
        // 120 and its data at 128. Chunks are taken by position, JSON first.
        var jsonLength = BitConverter.ToInt32(bytes, 12);
        var json = JsonDocument.Parse(Encoding.UTF8.GetString(bytes, 20, jsonLength)).RootElement.Clone();
        var binStart = 20 + jsonLength;
        var binLength = BitConverter.ToInt32(bytes, binStart);
        return (json, bytes[(binStart + 8)..(binStart + 8 + binLength)]);
    }

    /// <summary>
    /// Reads one accessor into a flat array of count × components, taking the values as tightly
    /// packed. Indices come back as floats too; a float holds whole numbers exactly up to
    /// 16,777,216, so the caller can cast them back to int.
    /// </summary>
    private static float[] Floats(JsonElement gltf, byte[] bin, int accessor, out int count)
    {
        var a = gltf.GetProperty("accessors")[accessor];
        var view = gltf.GetProperty("bufferViews")[a.GetProperty("bufferView").GetInt32()];
        var offset = (view.TryGetProperty("byteOffset", out var o) ? o.GetInt32() : 0) + (a.TryGetProperty("byteOffset", out var ao) ? ao.GetInt32() : 0);
        count = a.GetProperty("count").GetInt32();
        var comps = a.GetProperty("type").GetString() switch { "SCALAR" => 1, "VEC3" => 3, "VEC4" => 4, var t => throw new InvalidDataException(t) };
        var type = a.GetProperty("componentType").GetInt32();
        var size = type switch { 5126 or 5125 => 4, 5123 => 2, _ => 1 };
        var f = new float[count * comps];
        for (var k = 0; k < f.Length; k++)
        {
            var at = offset + k * size;
            f[k] = type switch { 5126 => BitConverter.ToSingle(bin, at), 5125 => BitConverter.ToUInt32(bin, at), 5123 => BitConverter.ToUInt16(bin, at), _ => bin[at] };
        }
        return f;
    }

    [Fact]
    public void The_tools_model_file_faces_outward_in_standard_glTF()
    {
        var (gltf, bin) = Glb(BakedHero.ModelPath);
        int outward = 0, total = 0;
        foreach (var mesh in gltf.GetProperty("meshes").EnumerateArray())
            foreach (var prim in mesh.GetProperty("primitives").EnumerateArray())
            {
                var attr = prim.GetProperty("attributes");
                var pos = Floats(gltf, bin, attr.GetProperty("POSITION").GetInt32(), out _);
                var nrm = Floats(gltf, bin, attr.GetProperty("NORMAL").GetInt32(), out _);
                var idx = Floats(gltf, bin, prim.GetProperty("indices").GetInt32(), out var n);
                Vec3 P(float[] f, int v) => new(f[3 * v], f[3 * v + 1], f[3 * v + 2]);
                for (var t = 0; t < n / 3; t++)
                {
                    var (a, b, c) = ((int)idx[3 * t], (int)idx[3 * t + 1], (int)idx[3 * t + 2]);
                    var face = Vec3.Cross(P(pos, b) - P(pos, a), P(pos, c) - P(pos, a));
                    // The cross product's length is twice the triangle's area. Below 1e-7, whose
                    // square is 1e-14, the direction is not dependable, so the triangle is left
                    // out of both counts.
                    if (face.LengthSquared() < 1e-14f) continue;
                    total++;
                    // Right-handed: counter-clockwise seen from where the normals point.
                    if (Vec3.Dot(face, P(nrm, a) + P(nrm, b) + P(nrm, c)) > 0f) outward++;
                }
            }
        // Without a floor on the count, a file with no triangles would pass the next check as 0 ==
        // 0.
        Assert.True(total > 1000);
        Assert.True(outward == total, $"{total - outward} of {total} triangles wind clockwise against their normals");
    }

    /// <summary>The Khronos glTF validator from npm, when node can load it; otherwise the test is skipped.</summary>
    public sealed class ValidatorFactAttribute : FactAttribute
    {
        public ValidatorFactAttribute()
        {
            if (Validator.Script == null) Skip = "the Khronos glTF validator is not installed (npm install -g gltf-validator)";
        }
    }

    private static class Validator
    {
        public static readonly string? Script = Find();

        /// <summary>
        /// Returns the standard output, or null when the program cannot be started or is killed
        /// after the wait. In both cases code stays -1, so it cannot be mistaken for success.
        /// </summary>
        private static string? Run(string file, string args, out int code)
        {
            code = -1;
            try
            {
                var psi = new ProcessStartInfo(file, args) { RedirectStandardOutput = true, RedirectStandardError = true };
                using var p = Process.Start(psi)!;
                // Output is read before waiting, since a child with a full output pipe would block
                // and not exit.
                var output = p.StandardOutput.ReadToEnd();
                p.StandardError.ReadToEnd();
                if (!p.WaitForExit(60000)) { p.Kill(); return null; }
                code = p.ExitCode;
                return output;
            }
            catch (System.ComponentModel.Win32Exception) { return null; }
        }

        /// <summary>
        /// The npm command prints the global package folder followed by a line break, hence the
        /// Trim. The validator counts as installed when its folder exists there, and that path
        /// later goes into the script's require.
        /// </summary>
        private static string? Find()
        {
            var root = Run("npm", "root -g", out var code)?.Trim();
            if (code != 0 || string.IsNullOrEmpty(root)) return null;
            var module = Path.Combine(root, "gltf-validator");
            return Directory.Exists(module) ? module : null;
        }

        /// <summary>The validator's report of a file: its number of errors and the first messages.</summary>
        public static (int Errors, string Report) Check(string path)
        {
            // Serialising the paths as JSON makes them quoted JavaScript strings with backslashes
            // escaped. A rejected promise prints numErrors -1 in the shape of a report, so the
            // caller's comparison with 0 fails and shows the reason.
            var js = "const v=require(" + JsonSerializer.Serialize(Script) + ");const fs=require('fs');"
                     + "v.validateBytes(new Uint8Array(fs.readFileSync(" + JsonSerializer.Serialize(path) + ")))"
                     + ".then(r=>console.log(JSON.stringify(r.issues)),e=>{console.log(JSON.stringify({numErrors:-1,messages:[String(e)]}))});";
            var script = Path.Combine(Path.GetTempPath(), $"marlova-validate-{Environment.ProcessId}.js");
            File.WriteAllText(script, js);
            var output = Run("node", script, out _) ?? "";
            File.Delete(script);
            // When node gives no output, Parse throws, so the test fails rather than passing
            // without a report.
            using var doc = JsonDocument.Parse(output);
            var errors = doc.RootElement.GetProperty("numErrors").GetInt32();
            return (errors, output.Length > 2000 ? output[..2000] : output);
        }
    }

    [ValidatorFact]
    public void The_tools_model_file_passes_the_Khronos_validator()
    {
        var (errors, report) = Validator.Check(BakedHero.ModelPath);
        Assert.True(errors == 0, report);
    }
}
