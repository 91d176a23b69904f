/*
 * Draws small scenes through the real raylib renderer and checks the pixels that come back. Most
 * tests hand their body to InScene, which moves it to the GL thread and gives it a fresh headless
 * host and one renderer shared by the tests. A body places a camera and objects, calls Capture to
 * step the scene and read the picture, then compares single pixels or the centroid of a colour.
 * Because the renderer and the log switch outlive a test, whatever a body changes on them has to
 * be put back. The broken shader test builds a renderer of its own instead.
 */
using Engine.Context;
using Engine.Core;
using Engine.Desktop;
using Engine.Headless;
using Engine.Particles;
using Engine.Rendering;
using Marlova.Game;
using Marlova.Rendering;
using static Marlova.Tests.Engine.Desktop.TestScenes;

namespace Marlova.Tests.Engine.Desktop;

/// <summary>
/// Tests of one xunit collection do not run in parallel, which matters here because the log echo
/// switch and the renderer are static.
/// </summary>
[Collection("Engine")]
public sealed class RaylibRendererTests
{
    /// <summary>
    /// The picture is square, so one formula serves both axes under the 60° view: a point at x, z
    /// lands near column 32 + 32·(x/z)/0.577. For x = 2 at z = 10 that is column 43.
    /// </summary>
    internal const int W = 64, H = 64;
    internal static readonly Color Backdrop = new(0.5f, 0.5f, 0.5f);
    /// <summary>
    /// Backdrop as it reads back in 8 bits: 0.5 × 255 is 127.5, so comparisons with it allow a few
    /// steps of rounding.
    /// </summary>
    internal static readonly Color8 Grey = new(128, 128, 128, 255);

    /// <summary>
    /// Created on first use inside GlContext.Run, because building it needs the GL context. Only
    /// that one thread touches it here, so it needs no lock.
    /// </summary>
    private static RaylibRenderer? _shared;

    /// <summary>Runs a test body on the GL thread with a fresh headless scene and the shared renderer.</summary>
    internal static void InScene(Action<RaylibRenderer, EngineContext> body)
    {
        GlContext.Run(() =>
        {
            _shared ??= new RaylibRenderer(GameMaterials.Properties);
            // Scene, render settings and shader globals belong to this host, so what a body sets
            // on them ends with it.
            using var host = new HeadlessHost(width: W, height: H, options: GameHost.Options);
            // These tests look at single pixels of small shapes as the window's samples show them; the edge filter,
            // which blends them with their neighbours, has its own test.
            host.Context.RenderSettings.EdgeSmoothing = EdgeSmoothing.Multisample;
            Log.EchoToStderr = false;
            try
            {
                body(_shared, host.Context);
            }
            finally
            {
                // Runs after a failed assertion too, and before the host is disposed, since the
                // using declaration lies outside this try block.
                Log.EchoToStderr = true;
                host.Context.Graphics.EndFrame();
            }
        });
    }

    /// <summary>
    /// Pixels come back row by row from the top, pixel (x, y) at y * w + x. Every call moves the
    /// scene on by a sixtieth of a second.
    /// </summary>
    internal static Color8[] Capture(RaylibRenderer r, EngineContext ctx, int w = W, int h = H)
    {
        // One step runs the components' Initialize (the camera and sun register themselves there).
        ctx.Frame(1f / 60f);
        var px = new Color8[w * h];
        Assert.True(r.Capture(w, h, px));
        return px;
    }

    [GlFact]
    public void PositiveXIsOnTheRightAndUpIsUp() => InScene((r, ctx) =>
    {
        AddCamera(ctx, Vec3.Zero, Vec3.UnitZ, Backdrop);
        var m = World();
        Add(ctx, "right", Box(Vec3.One, Red), m, new Vec3(2, 0, 10));
        Add(ctx, "left", Box(Vec3.One, Blue), m, new Vec3(-2, 0, 10));
        Add(ctx, "up", Box(Vec3.One, Green), m, new Vec3(0, 2, 10));
        var px = Capture(r, ctx);
        var red = Centroid(px, W, H, Red);
        var blue = Centroid(px, W, H, Blue);
        var green = Centroid(px, W, H, Green);
        Assert.True(red.Count > 0 && blue.Count > 0 && green.Count > 0);
        // The box at x = 2, 10 ahead, is centred near column 43, so a margin of 4 tells a real
        // offset from a box left in the middle.
        Assert.True(red.X > W / 2 + 4, $"red at column {red.X}");
        Assert.True(blue.X < W / 2 - 4, $"blue at column {blue.X}");
        Assert.True(green.Y < H / 2 - 4, $"green at row {green.Y}");
        // A shift along X must not move the box up or down, which a rolled camera would do.
        Assert.InRange(red.Y, H / 2 - 3, H / 2 + 3);
    });

