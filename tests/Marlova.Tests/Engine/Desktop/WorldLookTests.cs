using Engine.Core;
using Engine.Desktop;
using Engine.Particles;
using Engine.Rendering;
using Marlova.Display;
using Marlova.Rendering;
using static Marlova.Tests.Engine.Desktop.RaylibRendererTests;
using static Marlova.Tests.Engine.Desktop.TestScenes;

namespace Marlova.Tests.Engine.Desktop;

/// <summary>
/// How the game's shaders show skies, ceilings and what stands in front of the runner, and that a screenshot or a
/// scaled-down frame shows what the full window shows.
/// </summary>
[Collection("Engine")]
public sealed class WorldLookTests
{
    private static Color8 Byte(Color c) => new((byte)MathF.Round(c.R * 255), (byte)MathF.Round(c.G * 255), (byte)MathF.Round(c.B * 255), 255);

    [GlFact]
    public void TheClassicSkyIsItsPaletteBlueFadingIntoItsHorizonWithNoBandBelow() => InScene((r, ctx) =>
    {
        var cam = AddCamera(ctx, Vec3.Zero, new Vec3(0, 0.35f, 1), Backdrop);
        cam.Clear = CameraClear.Sky;
        cam.FieldOfView = 90f;
        ctx.RenderSettings.Sky = ClassicSky.From(new Material("Sky", ShaderKind.Sky));
        var px = Capture(r, ctx);
        var top = At(px, W, W / 2, 0);
        Assert.True(Near(top, Byte(Palette.Sky), 24), $"overhead {top}, palette sky {Byte(Palette.Sky)}");
        // From the horizon down the view shows the palette's pale horizon, never a darker ground band.
        var horizonRow = (int)MathF.Round(H / 2f * (1f + 0.35f));
        for (var y = horizonRow; y < H; y++)
        {
            var p = At(px, W, W / 2, y);
            Assert.True(Near(p, Byte(Palette.SkyHorizon), 6), $"row {y} shows {p}, horizon {Byte(Palette.SkyHorizon)}");
        }
    });

    [GlFact]
    public void ACeilingInTheShadeShowsItsOwnColourNotTheLowAmbient() => InScene((r, ctx) =>
    {
        // The harbour's white vault and its blue trim, seen from below under the morning's light.
        AddCamera(ctx, Vec3.Zero, Vec3.UnitY, Backdrop);
        ctx.MainCamera!.Owner.LocalRotation = MathX.LookRotation(Vec3.UnitY, Vec3.UnitZ);
        var sun = AddSun(ctx, new Vec3(0.3f, -0.64f, 0.7f), ShadowMode.None);
        sun.Color = new Color(1f, 0.9f, 0.76f);
        sun.Intensity = 0.92f;
        ctx.ShaderGlobals.SetColor("_AmbLow", new Color(0.44f, 0.37f, 0.34f));
        ctx.ShaderGlobals.SetColor("_AmbHigh", new Color(0.54f, 0.58f, 0.68f));
        var white = new Color8(235, 240, 245, 0);
        var blue = new Color8(20, 56, 115, 0);
        Add(ctx, "vault", Box(new Vec3(4, 0.2f, 8), white), World(), new Vec3(-2, 4, 0));
        Add(ctx, "trim", Box(new Vec3(4, 0.2f, 8), blue), World(), new Vec3(2, 4, 0));
        var px = Capture(r, ctx);
        // Looking up with +z at the top of the view, +x is on the left.
        var vault = At(px, W, W - 12, H / 2);
        var trim = At(px, W, 12, H / 2);
        // Lit as a shaded ceiling: a pale, neutral white (not brown) and a blue that stays blue.
        Assert.True(vault.R > 160 && vault.G > 160 && vault.B > 160, $"white vault {vault}");
        Assert.True(vault.B >= vault.R - 6, $"white vault {vault} turned warm");
        Assert.True(trim.B > trim.R + 60 && trim.B > trim.G + 40, $"blue trim {trim}");
        Assert.True(trim.B > 90, $"blue trim {trim} is muddy");
    });

    [GlFact]
    public void WhatStandsBetweenTheEyeAndTheRunnerIsSeenThrough() => InScene((r, ctx) =>
    {
        AddCamera(ctx, Vec3.Zero, Vec3.UnitZ, Backdrop);
        var track = World();
        SeeThrough.Enable(track);
        Add(ctx, "runner", Box(new Vec3(0.8f, 1.8f, 0.5f), Green), World(), new Vec3(0, 0, 8));
        Add(ctx, "wall behind", Box(new Vec3(6, 6, 0.2f), Blue), track, new Vec3(0, 0, 11));
        var awning = Add(ctx, "awning", Box(new Vec3(3, 3, 0.2f), Red), track, new Vec3(0, 0, 4));
        SeeThrough.Apply(Vec3.Zero, new Vec3(0, -SeeThrough.MiddleHeight, 8));

        var px = Capture(r, ctx);
        // Wherever it stands between them, near the eye or just before the runner: the renderer draws surfaces out
        // of the eye-to-runner box without the cut-away, so a box too small would hide the runner here.
        foreach (var z in (ReadOnlySpan<float>)[1.2f, 6.2f, 4f])
        {
            awning.Owner.LocalPosition = new Vec3(0, 0, z);
            var shot = Capture(r, ctx);
            int green = 0, red = 0;
            for (var y = H / 2 - 4; y <= H / 2 + 4; y++)
                for (var x = W / 2 - 2; x <= W / 2 + 2; x++)
                {
                    var p = At(shot, W, x, y);
                    if (Near(p, Green, 80)) green++;
                    else if (Near(p, Red, 80)) red++;
                }
            Assert.True(green > 2 * red, $"with the awning at {z}, the runner shows through {green} pixels, the awning hides {red}");
            if (z == 4f) px = shot;
        }
        // The awning away from the runner stays, and what stands behind the runner is not cut.
        Assert.True(Near(At(px, W, W / 2 + 15, H / 2 + 15), Red, 80), $"awning corner {At(px, W, W / 2 + 15, H / 2 + 15)}");
        for (var y = H / 2 - 8; y <= H / 2 + 8; y++)
            for (var x = W / 2 - 8; x <= W / 2 + 8; x++)
                Assert.False(Near(At(px, W, x, y), Grey, 20), $"the wall behind the runner was cut at ({x}, {y})");

        // A material that has not opted in (the hero's own) never fades.
        awning.Material = World();
        Assert.True(Near(At(Capture(r, ctx), W, W / 2, H / 2), Red, 80), "a surface without see-through was cut");
    });

