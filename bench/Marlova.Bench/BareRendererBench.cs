using System.Diagnostics;
using System.Globalization;
using Raylib_cs;

namespace Marlova.Bench;

/// <summary>
/// The renderer's limit on this machine: a bare raylib window that draws static boxes, shaded by face, with nothing of
/// the engine or the game, for as many vertices a frame as asked. Run it beside the game in the same window size
/// (`-- bare 506x901 200000 20`, and `4` after them for a four-sample window) to see how far the game's frame is from
/// what the driver needs for the vertices it sends.
/// </summary>
public static unsafe class BareRendererBench
{
    private const int VerticesPerBox = 36;
    private const int BoxesPerMesh = 1500; // 54 000 vertices a draw, as the game's largest floor meshes

    public static void Run(string[] args)
    {
        var size = args.Length > 1 ? args[1].Split('x') : ["506", "901"];
        int w = int.Parse(size[0], CultureInfo.InvariantCulture), h = int.Parse(size[1], CultureInfo.InvariantCulture);
        var vertices = args.Length > 2 ? int.Parse(args[2], CultureInfo.InvariantCulture) : 200_000;
        var seconds = args.Length > 3 ? double.Parse(args[3], CultureInfo.InvariantCulture) : 20;
        var samples = args.Length > 4 ? int.Parse(args[4], CultureInfo.InvariantCulture) : 1;

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(samples > 1 ? ConfigFlags.Msaa4xHint | ConfigFlags.VSyncHint : ConfigFlags.VSyncHint);
        Raylib.InitWindow(w, h, "bare renderer");
        Raylib.SetTargetFPS(0);
        var boxes = vertices / VerticesPerBox;
        var meshes = new List<Mesh>();
        for (var first = 0; first < boxes; first += BoxesPerMesh) meshes.Add(BoxMesh(first, Math.Min(BoxesPerMesh, boxes - first)));
        var material = Raylib.LoadMaterialDefault();
        var camera = new Camera3D(new Vec3(0, 4, -6), new Vec3(0, 1, 30), Vec3.UnitY, 60f, CameraProjection.Perspective);

        var times = new List<double>();
        var clock = Stopwatch.StartNew();
        var last = clock.Elapsed.TotalMilliseconds;
        while (!Raylib.WindowShouldClose() && clock.Elapsed.TotalSeconds < seconds)
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(new Color(150, 190, 230, 255));
            Raylib.BeginMode3D(camera);
            foreach (var m in meshes) Raylib.DrawMesh(m, material, System.Numerics.Matrix4x4.Identity);
            Raylib.EndMode3D();
            Raylib.EndDrawing();
            var now = clock.Elapsed.TotalMilliseconds;
            if (clock.Elapsed.TotalSeconds > 2) times.Add(now - last); // after the driver's own warm-up
            last = now;
        }
        foreach (var m in meshes) Raylib.UnloadMesh(m);
        Raylib.CloseWindow();
        times.Sort();
        double At(double q) => times.Count == 0 ? 0 : times[(int)((times.Count - 1) * q)];
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
            "BARE window={0}x{1} samples={2} vertices={3} frames={4} median_ms={5:0.0} p99_ms={6:0.0}",
            w, h, samples, boxes * VerticesPerBox, times.Count, At(0.5), At(0.99)));
    }

    /// <summary>Boxes in rows along the track ahead, each face a shade of its box's colour as a sun would light it.</summary>
    private static Mesh BoxMesh(int first, int count)
    {
        var mesh = new Mesh { VertexCount = count * VerticesPerBox, TriangleCount = count * 12 };
        mesh.AllocVertices();
        mesh.AllocColors();
        var v = mesh.VerticesAs<Vec3>();
        var c = mesh.ColorsAs<Color>();
        ReadOnlySpan<float> shade = [0.75f, 0.75f, 1f, 0.5f, 0.85f, 0.65f];
        var q = new Vec3[4];
        var p = new float[3];
        var n = 0;
        for (var b = first; b < first + count; b++)
        {
            var at = new Vec3(b % 9 * 1.2f - 5f, 0, b / 9 % 400 * 0.6f + b / 3600 * 0.3f);
            var colour = new Vec3(0.5f + b % 5 * 0.1f, 0.6f, 0.8f - b % 3 * 0.15f);
            for (var face = 0; face < 6; face++)
            {
                var axis = face / 2;
                var sign = face % 2 == 0 ? 1f : -1f;
                var k = shade[face];
                var col = new Color((byte)(colour.X * k * 255), (byte)(colour.Y * k * 255), (byte)(colour.Z * k * 255), (byte)255);
                for (var i = 0; i < 4; i++)
                {
                    p[axis] = sign * 0.4f;
                    p[(axis + 1) % 3] = (i is 1 or 2 ? 0.4f : -0.4f) * sign;
                    p[(axis + 2) % 3] = i >= 2 ? 0.4f : -0.4f;
                    q[i] = at + new Vec3(p[0], p[1] + 0.4f, p[2]);
                }
                ReadOnlySpan<int> order = [0, 1, 2, 0, 2, 3];
                foreach (var i in order)
                {
                    v[n] = q[i];
                    c[n++] = col;
                }
            }
        }
        Raylib.UploadMesh(ref mesh, false);
        return mesh;
    }
}