    public static TheoryData<Vec3> Viewpoints => new() { Vec3.UnitX, -Vec3.UnitX, Vec3.UnitY, -Vec3.UnitY, Vec3.UnitZ, -Vec3.UnitZ };

    [GlFact]
    public void AClosedBoxShowsOnlyItsOutwardFacesFromEverySide() => InScene((r, ctx) =>
    {
        // Entry f must belong to the direction sides[f] below. Opposite faces have complementary
        // colours, so seeing the back face instead of the front one cannot pass.
        Color8[] faces = [Red, new(0, 255, 255, 255), Green, new(255, 0, 255, 255), Blue, new(255, 255, 0, 255)];
        Add(ctx, "box", Box(new Vec3(2, 2, 2), faces), World(), Vec3.Zero);
        var cam = AddCamera(ctx, Vec3.Zero, Vec3.UnitZ, Backdrop);
        Vec3[] sides = [Vec3.UnitX, -Vec3.UnitX, Vec3.UnitY, -Vec3.UnitY, Vec3.UnitZ, -Vec3.UnitZ];
        for (var f = 0; f < 6; f++)
        {
            var eye = sides[f] * 6f;
            cam.Owner.LocalPosition = eye;
            // Looking straight along Y, an up vector of Y would be parallel to the view and define
            // no roll, so Z takes its place there.
            cam.Owner.LocalRotation = MathX.LookRotation(-eye, MathF.Abs(sides[f].Y) > 0.5f ? Vec3.UnitZ : Vec3.UnitY);
            var px = Capture(r, ctx);
            var centre = At(px, W, W / 2, H / 2);
            Assert.True(Near(centre, faces[f], 8), $"from {sides[f]} the centre shows {centre}, expected {faces[f]}");
        }
        // From inside, every face points away: nothing is drawn.
        cam.Owner.LocalPosition = Vec3.Zero;
        cam.Owner.LocalRotation = Quat.Identity;
        Assert.True(Near(At(Capture(r, ctx), W, W / 2, H / 2), Grey, 3));
    });

    [GlFact]
    public void TheCurvedWorldDropsAndShiftsFarGeometry() => InScene((r, ctx) =>
    {
        AddCamera(ctx, Vec3.Zero, Vec3.UnitZ, Backdrop);
        Add(ctx, "far", Box(new Vec3(4, 4, 1), Red), World(), new Vec3(0, 0, 100));
        var straight = Centroid(Capture(r, ctx), W, H, Red);
        // The bend grows with the square of the distance past _CurveOriginZ: 0.0024 × 100² gives
        // the 24 units down, 0.0012 × 100² the 12 sideways.
        ctx.ShaderGlobals.SetFloat("_CurveDown", 0.0024f);
        ctx.ShaderGlobals.SetFloat("_CurveSide", -0.0012f);
        ctx.ShaderGlobals.SetFloat("_CurveOriginZ", 0f);
        var bent = Centroid(Capture(r, ctx), W, H, Red);
        // The uncurved box has to sit in the middle first, so that the differences below measure
        // the bend alone.
        Assert.InRange(straight.Y, H / 2 - 2, H / 2 + 2);
        // 24 units down and 12 to the left at 100 ahead, with a 60° view: about 13 and 7 pixels of 64.
        Assert.InRange(bent.Y - straight.Y, 10, 17);
        Assert.InRange(straight.X - bent.X, 4, 10);
    });

    /// <summary>A camera that sees 500 ahead through green fog thickening from 20 to 60.</summary>
    private static void GreenFogFrom20To60(EngineContext ctx)
    {
        AddCamera(ctx, Vec3.Zero, Vec3.UnitZ, Backdrop);
        // The far plane lies well beyond the fog's end, so objects 200 away are not clipped and
        // only the fog decides how they look.
        ctx.MainCamera!.Far = 500;
        ctx.RenderSettings.FogEnabled = true;
        ctx.RenderSettings.FogColor = new Color(0, 1, 0);
        ctx.RenderSettings.FogStart = 20;
        ctx.RenderSettings.FogEnd = 60;
    }

