/*
 * Draws a two-bone skinned model through the GL renderer and checks where its red and blue parts
 * land on screen, and that animating it allocates nothing once warmed up. The pixel tests run
 * inside InScene, which pairs one shared renderer with a new host each time; they pose the bones
 * returned by TwoBoneModel, capture a frame and compare colour centroids. The allocation test
 * builds its own renderer and hands it to the host, so that stepping the host drives the drawing.
 */
using Engine.Context;
using Engine.Core;
using Engine.Desktop;
using Engine.Headless;
using Engine.Rendering;
using Engine.Scene;
using Engine.Skinning;
using Marlova.Rendering;
using static Marlova.Tests.Engine.Desktop.TestScenes;

namespace Marlova.Tests.Engine.Desktop;

/// <summary>Skinned meshes drawn by the GL renderer: the vertices go where their bones are, not where they were bound.</summary>
[Collection("Engine")]
public sealed class SkinnedRenderTests
{
    private const int W = 64, H = 64;
    /// <summary>
    /// Created by the first InScene call and reused by later ones, so it outlives each host and
    /// must not be disposed by a test body.
    /// </summary>
    private static RaylibRenderer? _shared;

    private static void InScene(Action<RaylibRenderer, EngineContext> body) => GlContext.Run(() =>
    {
        _shared ??= new RaylibRenderer(GameMaterials.Properties);
        using var host = new HeadlessHost(width: W, height: H);
        Log.EchoToStderr = false;
        try { body(_shared, host.Context); }
        finally
        {
            Log.EchoToStderr = true;
            host.Context.Graphics.EndFrame();
        }
    });

    /// <summary>Two unit boxes bound at the origin: the red one follows bone 0, the blue one (drawn in front) bone 1.</summary>
    private static (SceneObject A, SceneObject B) TwoBoneModel(EngineContext ctx)
    {
        var root = ctx.Scene.Create("Model");
        var a = ctx.Scene.Create("A", root);
        var b = ctx.Scene.Create("B", root);
        var red = Box(Vec3.One, Red);
        var blue = Box(new Vec3(0.6f), Blue);
        var n = red.VertexCount + blue.VertexCount;
        // Both boxes share one vertex list: red fills vertices 0 to 23, blue 24 to 47, so blue's
        // indices are shifted by 24 and the weights switch bone at the same point. Blue's offset
        // is baked into its positions and spans z from -1.1 to -0.5, just touching red's front
        // face. With identity bind poses, a bone's own transform applies directly to its vertices.
        var mesh = new SkinnedMesh("two")
        {
            Positions = [.. red.Positions.ToArray(), .. blue.Positions.ToArray().Select(p => p + new Vec3(0, 0, -0.8f))],
            Normals = [.. red.Normals.ToArray(), .. blue.Normals.ToArray()],
            Colors = [.. red.Colors.ToArray(), .. blue.Colors.ToArray()],
            Indices = [.. red.Indices.ToArray(), .. blue.Indices.ToArray().Select(i => i + red.VertexCount)],
            Weights = [.. Enumerable.Range(0, n).Select(i => BoneWeight4.Rigid(i < red.VertexCount ? 0 : 1))],
            BindPoses = [Mat4.Identity, Mat4.Identity],
        };
        // Set after the initializer because it needs the finished index count; one range covers
        // both boxes, matching the single material.
        mesh.SubMeshes = [new SubMesh(0, mesh.Indices.Length)];
        ctx.Scene.Create("Body", root).AddComponent(new SkinnedMeshRenderer { SharedMesh = mesh, Bones = [a, b], Materials = [World()] });
        return (a, b);
    }

    private static Color8[] Capture(RaylibRenderer r, EngineContext ctx)
    {
        ctx.Frame(1f / 60f);
        var px = new Color8[W * H];
        Assert.True(r.Capture(W, H, px));
        return px;
    }

    [GlFact]
    public void Each_vertex_follows_its_own_bone() => InScene((r, ctx) =>
    {
        // Checked first, because with the fallback shader the positions below would not test the
        // skinning.
        Assert.False(r.SkinnedShaderIsFallback);
        AddCamera(ctx, new Vec3(0, 0, -10), Vec3.Zero, new Color(0.5f, 0.5f, 0.5f));
        var (a, b) = TwoBoneModel(ctx);

        var together = Capture(r, ctx);
        Assert.InRange(Centroid(together, W, H, Blue).X, W / 2 - 2, W / 2 + 2);

        b.LocalPosition = new Vec3(2f, 0, 0);
        a.LocalPosition = new Vec3(0, 1.5f, 0);
        var apart = Capture(r, ctx);
        var red = Centroid(apart, W, H, Red);
        var blue = Centroid(apart, W, H, Blue);
        // Centroid gives (-1, -1) when no pixel matches, and a red row of -1 would pass the check
        // below, so the counts are tested first.
        Assert.True(blue.Count > 0 && red.Count > 0);
        Assert.True(blue.X > W / 2 + 4, $"blue at column {blue.X}");
        // Rows count down from the top, so a bone raised by 1.5 must move red to a smaller row,
        // here under 28.
        Assert.True(red.Y < H / 2 - 4, $"red at row {red.Y}");
        Assert.InRange(red.X, W / 2 - 3, W / 2 + 3);
    });

    [GlFact]
    public void A_steady_frame_with_a_moving_skinned_model_and_shadows_allocates_nothing() => GlContext.Run(() =>
    {
        using var renderer = new RaylibRenderer(GameMaterials.Properties);
        using var host = new HeadlessHost(width: GlContext.WindowSize, height: GlContext.WindowSize, renderer: renderer);
        AddCamera(host.Context, new Vec3(0, 2, -8), Vec3.Zero, new Color(0.5f, 0.6f, 0.8f));
        AddSun(host.Context, new Vec3(0.3f, -1, 0.5f), ShadowMode.Soft);
        var (a, b) = TwoBoneModel(host.Context);
        var t = 0f;
        // Both bones change every frame, so the measured frames carry new poses. The function is
        // called directly and not through a delegate, so the call itself allocates nothing.
        void Frame()
        {
            t += 1f / 60f;
            b.LocalRotation = Quat.CreateFromAxisAngle(Vec3.UnitY, t);
            a.LocalPosition = new Vec3(0, MathF.Sin(t), 0);
            host.Step();
        }
        for (var i = 0; i < 60; i++) Frame();
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 120; i++) Frame();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Guards against a zero that comes from frames that drew nothing.
        Assert.True(host.Context.Graphics.DrawCallsLastFrame >= 1);
    });

    [GlFact]
    public void A_turned_bone_turns_its_vertices_about_the_bone() => InScene((r, ctx) =>
    {
        AddCamera(ctx, new Vec3(0, 0, -10), Vec3.Zero, new Color(0.5f, 0.5f, 0.5f));
        var (_, b) = TwoBoneModel(ctx);
        // Half a turn about y takes the blue box from in front of the red one to behind it.
        b.LocalRotation = Quat.CreateFromAxisAngle(Vec3.UnitY, MathF.PI);
        var px = Capture(r, ctx);
        // The turn is about the bone's origin, so blue's z range of -1.1 to -0.5 becomes 0.5 to
        // 1.1, where the larger red box hides it completely. Turned about its own centre, it would
        // have stayed in front.
        Assert.Equal(0, Centroid(px, W, H, Blue).Count);
        Assert.True(Centroid(px, W, H, Red).Count > 0);
    });
}
