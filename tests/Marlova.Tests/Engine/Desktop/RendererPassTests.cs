using Engine;
using Engine.Desktop;
using Engine.Headless;
using static Marlova.Tests.Engine.TestScenes;

namespace Marlova.Tests.Engine;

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
            body(renderer, EngineContext.Current);
        }
        finally
        {
            Log.EchoToStderr = true;
            Graphics.EndFrame();
        }
    });

    private static void Draw(RaylibRenderer r)
    {
        EngineLoop.Frame(1f / 60f);
        Assert.True(r.Capture(W, H, new Color8[W * H]));
    }

    [GlFact]
    public void OnlyCastersOverTheShadowedTrackGoIntoTheShadowMap() => InScene((r, ctx) =>
    {
        AddCamera(new Vec3(0, 4, 0), new Vec3(0, 0, 30), new Color(0.5f, 0.5f, 0.5f));
        AddSun(new Vec3(0, -0.5f, 1), ShadowMode.Soft);
        // The bend stretches far boxes into tall columns that the light's box alone would let in.
        ShaderGlobals.SetFloat("_CurveDown", 0.0024f);
        var box = Box(new Vec3(2, 2, 2), Red);
        Add("near", box, World(), new Vec3(0, 1, 12));
        Add("far", box, World(), new Vec3(0, 1, 150));
        Draw(r);
        Assert.Equal(1, ctx.Stats.Shadow.Draws);
        Assert.Equal(box.VertexCount, ctx.Stats.Shadow.Vertices);
        Assert.Equal(2, ctx.Stats.Main.Draws);
        Assert.Equal(2L * box.Indices.Length / 3, ctx.Stats.Main.Triangles);
    });

    [GlFact]
    public void LitSurfacesPastTheFogAreNotDrawnButGlowingOnesAre() => InScene((r, ctx) =>
    {
        AddCamera(Vec3.Zero, new Vec3(0, 0, 1), new Color(0.5f, 0.5f, 0.5f));
        RenderSettings.FogEnabled = true;
        RenderSettings.FogStart = 10f;
        RenderSettings.FogEnd = 40f;
        var box = Box(new Vec3(2, 2, 2), Red);
        Add("inside", box, World(), new Vec3(0, 0, 30));
        Add("past", box, World(), new Vec3(0, 0, 60));
        Add("light", box, new Material("Glow", ShaderKind.Glow), new Vec3(0, 0, 60));
        Draw(r);
        Assert.Equal(2, ctx.Stats.Main.Draws);
        RenderSettings.FogEnabled = false;
        Draw(r);
        Assert.Equal(3, ctx.Stats.Main.Draws);
    });

    [GlFact]
    public void TheShadowMapTakesTheSizeAskedAndAntialiasingOffStillDraws() => InScene((r, ctx) =>
    {
        AddCamera(new Vec3(0, 4, 0), new Vec3(0, 0, 20), new Color(0.5f, 0.5f, 0.5f));
        AddSun(new Vec3(0, -1, 0.3f), ShadowMode.Soft);
        Add("box", Box(new Vec3(2, 2, 2), Red), World(), new Vec3(0, 1, 10));
        ctx.RenderSettings.ShadowMapSize = 1000;
        ctx.RenderSettings.Antialias = false;
        EngineLoop.Frame(1f / 60f);
        var px = new Color8[W * H];
        Assert.True(r.Capture(W, H, px));
        Assert.Equal(1024, r.ShadowResolution);
        var backdrop = px[0];
        Assert.True(px.Count(p => !Near(p, backdrop, 8)) > 20, "the box was not drawn through the single-sampled target");
    });
}