    [GlFact]
    public void FarGeometryTakesTheFogColour() => InScene((r, ctx) =>
    {
        GreenFogFrom20To60(ctx);
        Add(ctx, "near", Box(new Vec3(1, 1, 1), Red), World(), new Vec3(-1.5f, 0, 8));
        // Surfaces wholly past the fog's end are left out, so this one starts inside it (its corner at 56 from the
        // eye) and the pixel looks at a part of it 63 away.
        Add(ctx, "far", Box(new Vec3(300, 300, 200), Blue), World(), new Vec3(160, 0, 155));
        var px = Capture(r, ctx);
        // Column 62 looks along x/z ≈ 0.55 and meets the box's front face (z = 55) near x = 30.
        // That is √(55² + 30²) ≈ 63 from the eye, past the fog's end at 60.
        Assert.True(Near(At(px, W, 62, H / 2), Green, 3), $"far pixel {At(px, W, 62, H / 2)}");
        Assert.True(Centroid(px, W, H, Red, 3).Count > 0, "the near box should keep its own colour");
        // The tolerance of 60 is wide on purpose: not even a roughly blue pixel may be left of the
        // far box.
        Assert.Equal(0, Centroid(px, W, H, Blue, 60).Count);
    });

    [GlFact]
    public void NightCoolsPlainSurfacesButSparesEmissiveOnes() => InScene((r, ctx) =>
    {
        AddCamera(ctx, Vec3.Zero, Vec3.UnitZ, Backdrop);
        // The light travels down and ahead, so it falls on the faces turned to the camera. Without
        // shadows the boxes cannot darken one another.
        AddSun(ctx, new Vec3(0, -0.5f, 1), ShadowMode.None);
        // The two colours differ only in alpha: with 0 the surface is lit, with 255 it shows its
        // own colour. Any difference between the boxes therefore comes from alpha.
        var plainColour = new Color8(200, 160, 120, 0);
        var glowColour = new Color8(200, 160, 120, 255);
        Add(ctx, "plain", Box(new Vec3(2, 2, 1), plainColour), World(), new Vec3(-1.5f, 0, 8));
        Add(ctx, "lamp", Box(new Vec3(2, 2, 1), glowColour), World(), new Vec3(1.5f, 0, 8));
        // A material's own value wins over the global one of the same name.
        var alwaysDay = World();
        alwaysDay.SetFloat("_Night", 0f);
        Add(ctx, "day", Box(new Vec3(2, 1, 1), plainColour), alwaysDay, new Vec3(-1.5f, 2.5f, 8));
        ctx.ShaderGlobals.SetFloat("_Night", 0f);
        var day = Capture(r, ctx);
        ctx.ShaderGlobals.SetFloat("_Night", 1f);
        var night = Capture(r, ctx);
        // The front face of the "day" box spans y 2 to 3 at z = 7.5, about rows 17 up to 10, so
        // row 15 lies on it.
        var dayRow = 15;
        Assert.True(Near(At(day, W, W / 2 - 10, dayRow), At(night, W, W / 2 - 10, dayRow), 2));
        // Plain backdrop would also look the same by day and night, so this makes sure the pixel
        // really lies on the box.
        Assert.False(Near(At(night, W, W / 2 - 10, dayRow), Grey, 10));
        int left = W / 2 - 10, right = W / 2 + 10, row = H / 2;
        Assert.True(Near(At(night, W, right, row), new Color8(200, 160, 120, 255), 2), $"lamp at night {At(night, W, right, row)}");
        Assert.True(Near(At(day, W, right, row), At(night, W, right, row), 2));
        // Under the same light the night adds a cool moonlit fill: the plain surface turns bluer, never darker.
        var dayPlain = At(day, W, left, row);
        var nightPlain = At(night, W, left, row);
        Assert.True(nightPlain.R >= dayPlain.R && nightPlain.B > dayPlain.B + 10, $"plain {dayPlain} by day, {nightPlain} at night");
        // Compares blue's share of the whole colour, multiplied out to avoid a division. A surface
        // that only became brighter in equal proportion would pass the check above but fail here.
        Assert.True(nightPlain.B * (dayPlain.R + dayPlain.G + dayPlain.B) > dayPlain.B * (nightPlain.R + nightPlain.G + nightPlain.B),
            $"plain {dayPlain} by day, {nightPlain} at night");
    });

