/*
 * Renders small scenes through the real renderer and compares pixels of the captured picture.
 * InScene supplies the GL context, a shared renderer and a fresh headless host; the test body
 * fills the scene, and Capture runs one engine frame before reading it back.
 */
using Engine;
using Engine.Desktop;
using Engine.Headless;
using static Marlova.Tests.Rendering.TestScenes;

namespace Marlova.Tests.Rendering;

/// <summary>What a screenshot or a scaled-down frame shows is what the full window shows.</summary>
[Collection("Engine")]
public sealed class CaptureLookTests
{
    private const int W = 64, H = 64;
    private static readonly Color Backdrop = new(0.5f, 0.5f, 0.5f);
    /// <summary>
    /// Created by the first test that runs and then reused, while the host is new for each scene.
    /// </summary>
    private static RaylibRenderer? _shared;

    private static void InScene(Action<RaylibRenderer> body) => GlContext.Run(() =>
    {
        _shared ??= new RaylibRenderer(GameMaterials.Properties);
        using var host = new HeadlessHost(width: W, height: H, options: GameHost.Options);
        try { body(_shared); }
        finally
        {
            // The render scale is static, so it is put back even when an assertion throws, or the
            // next scene would start at half scale.
            RenderSettings.RenderScale = 1f;
            Graphics.EndFrame();
        }
    });

    private static Color8[] Capture(RaylibRenderer r)
    {
        EngineLoop.Frame(1f / 60f);
        var px = new Color8[W * H];
        Assert.True(r.Capture(W, H, px));
        return px;
    }

    [GlFact]
    public void ATranslucentEffectLooksTheSameAtAReducedRenderScale() => InScene(r =>
    {
        var cam = AddCamera(Vec3.Zero, Vec3.UnitZ, Backdrop);
        var ps = Scene.Create("dust").AddComponent<ParticleSystem>();
        ps.Material = new Material("Particles", ShaderKind.Particle);
        // Stopped before Emit, so the emitted particle is the one being compared.
        ps.Stop();
        ps.Emit(new Vec3(0, 0, 5), Vec3.Zero, new Color8(255, 240, 200, 160), 3f, 100f);
        var full = At(Capture(r), W, W / 2, H / 2);

        // Whatever the target held before (here a black frame) must not show through the effect.
        cam.ClearColor = Color.Black;
        ps.Owner.SetActive(false);
        Capture(r);
        cam.ClearColor = Backdrop;
        ps.Owner.SetActive(true);
        RenderSettings.RenderScale = 0.5f;
        var px = Capture(r);
        var scaled = At(px, W, W / 2, H / 2);
        Assert.True(Near(full, scaled, 6), $"dust {full} at full scale, {scaled} at half scale");
        // The corner shows the plain backdrop: 0.5 * 255 = 127.5, so about 128, and not the black
        // left by the frame before.
        Assert.True(Near(At(px, W, 2, 2), new Color8(128, 128, 128, 255), 3), $"backdrop {At(px, W, 2, 2)}");
    });

    [GlFact]
    public void ACaptureIsAntialiasedLikeTheWindow() => InScene(r =>
    {
        AddCamera(Vec3.Zero, Vec3.UnitZ, Backdrop);
        var box = Add("box", Box(new Vec3(3, 3, 1), Red), World(), new Vec3(0, 0, 8));
        // Tilted by 20 degrees so that the edges cut across pixels; upright edges could fall on
        // pixel borders and leave nothing to blend.
        box.Owner.LocalRotation = MathX.Euler(0, 0, 20);
        var px = Capture(r);
        var face = At(px, W, W / 2, H / 2);
        var backdrop = At(px, W, 1, 1);
        // Edge pixels that are neither the face nor the backdrop are the blend that multisampling gives.
        var blended = 0;
        foreach (var p in px)
            if (!Near(p, face, 12) && !Near(p, backdrop, 12)) blended++;
        var windowSamples = GpuMultisampleTarget.WindowSamples();
        // The window decides what to expect: with several samples the capture must blend too, and
        // with one it must show no blended pixel.
        if (windowSamples > 1)
        {
            Assert.True(blended > 30, $"{blended} blended edge pixels with {windowSamples} samples in the window");
            Assert.True(r.CaptureSamples > 1, $"the window has {windowSamples} samples, the capture {r.CaptureSamples}");
        }
        else Assert.Equal(0, blended);
    });
}
