/*
 * Times one host step over a fixed scene, with or without a real renderer behind it. Setup opens
 * the window and renderer when `Gl` is set, builds the scene in the host's context and steps it
 * untimed; Frame then repeats that same step, and Cleanup takes everything down. The scene is not
 * changed between iterations.
 */
using BenchmarkDotNet.Attributes;
using Engine.Context;
using Engine.Core;
using Engine.Desktop;
using Engine.Headless;
using Engine.Rendering;
using Engine.Scene;
using Marlova.Rendering;

namespace Marlova.Bench;

/// <summary>
/// One frame's CPU cost with 400 mesh renderers and 1500 instanced pickups: through the headless host (scene,
/// particles, draw bookkeeping) and, when a display exists, through the desktop renderer into a small hidden
/// window (so that the figure is the CPU side of drawing rather than software rasterisation).
/// </summary>
[MemoryDiagnoser]
public class RenderBench
{
    /// <summary>
    /// Submits the whole matrix array in one instanced call per frame, so mesh and material must be
    /// set before the host first steps.
    /// </summary>
    private sealed class Pickups : Component
    {
        public Mesh Mesh = null!;
        public Material Material = null!;
        public readonly Mat4[] Matrices = new Mat4[1500];
        public override void Frame() => Context.Graphics.DrawMeshInstanced(Mesh, Material, Matrices);
    }

    private HeadlessHost _host = null!;
    private RaylibRenderer? _renderer;
    /// <summary>
    /// Stays false in the headless case, so that Cleanup closes only a window that was opened here.
    /// </summary>
    private bool _window;

    [Params(false, true)]
    public bool Gl { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        if (Gl)
        {
            if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
                throw new InvalidOperationException("the GL case needs a display: run under xvfb-run");
            // The window comes before the renderer, which needs its GL context.
            _window = HiddenWindow.Open(90, 160, "bench");
            _renderer = new RaylibRenderer(GameMaterials.Properties);
        }
        _host = new HeadlessHost(width: 90, height: 160, renderer: _renderer);
        BuildScene(_host.Context);
        // Two seconds' worth of frames at 60 a second, kept out of the measurement so that
        // first-frame work is not counted.
        for (var i = 0; i < 120; i++) _host.Step();
    }

    private static void BuildScene(EngineContext ctx)
    {
        var cam = ctx.Scene.Create("camera");
        cam.LocalPosition = new Vec3(0, 4, -7);
        cam.LocalRotation = MathX.LookRotation(new Vec3(0, -0.3f, 1));
        ctx.MainCamera = cam.AddComponent<Camera>();
        var sun = ctx.Scene.Create("sun");
        sun.LocalRotation = MathX.Euler(36, -32, 0);
        ctx.MainSun = sun.AddComponent<Sun>();
        ctx.RenderSettings.FogEnabled = true;
        ctx.ShaderGlobals.SetFloat("_CurveDown", 0.0024f);
        ctx.ShaderGlobals.SetFloat("_CurveSide", -0.0012f);
        var world = new Material("World", ShaderKind.World);
        var decor = world.Copy("Decor");
        decor.SetFloat("_ShadowMul", 0);
        var box = Box(new Vec3(2, 1, 3));
        for (var i = 0; i < 400; i++)
        {
            var o = ctx.Scene.Create("chunk" + i);
            // Five columns from x = -6 to 6 and 80 rows, 3 units apart: i = 7 lands at x = 0, z =
            // 3.
            o.LocalPosition = new Vec3(i % 5 * 3 - 6, 0, i / 5 * 3f);
            var r = o.AddComponent<MeshRenderer>();
            r.Mesh = box;
            // Two materials alternate, 134 boxes with decor and 266 with world, so the draws do
            // not all share one.
            r.Material = i % 3 == 0 ? decor : world;
        }
        var pickups = ctx.Scene.Create("pickups").AddComponent<Pickups>();
        pickups.Mesh = Box(new Vec3(0.4f, 0.4f, 0.1f));
        pickups.Material = world;
        for (var i = 0; i < 1500; i++) pickups.Matrices[i] = Mat4.CreateTranslation(i % 3 - 1, 1, i * 0.15f);
    }

    private static Mesh Box(Vec3 size)
    {
        var pos = new List<Vec3>();
        var nrm = new List<Vec3>();
        var idx = new List<int>();
        Vec3[] normals = [Vec3.UnitX, -Vec3.UnitX, Vec3.UnitY, -Vec3.UnitY, Vec3.UnitZ, -Vec3.UnitZ];
        var h = size * 0.5f;
        foreach (var n in normals)
        {
            // Up must not be parallel to the normal, or the cross product below would be zero and
            // the face would collapse.
            var up = MathF.Abs(n.Y) > 0.5f ? Vec3.UnitZ : Vec3.UnitY;
            var right = Vec3.Cross(up, -n);
            var b = pos.Count;
            // Corners are not shared between faces, so each keeps a flat normal: 24 vertices in
            // all. For +X and size (2, 1, 3) the first corner is (1, -0.5, -1.5).
            pos.AddRange([n * h - right * h - up * h, n * h - right * h + up * h, n * h + right * h + up * h, n * h + right * h - up * h]);
            for (var k = 0; k < 4; k++) nrm.Add(n);
            idx.AddRange([b, b + 1, b + 2, b, b + 2, b + 3]);
        }
        var mesh = new Mesh("box");
        var colors = new Color8[pos.Count];
        Array.Fill(colors, new Color8(200, 190, 170, 0));
        mesh.SetData([.. pos], [.. nrm], colors, [.. idx]);
        return mesh;
    }

    [Benchmark]
    public void Frame() => _host.Step();

    [GlobalCleanup]
    public void Cleanup()
    {
        // The window closes last, since GL resources can be released only while its context
        // exists.
        _host.Dispose();
        _renderer?.Dispose();
        if (_window) HiddenWindow.Close();
    }
}