    [GlFact]
    public void AGlowWithFogOffKeepsItsColourFarAway() => InScene((r, ctx) =>
    {
        GreenFogFrom20To60(ctx);
        var fogged = new Material("Glow", ShaderKind.Glow);
        // The copy is taken before _Fog is set, so the two materials differ in that one value and
        // the first stays fogged.
        var backdrop = fogged.Copy("Backdrop");
        backdrop.SetFloat("_Fog", 0f);
        Add(ctx, "fogged", Box(new Vec3(120, 120, 1), Blue), fogged, new Vec3(-70, 0, 200));
        Add(ctx, "backdrop", Box(new Vec3(120, 120, 1), Blue), backdrop, new Vec3(70, 0, 200));
        var px = Capture(r, ctx);
        Assert.True(Near(At(px, W, 10, H / 2), Green, 3), $"fogged glow {At(px, W, 10, H / 2)}");
        Assert.True(Near(At(px, W, W - 10, H / 2), Blue, 3), $"unfogged glow {At(px, W, W - 10, H / 2)}");
    });

    [GlFact]
    public void AMeshAbove65535VerticesDrawsWhole() => InScene((r, ctx) =>
    {
        // A wall of 17 500 separate quads (70 000 vertices) filling the view; the last quads are the top rows.
        const int cols = 140, rows = 125;
        var pos = new Vec3[cols * rows * 4];
        var nrm = new Vec3[pos.Length];
        var col = new Color8[pos.Length];
        var idx = new int[cols * rows * 6];
        float width = 14f, height = 14f, cw = width / cols, ch = height / rows;
        for (var y = 0; y < rows; y++)
            for (var x = 0; x < cols; x++)
            {
                var q = y * cols + x;
                var x0 = -width / 2 + x * cw;
                var y0 = -height / 2 + y * ch;
                // Corners go lower left, upper left, upper right, lower right. The triangles are
                // thus clockwise as the camera sees them; wound the other way they would face away
                // and not be drawn.
                pos[q * 4] = new Vec3(x0, y0, 0);
                pos[q * 4 + 1] = new Vec3(x0, y0 + ch, 0);
                pos[q * 4 + 2] = new Vec3(x0 + cw, y0 + ch, 0);
                pos[q * 4 + 3] = new Vec3(x0 + cw, y0, 0);
                for (var k = 0; k < 4; k++) { nrm[q * 4 + k] = -Vec3.UnitZ; col[q * 4 + k] = Red; }
                int[] t = [q * 4, q * 4 + 1, q * 4 + 2, q * 4, q * 4 + 2, q * 4 + 3];
                t.CopyTo(idx, q * 6);
            }
        var mesh = new Mesh("wall");
        mesh.SetData(pos, nrm, col, idx);
        // Guards the premise: 140 × 125 × 4 = 70 000 vertices are more than a 16-bit index can
        // address. A smaller grid would only test the ordinary path.
        Assert.True(mesh.Needs32BitIndices);
        AddCamera(ctx, new Vec3(0, 0, -5), Vec3.UnitZ, Backdrop);
        Add(ctx, "wall", mesh, World(), Vec3.Zero);
        var px = Capture(r, ctx);
        var red = Centroid(px, W, H, Red, 2);
        // The view covers about 2.9 units each way at distance 5 and the wall reaches 7, so the
        // whole picture must be red.
        Assert.Equal(W * H, red.Count);
        // Indices of 16 bits reach at most 65 536 vertices, so 70 000 need at least two parts.
        Assert.True(((GpuMesh)mesh.GpuState!).PartCount >= 2);
    });

