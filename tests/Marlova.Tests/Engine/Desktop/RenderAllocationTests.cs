/*
 * Steps a headless host that draws through the desktop renderer and checks that 120 warmed-up
 * frames allocate no managed memory on the calling thread. The scene is filled first with boxes,
 * fog, sky, a shadowing sun and particles, and two small components add work in every frame: one
 * queues an instanced draw, the other emits a particle. Sixty unmeasured frames come before the
 * first reading, and the later asserts confirm that the measured frames really had something to
 * draw.
 */
using Engine.Core;
using Engine.Desktop;
using Engine.Headless;
using Engine.Particles;
using Engine.Rendering;
using Engine.Scene;
using Marlova.Rendering;
using static Marlova.Tests.Engine.Desktop.TestScenes;

namespace Marlova.Tests.Engine.Desktop;

[Collection("Engine")]
public sealed class RenderAllocationTests
{
    /// <summary>Queues a field of instances every frame, as the world view does with its pickups.</summary>
    private sealed class Pickups : Component
    {
        public Mesh Mesh = null!;
        public Material Material = null!;
        public Mat4[] Matrices = [];
        public override void Frame() => Context.Graphics.DrawMeshInstanced(Mesh, Material, Matrices);
    }

    private sealed class Sparks : Component
    {
        public ParticleSystem System = null!;
        private int _n;
        public override void Frame()
        {
            // Counting up before use makes x cycle 1, 2, 3, 4, 0, so consecutive sparks start in
            // different places.
            _n++;
            System.Emit(new Vec3(_n % 5, 1, 8), new Vec3(0, 2, 1), new Color8(255, 220, 120, 255), 0.3f, 0.6f);
        }
    }

    [GlFact]
    public void ASteadyFrameOfTheDesktopRendererAllocatesNothing() => GlContext.Run(() =>
    {
        using var renderer = new RaylibRenderer(GameMaterials.Properties);
        using var host = new HeadlessHost(width: GlContext.WindowSize, height: GlContext.WindowSize, renderer: renderer);
        {
            AddCamera(host.Context, new Vec3(0, 4, -6), new Vec3(0, 0, 10), new Color(0.5f, 0.6f, 0.8f));
            AddSun(host.Context, new Vec3(0.3f, -1, 0.5f), ShadowMode.Soft);
            host.Context.RenderSettings.FogEnabled = true;
            host.Context.RenderSettings.Sky = new Material("Sky", ShaderKind.Sky);
            host.Context.MainCamera!.Clear = CameraClear.Sky;
            var world = World();
            var glow = new Material("Glow", ShaderKind.Glow);
            var box = Box(Vec3.One, new Color8(180, 170, 150, 0));
            // Every eighth box (0, 8, 16, 24, 32) glows, which gives 5 glowing and 35 world boxes
            // and keeps both materials in each frame.
            for (var i = 0; i < 40; i++) Add(host.Context, "b" + i, box, i % 8 == 0 ? glow : world, new Vec3(i % 5 - 2, 0, i * 2));
            var pickups = host.Context.Scene.Create("pickups").AddComponent<Pickups>();
            pickups.Mesh = Box(new Vec3(0.3f, 0.3f, 0.3f), new Color8(255, 200, 0, 255));
            pickups.Material = world;
            pickups.Matrices = new Mat4[1500];
            for (var i = 0; i < 1500; i++) pickups.Matrices[i] = Mat4.CreateTranslation(i % 3 - 1, 1, i * 0.1f);
            var ps = host.Context.Scene.Create("fx").AddComponent<ParticleSystem>();
            ps.MaxParticles = 64;
            ps.Material = new Material("Particles", ShaderKind.Particle);
            ps.ColorOverLifetime = ColorGradient.Alpha((0f, 1f), (1f, 0f));
            host.Context.Scene.Create("sparks").AddComponent<Sparks>().System = ps;
            var overlays = 0;
            // Held in a local so that the very same delegate can be unsubscribed later, and
            // created before the measurement starts.
            Action<int, int> overlay = (_, _) => overlays++;
            host.Context.Overlays += overlay;

            // First-use costs, such as JIT compilation and buffers growing to size, belong in
            // these frames and not in the measured ones.
            for (var i = 0; i < 60; i++) host.Step();
            var before = GC.GetAllocatedBytesForCurrentThread();
            for (var i = 0; i < 120; i++) host.Step();
            // Read before the overlay is removed and the asserts run, so whatever those allocate
            // is not counted.
            var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            host.Context.Overlays -= overlay;

            Assert.Equal(0, allocated);
            // One overlay call per step: 60 warm-up plus 120 measured.
            Assert.Equal(180, overlays);
            Assert.Equal(2, host.Context.Graphics.InstancedCallsLastFrame);
            // Particles must still be alive at the end, or the zero could come from an empty
            // system.
            Assert.True(ps.ParticleCount > 0);
        }
    });
}
