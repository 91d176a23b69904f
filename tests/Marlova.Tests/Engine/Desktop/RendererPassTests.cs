/*
 * Checks what the renderer draws in its shadow and main passes, using the draw counts in the
 * context's stats and, in one test, the captured pixels. Each test gets a new renderer and host
 * from InScene, builds a small scene with the TestScenes helpers, advances one frame and then
 * captures. The stats are read only after the capture, since they describe the draws just made.
 */
using Engine.Context;
using Engine.Core;
using Engine.Desktop;
using Engine.Headless;
using Engine.Rendering;
using Marlova.Game;
using Marlova.Rendering;
using static Marlova.Tests.Engine.Desktop.TestScenes;

namespace Marlova.Tests.Engine.Desktop;

/// <summary>What each pass draws: far casters stay out of the shadow map, fogged-out surfaces out of the scene.</summary>
[Collection("Engine")]
public sealed class RendererPassTests
{
    private const int W = 64, H = 64;

    private static void InScene(Action<RaylibRenderer, EngineContext> body) => GlContext.Run(() =>
    {
        using var renderer = new RaylibRenderer(GameMaterials.Properties);
        using var host = new HeadlessHost(width: W, height: H, options: GameHost.Options);
        Log.EchoToStderr = false;
        try
        {
            body(renderer, host.Context);
        }
        finally
        {
            // The echo flag is static, so it is restored even when the body throws; otherwise
            // later tests would run with it off. The frame is also ended here, before the using
            // declarations dispose the host and then the renderer.
            Log.EchoToStderr = true;
            host.Context.Graphics.EndFrame();
        }
    });

    private static void Draw(RaylibRenderer r, EngineContext ctx)
    {
        ctx.Frame(1f / 60f);
        // The pixels are thrown away because callers want only the stats; the buffer must still
        // hold W * H entries.
        Assert.True(r.Capture(W, H, new Color8[W * H]));
    }

    [GlFact]
    public void OnlyCastersOverTheShadowedTrackGoIntoTheShadowMap() => InScene((r, ctx) =>
    {
        AddCamera(ctx, new Vec3(0, 4, 0), new Vec3(0, 0, 30), new Color(0.5f, 0.5f, 0.5f));
        AddSun(ctx, new Vec3(0, -0.5f, 1), ShadowMode.Soft);
        // The bend stretches far boxes into tall columns that the light's box alone would let in.
        ctx.ShaderGlobals.SetFloat("_CurveDown", 0.0024f);
        var box = Box(new Vec3(2, 2, 2), Red);
        Add(ctx, "near", box, World(), new Vec3(0, 1, 12));
        Add(ctx, "far", box, World(), new Vec3(0, 1, 150));
        Draw(r, ctx);
        // Only the box at z = 12 may cast. The main pass below still draws both, so the one at z =
        // 150 is missing from the shadow map alone.
        Assert.Equal(1, ctx.Stats.Shadow.Draws);
        Assert.Equal(box.VertexCount, ctx.Stats.Shadow.Vertices);
        Assert.Equal(2, ctx.Stats.Main.Draws);
        // A box has 6 faces of 6 indices, so 2 * 36 / 3 = 24 triangles.
        Assert.Equal(2L * box.Indices.Length / 3, ctx.Stats.Main.Triangles);
    });

    [GlFact]
    public void LitSurfacesPastTheFogAreNotDrawnButGlowingOnesAre() => InScene((r, ctx) =>
    {
        AddCamera(ctx, Vec3.Zero, new Vec3(0, 0, 1), new Color(0.5f, 0.5f, 0.5f));
        ctx.RenderSettings.FogEnabled = true;
        ctx.RenderSettings.FogStart = 10f;
        ctx.RenderSettings.FogEnd = 40f;
        var box = Box(new Vec3(2, 2, 2), Red);
        Add(ctx, "inside", box, World(), new Vec3(0, 0, 30));
        Add(ctx, "past", box, World(), new Vec3(0, 0, 60));
        Add(ctx, "light", box, new Material("Glow", ShaderKind.Glow), new Vec3(0, 0, 60));
        Draw(r, ctx);
        // With the fog ending at 40, the world box at 30 and the glowing box at 60 are drawn,
        // while the world box at 60 is dropped.
        Assert.Equal(2, ctx.Stats.Main.Draws);
        // The same scene without fog must bring the third box back, which shows that fog and not
        // the view frustum removed it.
        ctx.RenderSettings.FogEnabled = false;
        Draw(r, ctx);
        Assert.Equal(3, ctx.Stats.Main.Draws);
    });

    [GlFact]
    public void TheShadowMapTakesTheSizeAskedAndAntialiasingOffStillDraws() => InScene((r, ctx) =>
    {
        AddCamera(ctx, new Vec3(0, 4, 0), new Vec3(0, 0, 20), new Color(0.5f, 0.5f, 0.5f));
        AddSun(ctx, new Vec3(0, -1, 0.3f), ShadowMode.Soft);
        Add(ctx, "box", Box(new Vec3(2, 2, 2), Red), World(), new Vec3(0, 1, 10));
        // Not a power of two on purpose: the renderer is expected to end up with 1024.
        ctx.RenderSettings.ShadowMapSize = 1000;
        ctx.RenderSettings.Antialias = false;
        ctx.Frame(1f / 60f);
        var px = new Color8[W * H];
        Assert.True(r.Capture(W, H, px));
        Assert.Equal(1024, r.ShadowResolution);
        // The top left corner, which the centred box does not reach, serves as the reference for
        // the background.
        var backdrop = px[0];
        Assert.True(px.Count(p => !Near(p, backdrop, 8)) > 20, "the box was not drawn through the single-sampled target");
    });
}