    [GlFact]
    public void FifteenHundredInstancesDrawInTwoInstancedCalls() => InScene((r, ctx) =>
    {
        AddCamera(ctx, new Vec3(0, 0, -10), Vec3.UnitZ, Backdrop);
        var mesh = Box(new Vec3(0.2f, 0.2f, 0.2f), Red);
        var matrices = new Mat4[1500];
        // Rows of 50: i / 50 is an integer division done before the multiplication, so it counts
        // whole rows. The spacing of 0.12 is less than the box size of 0.2, so the boxes merge
        // into one solid patch.
        for (var i = 0; i < matrices.Length; i++) matrices[i] = Mat4.CreateTranslation(-3 + (i % 50) * 0.12f, -3 + i / 50 * 0.12f, 0);
        // The last instance stands alone in the upper right so that its absence would show.
        matrices[^1] = Mat4.CreateTranslation(4, 4, 0);
        // The step comes before the instanced draw and the picture right after it. The Capture
        // helper would not do here, as it runs another step just before the picture.
        ctx.Frame(1f / 60f);
        ctx.Graphics.DrawMeshInstanced(mesh, World(), matrices);
        var px = new Color8[W * H];
        Assert.True(r.Capture(W, H, px));
        Assert.Equal(2, ctx.Graphics.InstancedCallsLastFrame);
        // (4, 4) at 10 ahead with a 60° view lands near column 32 + 32·0.4/0.577 ≈ 54, row ≈ 10.
        var found = false;
        // One box is only about a pixel wide at this distance, so a 9 × 9 area around the
        // estimated spot is searched.
        for (var y = 6; y <= 14 && !found; y++)
            for (var x = 50; x <= 58 && !found; x++) found = Near(At(px, W, x, y), Red, 10);
        Assert.True(found, "the 1500th instance was not drawn");
        // The patch is about 34 × 20 pixels, so 300 leaves ample room for edges while still
        // requiring the bulk of the grid.
        Assert.True(Centroid(px, W, H, Red, 10).Count > 300);
    });

    [GlFact]
    public void ABoxCastsAShadowOnTheGroundBeneathIt() => InScene((r, ctx) =>
    {
        AddCamera(ctx, new Vec3(0, 6, -8), Vec3.Zero, Backdrop);
        // A sun straight overhead puts the shadow directly under the box, where its place is known
        // without further geometry.
        var sun = AddSun(ctx, new Vec3(0, -1, 0), ShadowMode.Soft);
        ctx.ShaderGlobals.SetColor("_AmbLow", new Color(0.3f, 0.3f, 0.3f));
        ctx.ShaderGlobals.SetColor("_AmbHigh", new Color(0.3f, 0.3f, 0.3f));
        var ground = new Color8(200, 200, 200, 0);
        // The slab's top lies at y = 0, the height of the points projected below. The box's
        // underside is at 0.9, which leaves a gap to see the ground through.
        Add(ctx, "ground", Box(new Vec3(20, 0.2f, 20), ground), World(), new Vec3(0, -0.1f, 0));
        Add(ctx, "box", Box(new Vec3(1.2f, 1.2f, 1.2f), ground), World(), new Vec3(0, 1.5f, 0));
        var lit = Capture(r, ctx);
        Assert.True(r.ShadowResolution > 0);
        // The same scene without shadows is the reference, so a difference at one pixel can only
        // come from the shadow.
        sun.Shadows = ShadowMode.None;
        var unshadowed = Capture(r, ctx);

        // Project the ground points under the box and well beside it.
        var cam = ctx.MainCamera!;
        var vp = GpuMath.View(cam.Owner.Position, cam.Owner.Rotation) * GpuMath.Perspective(cam.FieldOfView, 1f, cam.Near, cam.Far);
        (int X, int Y) Pixel(Vec3 p)
        {
            // Dividing by W gives -1 to 1 across the view, which is then scaled to pixels. Y is
            // turned over because row 0 is the top.
            var c = Vec4.Transform(new Vec4(p, 1), vp);
            return ((int)((c.X / c.W * 0.5f + 0.5f) * W), (int)((0.5f - c.Y / c.W * 0.5f) * H));
        }
        // Within the box's footprint of ±0.6 but towards the camera, so the box itself does not
        // cover the point.
        var under = Pixel(new Vec3(0, 0, -0.4f));
        var beside = Pixel(new Vec3(3.5f, 0, -0.4f));
        var shaded = At(lit, W, under.X, under.Y);
        var open = At(unshadowed, W, under.X, under.Y);
        Assert.True(shaded.R < open.R - 40, $"under the box {shaded} with shadows, {open} without");
        Assert.True(Near(At(lit, W, beside.X, beside.Y), At(unshadowed, W, beside.X, beside.Y), 3));

        // Hard edges (one sample of the map instead of nine) shade the same ground, as dark.
        sun.Shadows = ShadowMode.Soft;
        // The light still asks for soft shadows; the render setting overrules it.
        ctx.RenderSettings.SoftShadows = false;
        var hard = At(Capture(r, ctx), W, under.X, under.Y);
        Assert.True(Near(hard, shaded, 3), $"under the box {hard} with hard edges, {shaded} with soft ones");
    });