    [GlFact]
    public void ATranslucentEffectLooksTheSameAtAReducedRenderScale() => InScene((r, ctx) =>
    {
        var cam = AddCamera(ctx, Vec3.Zero, Vec3.UnitZ, Backdrop);
        var ps = ctx.Scene.Create("dust").AddComponent<ParticleSystem>();
        ps.Material = new Material("Particles", ShaderKind.Particle);
        ps.Stop();
        ps.Emit(new Vec3(0, 0, 5), Vec3.Zero, new Color8(255, 240, 200, 160), 3f, 100f);
        var full = At(Capture(r, ctx), W, W / 2, H / 2);

        // Whatever the target held before (here a black frame) must not show through the effect.
        cam.ClearColor = Color.Black;
        ps.Owner.SetActive(false);
        Capture(r, ctx);
        cam.ClearColor = Backdrop;
        ps.Owner.SetActive(true);
        ctx.RenderSettings.RenderScale = 0.5f;
        var px = Capture(r, ctx);
        var scaled = At(px, W, W / 2, H / 2);
        Assert.True(Near(full, scaled, 6), $"dust {full} at full scale, {scaled} at half scale");
        Assert.True(Near(At(px, W, 2, 2), new Color8(128, 128, 128, 255), 3), $"backdrop {At(px, W, 2, 2)}");
    });

    [GlTheory]
    [InlineData(EdgeSmoothing.Multisample)]
    [InlineData(EdgeSmoothing.Filter)]
    public void ACaptureHasTheSmoothEdgesOfTheWindow(EdgeSmoothing smoothing) => InScene((r, ctx) =>
    {
        ctx.RenderSettings.EdgeSmoothing = smoothing;
        AddCamera(ctx, Vec3.Zero, Vec3.UnitZ, Backdrop);
        var box = Add(ctx, "box", Box(new Vec3(3, 3, 1), Red), World(), new Vec3(0, 0, 8));
        box.Owner.LocalRotation = MathX.Euler(0, 0, 20);
        var px = Capture(r, ctx);
        ctx.RenderSettings.Antialias = false;
        var plain = Capture(r, ctx);
        var face = At(plain, W, W / 2, H / 2);
        var backdrop = At(plain, W, 1, 1);
        // Edge pixels that are neither the face nor the backdrop are the blend that smoothing gives.
        int Blended(Color8[] image) => image.Count(p => !Near(p, face, 12) && !Near(p, backdrop, 12));
        Assert.Equal(0, Blended(plain));
        if (smoothing == EdgeSmoothing.Filter)
        {
            Assert.Equal(EdgeSmoothing.Filter, r.Smoothing);
            Assert.True(Blended(px) > 30, $"{Blended(px)} blended edge pixels through the filter");
            // Away from the edges the filter leaves every pixel as it was drawn.
            Assert.Equal(face, At(px, W, W / 2, H / 2));
            Assert.Equal(backdrop, At(px, W, 1, 1));
            return;
        }
        var windowSamples = GpuMultisampleTarget.WindowSamples();
        if (windowSamples > 1)
        {
            Assert.True(Blended(px) > 30, $"{Blended(px)} blended edge pixels with {windowSamples} samples in the window");
            Assert.True(r.CaptureSamples > 1, $"the window has {windowSamples} samples, the capture {r.CaptureSamples}");
        }
        else Assert.Equal(0, Blended(px));
    });

    [Theory]
    [InlineData("llvmpipe (LLVM 15.0.6, 256 bits)", true)]
    [InlineData("softpipe", true)]
    [InlineData("SwiftShader Device (Subzero)", true)]
    [InlineData("Apple Software Renderer", true)]
    [InlineData("Mesa Intel(R) UHD Graphics 620 (KBL GT2)", false)]
    [InlineData("NVIDIA GeForce RTX 3060/PCIe/SSE2", false)]
    [InlineData("AMD Radeon RX 6600 (radeonsi, navi23, LLVM 15.0.7, DRM 3.49)", false)]
    [InlineData("", false)]
    public void OnlyASoftwareRendererGetsTheEdgeFilterOfItsOwnAccord(string renderer, bool software) =>
        Assert.Equal(software, GpuDriver.IsSoftwareName(renderer));
}