    [GlFact]
    public void ABrokenShaderFallsBackAndTheSceneStillDraws() => GlContext.Run(() =>
    {
        // InScene is bypassed because the test needs a renderer built from a broken source, and
        // the shared one must stay intact.
        var errors = new List<string>();
        Log.Handler handler = (m, _, t) => { if (t == LogType.Error) lock (errors) errors.Add(m); };
        // Subscribed before the renderer is built, since the shader is compiled, and its error
        // logged, during construction.
        Log.Subscribe(handler);
        Log.EchoToStderr = false;
        using var host = new HeadlessHost(width: W, height: H, options: GameHost.Options);
        try
        {
            using var r = new RaylibRenderer(GameMaterials.Properties, file => file == "world.frag.glsl" ? "void main() { this is not glsl }" : null);
            // The function replaces one shader's source by file name; null leaves the others as
            // they are.
            Assert.True(r.WorldShaderIsFallback);
            Assert.Contains(errors, e => e.StartsWith("[Marlova] ") && e.Contains("world"));
            AddCamera(host.Context, Vec3.Zero, Vec3.UnitZ, Backdrop);
            Add(host.Context, "box", Box(new Vec3(2, 2, 1), Red), World(), new Vec3(0, 0, 6));
            var px = Capture(r, host.Context);
            var centre = At(px, W, W / 2, H / 2);
            // Only a clearly dominant red is required, as the fallback need not shade exactly like
            // the real shader.
            Assert.True(centre.R > 100 && centre.G < 30 && centre.B < 30, $"centre {centre}");
        }
        finally
        {
            Log.Unsubscribe(handler);
            Log.EchoToStderr = true;
        }
    });

    [GlFact]
    public void RenderScaleDrawsSmallerAndScalesUp() => InScene((r, ctx) =>
    {
        AddCamera(ctx, Vec3.Zero, Vec3.UnitZ, Backdrop);
        // Placed off centre, up and to the right, so a half-size picture left in a corner or
        // flipped would move the centroid.
        Add(ctx, "box", Box(new Vec3(1.5f, 1.5f, 1), Red), World(), new Vec3(1.5f, 1.5f, 6));
        // Upscaling blurs the edges, so pixels count as red when they are closer to red than to the backdrop.
        var full = Centroid(Capture(r, ctx), W, H, Red, 100);
        ctx.RenderSettings.RenderScale = 0.5f;
        var half = Centroid(Capture(r, ctx), W, H, Red, 100);
        Assert.True(full.X > W / 2 && full.Y < H / 2);
        // Without scaling up, the box would cover about a quarter of the pixels, far outside the
        // 20 % allowed.
        Assert.True(half.Count > full.Count * 0.8 && half.Count < full.Count * 1.2, $"{full} at full size, {half} at half");
        Assert.InRange(half.X, full.X - 1.5f, full.X + 1.5f);
        Assert.InRange(half.Y, full.Y - 1.5f, full.Y + 1.5f);
    });

    [GlFact]
    public void PostExposureBrightensTheFrame() => InScene((r, ctx) =>
    {
        AddCamera(ctx, Vec3.Zero, Vec3.UnitZ, new Color(0.25f, 0.25f, 0.25f));
        var before = At(Capture(r, ctx), W, 1, 1);
        var volume = ctx.Scene.Create("post").AddComponent<PostVolume>();
        // One stop of exposure doubles the light: 0.25 reads as about 64 and becomes about 128,
        // well short of clipping at 255.
        volume.PostExposure = 1f;
        volume.Weight = 1f;
        ctx.MainPostVolume = volume;
        var after = At(Capture(r, ctx), W, 1, 1);
        Assert.InRange(after.R, before.R * 2 - 3, before.R * 2 + 3);
    });

    [GlFact]
    public void ScreenshotsArePngsAtAMultipleOfTheWindowWithOverlays() => InScene((r, ctx) =>
    {
        AddCamera(ctx, Vec3.Zero, Vec3.UnitZ, Backdrop);
        Add(ctx, "box", Box(new Vec3(2, 2, 1), Red), World(), new Vec3(0, 0, 6));
        var sizes = new List<(int, int)>();
        // Notes each size the overlays are asked to draw at, which shows later that they were
        // drawn at the screenshot's size too.
        Action<int, int> overlay = (w, h) => sizes.Add((w, h));
        ctx.Overlays += overlay;
        var path = Path.Combine(Path.GetTempPath(), $"marlova-shot-{Guid.NewGuid():N}.png");
        try
        {
            ctx.Frame(1f / 60f);
            Assert.True(r.Screenshot(path, 3));
            // The file is read only after this render, which follows the request for the
            // screenshot.
            r.Render();
            var bytes = File.ReadAllBytes(path);
            Assert.Equal(0x89, bytes[0]);
            Assert.Equal((byte)'P', bytes[1]);
            // A PNG holds its width at bytes 16 to 19 and its height at 20 to 23, highest byte
            // first. For 96 × 3 = 288 they read 0, 0, 1, 32.
            var width = (bytes[16] << 24) | (bytes[17] << 16) | (bytes[18] << 8) | bytes[19];
            var height = (bytes[20] << 24) | (bytes[21] << 16) | (bytes[22] << 8) | bytes[23];
            Assert.Equal((GlContext.WindowSize * 3, GlContext.WindowSize * 3), (width, height));
            Assert.Contains((width, height), sizes);
        }
        finally
        {
            ctx.Overlays -= overlay;
            File.Delete(path);
        }
    });

    [GlFact]
    public void APooledMeshGivesUpBuffersFarLargerThanItsNewContents() => InScene((r, ctx) =>
    {
        // A chunk that held a busy floor and now holds a small vehicle: its buffers shrink with it, while a rebuild
        // of about the same size keeps them; the picture follows the contents either way.
        AddCamera(ctx, Vec3.Zero, Vec3.UnitZ, Backdrop);
        var mesh = Boxes(400, Red);
        Add(ctx, "chunk", mesh, World(), new Vec3(0, 0, 6));
        Capture(r, ctx);
        var gpu = (GpuMesh)mesh.GpuState!;
        Assert.Equal(400 * 24, gpu.Parts[0].VertexCapacity);
        // Each row gives boxes, expected capacity and colour. 300 of 400 keeps the buffer, 100 of
        // 400 shrinks it to 2 400 vertices, and 60 of those 100 keeps it again. The colour changes
        // each round so that a stale picture shows.
        foreach (var (boxes, capacity, color) in new[] { (300, 400 * 24, Blue), (100, 100 * 24, Red), (60, 100 * 24, Blue) })
        {
            var next = Boxes(boxes, color);
            mesh.SetData(next.Positions, next.Normals, next.Colors, next.Indices);
            Assert.True(Near(At(Capture(r, ctx), W, W / 2, H / 2), color, 3));
            Assert.Equal(capacity, gpu.Parts[0].VertexCapacity);
        }
    });

    // Boxes one behind the other, the first in front of the camera; 24 vertices each.
    private static Mesh Boxes(int count, Color8 color)
    {
        var one = Box(new Vec3(2, 2, 0.01f), color);
        var pos = new List<Vec3>();
        var nrm = new List<Vec3>();
        var col = new List<Color8>();
        var idx = new List<int>();
        for (var b = 0; b < count; b++)
        {
            // The indices go first, while pos.Count is still this copy's first vertex: box 2
            // starts at 48. After adding the positions the offset would be one box too far.
            foreach (var i in one.Indices) idx.Add(i + pos.Count);
            foreach (var p in one.Positions) pos.Add(p + new Vec3(0, 0, 0.02f * b));
            nrm.AddRange(one.Normals.ToArray());
            col.AddRange(one.Colors.ToArray());
        }
        var m = new Mesh("boxes");
        m.SetData(pos.ToArray(), nrm.ToArray(), col.ToArray(), idx.ToArray());
        return m;
    }

    [GlFact]
    public void ARebuiltMeshIsUploadedAgainAndAnIdleOneIsFreed() => InScene((r, ctx) =>
    {
        AddCamera(ctx, Vec3.Zero, Vec3.UnitZ, Backdrop);
        var mesh = Box(new Vec3(2, 2, 1), Red);
        var renderer = Add(ctx, "box", mesh, World(), new Vec3(0, 0, 6));
        Assert.True(Near(At(Capture(r, ctx), W, W / 2, H / 2), Red, 3));
        var gpu = mesh.GpuState;
        var blue = Box(new Vec3(2, 2, 1), Blue);
        mesh.SetData(blue.Positions, blue.Normals, blue.Colors, blue.Indices);
        Assert.True(Near(At(Capture(r, ctx), W, W / 2, H / 2), Blue, 3));
        // New contents go into the existing GPU object; it is not replaced.
        Assert.Same(gpu, mesh.GpuState);

        var before = r.GpuMeshCount;
        r.IdleFramesBeforeRelease = 5;
        try
        {
            renderer.Owner.SetActive(false);
            // The limit is 5 idle frames, so this many captures suffice even if only one mesh were
            // freed per frame.
            for (var i = 0; i < 10 + before; i++) Capture(r, ctx);
            Assert.Null(mesh.GpuState);
            Assert.True(r.GpuMeshCount < before);
            renderer.Owner.SetActive(true);
            // Once active again the mesh is uploaded anew from the data it still holds, so the
            // last colour returns.
            Assert.True(Near(At(Capture(r, ctx), W, W / 2, H / 2), Blue, 3));
        }
        finally
        {
            // The renderer is shared, so the short limit must not carry over into later tests.
            r.IdleFramesBeforeRelease = 1800;
        }
    });

    [GlFact]
    public void ParticlesDrawAsBillboardsAndStreaks() => InScene((r, ctx) =>
    {
        AddCamera(ctx, Vec3.Zero, Vec3.UnitZ, Backdrop);
        var ps = ctx.Scene.Create("fx").AddComponent<ParticleSystem>();
        ps.Material = new Material("Particles", ShaderKind.Particle);
        // Stopped, so the only particles are those emitted by hand below. Their lifetime of 10
        // seconds outlasts the captures.
        ps.Stop();
        ps.Emit(new Vec3(0, 0, 5), Vec3.Zero, Red, 1.5f, 10f);
        var spot = Centroid(Capture(r, ctx), W, H, Red, 30);
        Assert.True(spot.Count > 20, "the billboard was not drawn");
        Assert.InRange(spot.X, W / 2 - 2, W / 2 + 2);

        // The first particle would still be alive and its red billboard would widen the measured
        // streak.
        ps.Clear();
        ps.RenderMode = ParticleRenderMode.Stretched;
        ps.LengthScale = 6f;
        ps.Emit(new Vec3(1.5f, 0, 5), new Vec3(10, 0, 0), Red, 0.3f, 10f);
        var px = Capture(r, ctx);
        // The extremes start inverted, so the first matching pixel sets all four.
        int minX = W, maxX = 0, minY = H, maxY = 0;
        for (var y = 0; y < H; y++)
            for (var x = 0; x < W; x++)
                if (Near(At(px, W, x, y), Red, 60)) { minX = Math.Min(minX, x); maxX = Math.Max(maxX, x); minY = Math.Min(minY, y); maxY = Math.Max(maxY, y); }
        Assert.True(maxX - minX > 3 * (maxY - minY + 1), $"streak spans {maxX - minX} × {maxY - minY}");
        // The streak trails behind the particle (drawn near column 48): its middle lies to the left of it.
        var middle = (minX + maxX) / 2f;
        Assert.InRange(middle, W / 2, W / 2 + 12);
    });

    [GlFact]
    public void TheSkyShowsItsTintAboveAndTheGroundColourBelow() => InScene((r, ctx) =>
    {
        var cam = AddCamera(ctx, Vec3.Zero, Vec3.UnitZ, Backdrop);
        cam.Clear = CameraClear.Sky;
        var sky = new Material("Sky", ShaderKind.Sky);
        sky.SetColor("_SkyTint", new Color(0.1f, 0.3f, 1f));
        sky.SetColor("_GroundColor", new Color(0.2f, 0.8f, 0.2f));
        sky.SetFloat("_AtmosphereThickness", 0.5f);
        sky.SetFloat("_Exposure", 1f);
        ctx.RenderSettings.Sky = sky;
        var px = Capture(r, ctx);
        // The level camera has the horizon at mid-height, so the second row looks up into the sky
        // and the second from last down at the ground.
        var top = At(px, W, W / 2, 1);
        var bottom = At(px, W, W / 2, H - 2);
        // Compares channels with one another, not with the tint itself, because the sky shader's
        // atmosphere and exposure also shape the colour.
        Assert.True(top.B > top.R + 60 && top.B > top.G, $"sky {top}");
        Assert.True(bottom.G > bottom.R + 60 && bottom.G > bottom.B + 60, $"ground {bottom}");
    });
}
