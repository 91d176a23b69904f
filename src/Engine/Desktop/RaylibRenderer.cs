using Engine.Context;
using Engine.Core;
using Engine.Hosting;
using Engine.Rendering;
using Raylib_cs;
using Material = Engine.Rendering.Material;
using Color = Engine.Core.Color;

namespace Engine.Desktop;

/// <summary>
/// Draws the scene with raylib's GL layer: a sun shadow map over the track ahead, the procedural sky or the clear
/// colour, opaque renderers and instanced batches, then transparent ones back to front, then particles, then the
/// overlays. Needs the window's GL context; build it after the window opened, on the thread that opened it.
/// </summary>
public sealed unsafe partial class RaylibRenderer : IRenderer
{
    private const int CullFront = 0, CullBack = 1;

    /// <summary>How far outside the shadowed ground a caster may stand and still throw a shadow onto it.</summary>
    private const float ShadowCasterMargin = 14f;

    /// <summary>
    /// A software rasteriser shades what it was handed only once the commands are flushed; flushing every few opaque
    /// draws lets its threads shade the first ones while this thread still hands over the rest (every 4 cost more
    /// than they gained, every 16 saved about a tenth of a frame on llvmpipe).
    /// </summary>
    private const int FlushEveryOpaque = 16;

    private readonly GpuShader _plain, _world, _glow, _caster, _particle, _sky, _edgeFilter;
    private readonly int _edgeScene, _edgeTexel;
    // The world program built without the shadow lookups or with one, and without the cut-away: a software
    // rasteriser runs both sides of a branch, so a lookup left out only by a uniform still costs every pixel its nine
    // texture reads, and a program that may discard is shaded before its depth test. Index: shadows (0 soft, 1 hard,
    // 2 none) × 2 + 1 without the cut-away; 0 is the world program itself.
    private readonly GpuShader[] _worldVariants = new GpuShader[6];
    private readonly GpuMeshCache _meshes = new();
    private readonly GpuDrawList _draws = new();
    private readonly GpuParticles _particles = new();

    private uint _shadowFbo, _shadowTex;
    private int _shadowSize = 2048;
    private uint _skyVao, _skyVbo;
    private uint _instanceVbo;
    private int _instanceCapacity;

    private RenderTexture2D _sceneTarget, _filteredTarget, _captureTarget, _captureDraw;
    private bool _hasSceneTarget, _hasFilteredTarget, _hasCaptureTarget;
    private readonly GpuMultisampleTarget _captureSamples = new();
    private readonly GpuMultisampleTarget _frameSamples = new();
    private int _windowSamples = -1;

    private bool _failureLogged;
    private string? _shotPath;
    private int _shotScale = 1;

    // The frame being drawn, of the game whose frame it is.
    private EngineContext _ctx = EngineContext.Current;
    private Camera? _camera;
    private Vec3 _camPos, _camRight, _camUp, _camForward;
    private Mat4 _view, _viewProj, _lightViewProj, _shadowMatrix;
    private Frustum _frustum, _lightFrustum;
    private bool _shadowsOn;
    private Vec3 _shadowCenter;
    private float _shadowReach;
    private float _sunShadow;
    private Vec3 _sunDir, _sunColor;
    private float _exposure;
    private BendValues _bend;
    private int _pass;
    private GpuShader? _current;
    private Material? _currentMaterial;
    private int _drawCalls, _instancedCalls;
    private bool _countingShadow;


    /// <summary>The counters of the pass being drawn: the shadow map's, or the camera's.</summary>
    private ref PassCounts PassCount => ref _countingShadow ? ref _ctx.Stats.Shadow : ref _ctx.Stats.Main;

    /// <summary>Builds the renderer's programs and buffers in the current GL context, for the game's shaders.</summary>
    public RaylibRenderer(MaterialProperties properties) : this(properties, null) { }

    private readonly BendIds _bendIds;
    private readonly ShaderProperty[] _worldProperties;

    /// <summary>Lets tests hand in replacement shader sources by file name (null keeps the given ones).</summary>
    internal RaylibRenderer(MaterialProperties properties, Func<string, string?>? sourceOverride)
    {
        _plain = GpuShader.Load("plain", "mesh.vert.glsl", "plain.frag.glsl", [], null, sourceOverride);
        _bendIds = new BendIds(properties.Bend);
        var bend = _bendIds.Properties;
        _worldProperties = [.. bend, .. properties.World.Properties];
        _world = GpuShader.Load("world", "mesh.vert.glsl", properties.World.Fragment, _worldProperties, _plain, sourceOverride);
        string[] shadowDefines = ["", "#define SHADOWS_HARD\n", "#define SHADOWS_OFF\n"];
        for (var i = 0; i < _worldVariants.Length; i++)
            _worldVariants[i] = i == 0 ? _world : WorldVariant("world variant " + i, shadowDefines[i / 2] + (i % 2 == 1 ? "#define NO_CUTAWAY\n" : ""), properties, sourceOverride);
        _glow = GpuShader.Load("glow", "mesh.vert.glsl", properties.Glow.Fragment, [.. bend, .. properties.Glow.Properties], _plain, sourceOverride);
        _caster = GpuShader.Load("shadow caster", "mesh.vert.glsl", "shadow.frag.glsl", bend, _plain, sourceOverride);
        _particle = GpuShader.Load("particle", "particle.vert.glsl", properties.Particle.Fragment, [.. bend, .. properties.Particle.Properties], _plain,
            sourceOverride);
        _sky = GpuShader.Load("sky", "sky.vert.glsl", properties.Sky.Fragment, properties.Sky.Properties, null, sourceOverride);
        _edgeFilter = GpuShader.Load("edge filter", "sky.vert.glsl", "edge_filter.frag.glsl", [], null, sourceOverride);
        _edgeScene = _edgeFilter.Location("u_scene");
        _edgeTexel = _edgeFilter.Location("u_texel");
        CreateSkinnedShaders(properties, sourceOverride);
        CreateShadowMap();
        CreateSkyTriangle();
    }

    /// <summary>The world program with some #define lines; a world program that did not build has no variants.</summary>
    private GpuShader WorldVariant(string name, string defines, MaterialProperties properties, Func<string, string?>? sourceOverride) =>
        _world.IsFallback ? _world : GpuShader.Load(name, "mesh.vert.glsl", properties.World.Fragment, _worldProperties, _world, sourceOverride, defines);

    /// <summary>Shadow-map texels per side (0 when this GL offers no depth textures and shadows are off).</summary>
    internal int ShadowResolution => _shadowFbo != 0 ? _shadowSize : 0;

    internal bool WorldShaderIsFallback => _world.IsFallback;

    /// <summary>
    /// How edges are smoothed with antialiasing on: as asked, Auto decided by the driver; a filter that did not build
    /// leaves multisampling.
    /// </summary>
    internal EdgeSmoothing Smoothing
    {
        get
        {
            var asked = _ctx.RenderSettings.EdgeSmoothing;
            if (asked == EdgeSmoothing.Auto) asked = GpuDriver.IsSoftware ? EdgeSmoothing.Filter : EdgeSmoothing.Multisample;
            return asked == EdgeSmoothing.Filter && !_edgeFilter.IsFallback ? EdgeSmoothing.Filter : EdgeSmoothing.Multisample;
        }
    }

    internal int GpuMeshCount => _meshes.Count;

    /// <summary>Frames a mesh may go undrawn before its GPU copy is freed.</summary>
    internal int IdleFramesBeforeRelease { get => _meshes.IdleFrames; set => _meshes.IdleFrames = value; }

    private void CreateShadowMap()
    {
        _shadowFbo = Rlgl.LoadFramebuffer();
        _shadowTex = Rlgl.LoadTextureDepth(_shadowSize, _shadowSize, false);
        if (_shadowFbo != 0 && _shadowTex != 0)
        {
            Rlgl.FramebufferAttach(_shadowFbo, _shadowTex, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
            if (Rlgl.FramebufferComplete(_shadowFbo)) return;
        }
        Log.Warning(Log.Prefix + "this graphics driver offers no depth texture for shadows; the sun casts none");
        if (_shadowFbo != 0) Rlgl.UnloadFramebuffer(_shadowFbo);
        _shadowFbo = 0;
        _shadowTex = 0;
    }

    /// <summary>A new shadow-map size asked by the game's quality; a driver without depth textures stays without.</summary>
    private void ResizeShadowMap(int size)
    {
        if (_shadowFbo == 0 || size == _shadowSize) return;
        // Unloading the framebuffer frees its depth texture too.
        Rlgl.UnloadFramebuffer(_shadowFbo);
        _shadowSize = size;
        CreateShadowMap();
    }

    private void CreateSkyTriangle()
    {
        Vec3* tri = stackalloc Vec3[3] { new(-1, -1, 0), new(3, -1, 0), new(-1, 3, 0) };
        _skyVao = Rlgl.LoadVertexArray();
        Rlgl.EnableVertexArray(_skyVao);
        _skyVbo = Rlgl.LoadVertexBuffer(tri, 3 * sizeof(Vec3), false);
        Rlgl.SetVertexAttribute(0, 3, Rlgl.FLOAT, false, 0, 0);
        Rlgl.EnableVertexAttribute(0);
        Rlgl.DisableVertexArray();
    }

    public void Render()
    {
        var w = Math.Max(1, WindowPixels.Width);
        var h = Math.Max(1, WindowPixels.Height);
        Raylib.BeginDrawing();
        try
        {
            Prepare();
            if (_shotPath != null) TakeScreenshot(w, h);
            DrawFrame(w, h, false);
        }
        catch (Exception e)
        {
            // A frame that fails still ends, so the window keeps presenting and handling its events.
            if (!_failureLogged) Log.Error(Log.Prefix + "a frame could not be drawn: " + e.Message);
            _failureLogged = true;
        }
        finally
        {
            GpuFence.WaitForDrawing(RaylibInput.PumpNow);
            Raylib.EndDrawing();
        }
    }

    public bool Screenshot(string path, int scale)
    {
        if (string.IsNullOrWhiteSpace(path))
        {
            Log.Error(Log.Prefix + "screenshot needs a file name");
            return false;
        }
        _shotPath = path;
        _shotScale = Math.Clamp(scale, 1, 4);
        return true;
    }

    private void TakeScreenshot(int w, int h)
    {
        var path = _shotPath!;
        _shotPath = null;
        // A target the driver cannot make falls back to smaller factors rather than failing the shot.
        for (var s = _shotScale; s >= 1; s--)
        {
            if (!BeginCapture(w * s, h * s)) continue;
            DrawFrame(w * s, h * s, true);
            EndCapture();
            var image = Raylib.LoadImageFromTexture(_captureTarget.Texture);
            Raylib.ImageFlipVertical(ref image);
            // Blending writes alpha too; a screenshot is what the window shows, so it is made opaque.
            Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8);
            try
            {
                var dir = Path.GetDirectoryName(Path.GetFullPath(path));
                if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
                if (!Raylib.ExportImage(image, path)) Log.Error(Log.Prefix + "screenshot could not be written: " + path);
            }
            catch (Exception e)
            {
                Log.Error(Log.Prefix + "screenshot could not be written: " + path + " (" + e.Message + ")");
            }
            Raylib.UnloadImage(image);
            ReleaseCaptureTarget();
            return;
        }
        Log.Error(Log.Prefix + "screenshot target could not be created; none taken: " + path);
    }

    /// <summary>Renders the current scene (overlays included) off screen and copies it out, top row first.</summary>
    internal bool Capture(int width, int height, Color8[] pixels)
    {
        if (pixels.Length < width * height) return false;
        Prepare();
        if (!BeginCapture(width, height)) return false;
        DrawFrame(width, height, true);
        EndCapture();
        var image = Raylib.LoadImageFromTexture(_captureTarget.Texture);
        var src = (Color8*)image.Data;
        for (var y = 0; y < height; y++)
            new ReadOnlySpan<Color8>(src + (height - 1 - y) * width, width).CopyTo(pixels.AsSpan(y * width, width));
        Raylib.UnloadImage(image);
        return true;
    }

    /// <summary>
    /// Makes the off-screen target a capture draws into: multisampled like the window's buffer when the window is,
    /// so that a shot shows the edges the player sees.
    /// </summary>
    private bool BeginCapture(int w, int h)
    {
        if (!EnsureTarget(ref _captureTarget, ref _hasCaptureTarget, w, h)) return false;
        var samples = WindowSamples > 1 ? WindowSamples : _ctx.RenderSettings.Antialias && Smoothing == EdgeSmoothing.Multisample ? FrameSamples : 0;
        _captureDraw = _captureSamples.Ensure(w, h, samples) ? _captureSamples.DrawingInto(_captureTarget) : _captureTarget;
        return true;
    }

    private void EndCapture()
    {
        if (_captureSamples.Samples > 1) _captureSamples.ResolveInto(_captureTarget);
    }

    /// <summary>Samples a pixel of multisampled edges when the window has none of its own.</summary>
    private const int FrameSamples = 4;

    /// <summary>The samples per pixel of the window's own buffer (0: one), asked once.</summary>
    private int WindowSamples => _windowSamples >= 0 ? _windowSamples : _windowSamples = GpuMultisampleTarget.WindowSamples();

    /// <summary>The samples per pixel a capture is drawn with (0 or 1: none).</summary>
    internal int CaptureSamples => _captureSamples.Samples;

    /// <summary>Screenshot targets can be 16 times the window; they are not kept between shots.</summary>
    private void ReleaseCaptureTarget()
    {
        _captureSamples.Dispose();
        if (!_hasCaptureTarget) return;
        Raylib.UnloadRenderTexture(_captureTarget);
        _hasCaptureTarget = false;
    }

    private static bool EnsureTarget(ref RenderTexture2D target, ref bool has, int w, int h)
    {
        if (has && target.Texture.Width == w && target.Texture.Height == h) return true;
        if (has) Raylib.UnloadRenderTexture(target);
        target = Raylib.LoadRenderTexture(w, h);
        has = Raylib.IsRenderTextureValid(target);
        if (has) Raylib.SetTextureFilter(target.Texture, TextureFilter.Bilinear);
        return has;
    }

    // ---------------------------------------------------------------- frame preparation (once per frame)

    /// <summary>Collects the frame's draws, uploads what changed, and renders the shadow map.</summary>
    private void Prepare()
    {
        _ctx = EngineContext.Current;
        Rlgl.DrawRenderBatchActive();
        _meshes.BeginFrame();
        _bend = BendValues.FromGlobals(_ctx.ShaderGlobals, _bendIds);
        _camera = _ctx.MainCamera is { IsLive: true } cam ? cam : null;
        if (_camera != null)
        {
            var o = _camera.Owner;
            _camPos = o.Position;
            var rot = o.Rotation;
            _camRight = Vec3.Transform(Vec3.UnitX, rot);
            _camUp = Vec3.Transform(Vec3.UnitY, rot);
            _camForward = Vec3.Transform(Vec3.UnitZ, rot);
            _view = GpuMath.View(_camPos, rot);
        }
        var post = _ctx.MainPostVolume;
        _exposure = post is { IsLive: true } ? MathF.Pow(2f, post.PostExposure * Math.Clamp(post.Weight, 0f, 1f)) : 1f;

        ResizeShadowMap(_ctx.RenderSettings.ShadowMapSize);
        var sun = _ctx.MainSun is { IsLive: true } s ? s : null;
        if (sun != null)
        {
            var d = sun.Direction;
            _sunDir = d.LengthSquared() > 1e-8f ? Vec3.Normalize(d) : -Vec3.UnitY;
            var c = sun.Color;
            _sunColor = new Vec3(c.R, c.G, c.B) * sun.Intensity;
        }
        else
        {
            _sunDir = Vec3.Normalize(new Vec3(0.3f, -1f, 0.4f));
            _sunColor = Vec3.Zero;
        }
        _shadowsOn = _camera != null && sun != null && sun.Shadows != ShadowMode.None && sun.ShadowStrength > 0f && _shadowFbo != 0 && !_caster.IsFallback;
        _sunShadow = _shadowsOn ? Math.Clamp(sun!.ShadowStrength, 0f, 1f) : 0f;

        _ctx.Stats.BeginPasses();
        if (_camera == null) return;
        _draws.Collect(_ctx.Scene.Components, _meshes, _camPos, _bend);
        CollectSkinned();
        var batches = _ctx.Graphics.Batches;
        for (var i = 0; i < batches.Length; i++) _meshes.Get(batches[i].Mesh);
        UploadInstances();
        _particles.Build(_ctx.Scene.Components, _camPos, _camRight, _camUp);
        if (_shadowsOn) RenderShadowMap(sun!);
    }

    private void UploadInstances()
    {
        var m = _ctx.Graphics.Matrices;
        if (m.Length == 0) return;
        if (m.Length > _instanceCapacity)
        {
            if (_instanceVbo != 0) Rlgl.UnloadVertexBuffer(_instanceVbo);
            _instanceCapacity = Math.Max(m.Length, Math.Max(2048, _instanceCapacity * 2));
            _instanceVbo = Rlgl.LoadVertexBuffer(null, _instanceCapacity * sizeof(Mat4), true);
        }
        // Raw row-vector matrices read as four column attributes give the shader the transposed, column-vector form.
        fixed (Mat4* p = m) Rlgl.UpdateVertexBuffer(_instanceVbo, p, m.Length * sizeof(Mat4), 0);
    }

    private void RenderShadowMap(Sun sun)
    {
        // An orthographic box along the light over the stretch of track ahead of the camera, snapped to whole
        // texels so that the shadows do not shimmer as the camera moves.
        var radius = MathF.Max(sun.ShadowDistance, 10f) * 0.6f;
        var flatForward = new Vec3(_camForward.X, 0, _camForward.Z);
        flatForward = flatForward.LengthSquared() > 1e-6f ? Vec3.Normalize(flatForward) : Vec3.UnitZ;
        var center = _camPos + flatForward * (radius * 0.75f) - Vec3.UnitY * 2f;
        _shadowCenter = center;
        _shadowReach = radius + ShadowCasterMargin;
        var lightRot = MathX.LookRotation(_sunDir, MathF.Abs(_sunDir.Y) > 0.99f ? Vec3.UnitZ : Vec3.UnitY);
        var toLight = Mat4.CreateFromQuaternion(Quat.Inverse(lightRot));
        var c = Vec3.Transform(center, toLight);
        var texel = 2f * radius / _shadowSize;
        c.X = MathF.Floor(c.X / texel) * texel;
        c.Y = MathF.Floor(c.Y / texel) * texel;
        var depth = radius + 80f;
        var ortho = new Mat4(
            1f / radius, 0, 0, 0,
            0, 1f / radius, 0, 0,
            0, 0, 1f / depth, 0,
            -c.X / radius, -c.Y / radius, -c.Z / depth, 1);
        _lightViewProj = toLight * ortho;
        _lightFrustum = new Frustum(_lightViewProj);

        Rlgl.EnableFramebuffer(_shadowFbo);
        Rlgl.Viewport(0, 0, _shadowSize, _shadowSize);
        Rlgl.EnableDepthMask();
        Rlgl.EnableDepthTest();
        Rlgl.ClearScreenBuffers();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableColorBlend();
        _pass++;
        _countingShadow = true;
        _current = null;
        _currentMaterial = null;
        var opaque = _draws.Opaque;
        for (var i = 0; i < opaque.Length; i++)
        {
            ref readonly var d = ref opaque[i];
            if (!d.CastShadows || d.Material.Shader != ShaderKind.World || !WithinShadowReach(d.WorldBounds) || !_lightFrustum.Intersects(d.WorldBounds)) continue;
            UseShader(_caster, _lightViewProj, true);
            UseMaterial(d.Material);
            DrawMesh(d.Gpu, d.Model);
        }
        var batches = _ctx.Graphics.Batches;
        for (var i = 0; i < batches.Length; i++)
        {
            var b = batches[i];
            if (!b.CastShadows || b.Material.Shader != ShaderKind.World) continue;
            UseShader(_caster, _lightViewProj, true);
            UseMaterial(b.Material);
            DrawInstanced(_meshes.Get(b.Mesh), b.First, b.Count);
        }
        DrawSkinned(true, _lightViewProj, _lightFrustum);
        _countingShadow = false;
        Rlgl.DisableVertexArray();
        Rlgl.DisableShader();
        Rlgl.DisableFramebuffer();
        Rlgl.Viewport(0, 0, Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
        // Clip space to texture space happens in the shader (× 0.5 + 0.5).
        _shadowMatrix = _lightViewProj;
    }

    // ---------------------------------------------------------------- drawing a frame into a target

    /// <summary>The 3D scene (scaled by the render scale), then the overlays at full size.</summary>
    private void DrawFrame(int w, int h, bool toCapture)
    {
        _drawCalls = 0;
        _instancedCalls = 0;
        // A screenshot is drawn once, so it keeps the rung's own scale whatever the pixel budget.
        var scale = toCapture ? _ctx.RenderSettings.RenderScale : _ctx.RenderSettings.SceneScale(w, h);
        var sw = Math.Max(1, (int)MathF.Round(w * scale));
        var sh = Math.Max(1, (int)MathF.Round(h * scale));
        // The scene target is single-sampled: drawing into it is how multisampling is turned off at full scale, and
        // what the edge filter reads.
        var filter = _ctx.RenderSettings.Antialias && Smoothing == EdgeSmoothing.Filter;
        var multisample = _ctx.RenderSettings.Antialias && !filter;
        var offscreen = sw != w || sh != h || filter || (!multisample && WindowSamples > 1);
        var scaled = offscreen && EnsureTarget(ref _sceneTarget, ref _hasSceneTarget, sw, sh);
        if (!scaled) { sw = w; sh = h; }
        // The desktop window has one sample a pixel (a software renderer would pay four for everything drawn into
        // it, the interface included): multisampled edges are drawn into samples of their own, then resolved.
        var ownSamples = !scaled && !toCapture && multisample && WindowSamples <= 1 && _frameSamples.Ensure(w, h, FrameSamples);

        if (scaled) Raylib.BeginTextureMode(_sceneTarget);
        else if (toCapture) Raylib.BeginTextureMode(_captureDraw);
        else if (ownSamples) Raylib.BeginTextureMode(_frameSamples.Target);
        Draw3D(sw, sh);
        if (ownSamples)
        {
            Raylib.EndTextureMode();
            _frameSamples.ResolveIntoWindow();
        }
        if (scaled)
        {
            Raylib.EndTextureMode();
            // A scene smaller than the window is filtered at its own size and then scaled up: filtered on the way
            // up, the filter's taps were paid for every pixel of the window.
            var filterFirst = filter && (sw != w || sh != h) && EnsureTarget(ref _filteredTarget, ref _hasFilteredTarget, sw, sh);
            if (filterFirst)
            {
                Raylib.BeginTextureMode(_filteredTarget);
                FilterScene(sw, sh);
                Raylib.EndTextureMode();
            }
            if (toCapture) Raylib.BeginTextureMode(_captureDraw);
            if (filter && !filterFirst) FilterScene(sw, sh);
            else CompositeScene(filterFirst ? _filteredTarget : _sceneTarget, sw, sh, w, h);
        }
        RaylibInput.PumpIfDue();
        try { _ctx.DrawOverlays(w, h); }
        catch (Exception e) { Log.Exception(e); }
        if (_ctx.Stats.OverlayVisible) DrawStatsOverlay(w, h);
        Rlgl.DrawRenderBatchActive();
        if (toCapture) Raylib.EndTextureMode();
        _ctx.Graphics.DrawCallsLastFrame = _drawCalls;
        _ctx.Graphics.InstancedCallsLastFrame = _instancedCalls;
    }

    /// <summary>
    /// Copies the scaled scene over the whole target. Translucent effects leave the scene's alpha below 1, so the
    /// copy replaces what is there instead of blending with it: the window's back buffer is never cleared, and a
    /// blend would let the last frame (or black) show through the dust and sparkles.
    /// </summary>
    private static void CompositeScene(RenderTexture2D scene, int sw, int sh, int w, int h)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        Raylib.DrawTexturePro(scene.Texture, new Rectangle(0, 0, sw, -sh), new Rectangle(0, 0, w, h), Vec2.Zero, 0f, Raylib_cs.Color.White);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
    }

    /// <summary>Copies the scene over the whole target through the edge filter, replacing what is there as above.</summary>
    private void FilterScene(int sw, int sh)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        Rlgl.DisableBackfaceCulling();
        Rlgl.EnableShader(_edgeFilter.Id);
        _current = null;
        Rlgl.ActiveTextureSlot(0);
        Rlgl.EnableTexture(_sceneTarget.Texture.Id);
        GpuShader.SetInt(_edgeScene, 0);
        GpuShader.SetVec2(_edgeTexel, new Vec2(1f / sw, 1f / sh));
        Rlgl.EnableVertexArray(_skyVao);
        Rlgl.DrawVertexArray(0, 3);
        Rlgl.DisableVertexArray();
        Rlgl.DisableTexture();
        Rlgl.DisableShader();
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableColorBlend();
    }

    private void Draw3D(int w, int h)
    {
        var clear = _camera?.ClearColor ?? Color.Black;
        var k = _exposure;
        Raylib.ClearBackground(new Raylib_cs.Color(ToByte(clear.R * k), ToByte(clear.G * k), ToByte(clear.B * k), (byte)255));
        if (_camera == null) return;
        Rlgl.DrawRenderBatchActive();

        var aspect = (float)w / h;
        var near = MathF.Max(_camera.Near, 0.01f);
        var far = MathF.Max(_camera.Far, near + 0.01f);
        _viewProj = _view * GpuMath.Perspective(Math.Clamp(_camera.FieldOfView, 1f, 179f), aspect, near, far);
        _frustum = new Frustum(_viewProj);
        _pass++;
        // A screenshot draws the scene twice in a frame; the figures are those of one drawing.
        _ctx.Stats.Main = default;
        _current = null;
        _currentMaterial = null;

        // Opaque surfaces, nearest first: what stands behind them fails the depth test before it is shaded.
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.DisableColorBlend();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(CullFront);
        var opaque = _draws.Opaque;
        for (var i = 0; i < opaque.Length; i++)
        {
            ref readonly var d = ref opaque[i];
            if (!_frustum.Intersects(d.WorldBounds) || BeyondFog(d)) continue;
            UseShader(ShaderFor(d.Material, d.WorldBounds), _viewProj, false);
            UseMaterial(d.Material);
            DrawMesh(d.Gpu, d.Model);
            if ((i + 1) % FlushEveryOpaque == 0) GpuFence.Flush();
        }
        var batches = _ctx.Graphics.Batches;
        for (var i = 0; i < batches.Length; i++)
        {
            var b = batches[i];
            if (b.Material.Transparent || b.Material.Shader == ShaderKind.Sky) continue;
            UseShader(ShaderFor(b.Material), _viewProj, false);
            UseMaterial(b.Material);
            DrawInstanced(_meshes.Get(b.Mesh), b.First, b.Count);
        }
        DrawSkinned(false, _viewProj, _frustum);

        // The sky fills only the pixels that nothing opaque covered; drawn first, it was shaded under the whole scene.
        if (_camera.Clear == CameraClear.Sky && _ctx.RenderSettings.Sky != null && !_sky.IsFallback) DrawSky(aspect);

        // Transparent surfaces, farthest first, both faces, without writing depth.
        Rlgl.EnableColorBlend();
        Rlgl.SetBlendMode(BlendMode.Alpha);
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        var transparent = _draws.Transparent;
        for (var i = 0; i < transparent.Length; i++)
        {
            ref readonly var d = ref transparent[i];
            if (!_frustum.Intersects(d.WorldBounds) || BeyondFog(d)) continue;
            UseShader(ShaderFor(d.Material, d.WorldBounds), _viewProj, false);
            UseMaterial(d.Material);
            DrawMesh(d.Gpu, d.Model);
        }
        for (var i = 0; i < batches.Length; i++)
        {
            var b = batches[i];
            if (!b.Material.Transparent) continue;
            UseShader(ShaderFor(b.Material), _viewProj, false);
            UseMaterial(b.Material);
            DrawInstanced(_meshes.Get(b.Mesh), b.First, b.Count);
        }
        DrawParticles();

        // Leave GL as raylib's 2D drawing expects it.
        Rlgl.DisableVertexArray();
        Rlgl.DisableShader();
        Rlgl.ActiveTextureSlot(0);
        Rlgl.EnableDepthMask();
        Rlgl.DisableDepthTest();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(CullBack);
        Rlgl.EnableColorBlend();
    }

    /// <summary>
    /// Only casters over the shadowed stretch of track go into the shadow map. The light's box alone lets in whole
    /// sections far ahead, whose culling boxes the curved-world bend stretches into tall columns.
    /// </summary>
    private bool WithinShadowReach(in Bounds b) =>
        b.Max.X >= _shadowCenter.X - _shadowReach && b.Min.X <= _shadowCenter.X + _shadowReach &&
        b.Max.Z >= _shadowCenter.Z - _shadowReach && b.Min.Z <= _shadowCenter.Z + _shadowReach;

    /// <summary>
    /// A lit surface whose nearest point lies past the end of the fog is drawn in the fog's colour only; it is left
    /// out. The box holds the bent geometry, so its nearest point is never farther than the nearest drawn pixel.
    /// </summary>
    private bool BeyondFog(in GpuDrawItem d)
    {
        var r = _ctx.RenderSettings;
        if (!r.FogEnabled || d.Material.Shader != ShaderKind.World) return false;
        var b = d.WorldBounds;
        var nearest = Vec3.Clamp(_camPos, b.Min, b.Max);
        return Vec3.DistanceSquared(nearest, _camPos) > r.FogEnd * r.FogEnd;
    }

    private void DrawSky(float aspect)
    {
        var tanY = MathF.Tan(Math.Clamp(_camera!.FieldOfView, 1f, 179f) * MathX.Deg2Rad * 0.5f);
        // The triangle lies just inside the far end of the depth range: it passes only where the clear value is left.
        Rlgl.EnableDepthTest();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableColorBlend();
        Rlgl.EnableShader(_sky.Id);
        _current = null;
        _sky.ApplyProperties(_ctx.RenderSettings.Sky, _ctx.ShaderGlobals);
        GpuShader.SetVec3(_sky.CamRight, _camRight * (tanY * aspect));
        GpuShader.SetVec3(_sky.CamUp, _camUp * tanY);
        GpuShader.SetVec3(_sky.CamForward, _camForward);
        GpuShader.SetVec3(_sky.SunDir, _sunDir);
        GpuShader.SetVec3(_sky.SunColor, _sunColor);
        GpuShader.SetFloat(_sky.Exposure, _exposure);
        Rlgl.EnableVertexArray(_skyVao);
        Rlgl.DrawVertexArray(0, 3);
        _drawCalls++;
        PassCount.Add(3, 3);
        Rlgl.DisableVertexArray();
    }

    private void DrawParticles()
    {
        var batches = _particles.Batches;
        if (batches.Length == 0) return;
        for (var i = 0; i < batches.Length; i++)
        {
            var b = batches[i];
            UseShader(_particle, _viewProj, false);
            UseMaterial(b.Material);
            Rlgl.EnableVertexArray(_particles.Vao);
            Rlgl.DrawVertexArrayElements(b.FirstQuad * 6, b.QuadCount * 6, null);
            _drawCalls++;
            PassCount.Add(b.QuadCount * 4, b.QuadCount * 6);
        }
    }

    private GpuShader ShaderFor(Material m) => ShaderFor(m, false);

    /// <summary>The program for a material; a world draw that cannot reach the cut-away zone gets the variant without it.</summary>
    private GpuShader ShaderFor(Material m, in Bounds box) => ShaderFor(m, _ctx.RenderSettings.CutawayZone is { } zone && !Overlaps(box, zone));

    private GpuShader ShaderFor(Material m, bool noCutaway) => m.Shader switch
    {
        ShaderKind.Glow => _glow,
        ShaderKind.Particle => _particle,
        _ => _worldVariants[(!_shadowsOn ? 4 : _ctx.RenderSettings.SoftShadows ? 0 : 2) + (noCutaway ? 1 : 0)],
    };

    private static bool Overlaps(in Bounds a, in Bounds b) =>
        a.Min.X <= b.Max.X && a.Max.X >= b.Min.X && a.Min.Y <= b.Max.Y && a.Max.Y >= b.Min.Y && a.Min.Z <= b.Max.Z && a.Max.Z >= b.Min.Z;

    /// <summary>Binds a program and, once per pass, the values that are the same for every draw of the pass.</summary>
    private void UseShader(GpuShader s, in Mat4 viewProj, bool casterPass)
    {
        if (_current == s) return;
        _current = s;
        _currentMaterial = null;
        Rlgl.EnableShader(s.Id);
        GpuShader.SetMatrix(s.ViewProj, viewProj);
        GpuShader.SetVec3(s.CameraPos, _camPos);
        GpuShader.SetVec3(s.SunDir, _sunDir);
        GpuShader.SetVec3(s.SunColor, _sunColor);
        GpuShader.SetFloat(s.Exposure, _exposure);
        var fog = _ctx.RenderSettings.FogColor;
        GpuShader.SetVec4(s.FogColor, new Vec4(fog.R, fog.G, fog.B, 1f));
        GpuShader.SetVec3(s.Fog, new Vec3(_ctx.RenderSettings.FogStart, _ctx.RenderSettings.FogEnd, _ctx.RenderSettings.FogEnabled ? 1f : 0f));
        var shadows = !casterPass && _shadowsOn;
        GpuShader.SetFloat(s.SunShadow, shadows ? _sunShadow : 0f);
        GpuShader.SetMatrix(s.ShadowMatrix, shadows ? _shadowMatrix : Mat4.Identity);
        GpuShader.SetFloat(s.ShadowNormalOffset, shadows ? 0.05f : 0f);
        if (s.ShadowMap >= 0)
        {
            Rlgl.ActiveTextureSlot(1);
            Rlgl.EnableTexture(shadows ? _shadowTex : Rlgl.GetTextureIdDefault());
            Rlgl.ActiveTextureSlot(0);
            GpuShader.SetInt(s.ShadowMap, 1);
            GpuShader.SetFloat(s.ShadowTexel, 1f / _shadowSize);
        }
    }

    private void UseMaterial(Material m)
    {
        if (_currentMaterial == m) return;
        _currentMaterial = m;
        _current!.ApplyProperties(m, _ctx.ShaderGlobals);
    }

    private void DrawMesh(GpuMesh g, in Mat4 model)
    {
        RaylibInput.PumpIfDue();
        var s = _current!;
        GpuShader.SetInt(s.Instanced, 0);
        GpuShader.SetMatrix(s.Model, model);
        if (s.NormalMatrix >= 0)
        {
            var n = Mat4.Invert(model, out var inv) ? Mat4.Transpose(inv) : Mat4.Identity;
            GpuShader.SetMatrix(s.NormalMatrix, n);
        }
        var parts = g.Parts;
        for (var i = 0; i < parts.Length; i++)
        {
            Rlgl.EnableVertexArray(parts[i].Vao);
            Rlgl.DrawVertexArrayElements(0, parts[i].IndexCount, null);
            _drawCalls++;
            PassCount.Add(parts[i].VertexCount, parts[i].IndexCount);
        }
    }

    private void DrawInstanced(GpuMesh g, int first, int count)
    {
        if (count <= 0 || _instanceVbo == 0) return;
        RaylibInput.PumpIfDue();
        GpuShader.SetInt(_current!.Instanced, 1);
        var parts = g.Parts;
        for (var i = 0; i < parts.Length; i++)
        {
            Rlgl.EnableVertexArray(parts[i].Vao);
            Rlgl.EnableVertexBuffer(_instanceVbo);
            for (uint c = 0; c < 4; c++)
            {
                Rlgl.SetVertexAttribute(4 + c, 4, Rlgl.FLOAT, false, sizeof(Mat4), first * sizeof(Mat4) + (int)c * 16);
                Rlgl.EnableVertexAttribute(4 + c);
                Rlgl.SetVertexAttributeDivisor(4 + c, 1);
            }
            Rlgl.DrawVertexArrayElementsInstanced(0, parts[i].IndexCount, null, count);
            for (uint c = 0; c < 4; c++) Rlgl.DisableVertexAttribute(4 + c);
            _drawCalls++;
            PassCount.Add(parts[i].VertexCount, parts[i].IndexCount, count);
            _instancedCalls++;
        }
    }

    private static byte ToByte(float v) => (byte)Math.Clamp(MathF.Round(v * 255f), 0f, 255f);

    public void Dispose()
    {
        _meshes.Dispose();
        _particles.Dispose();
        if (_instanceVbo != 0) Rlgl.UnloadVertexBuffer(_instanceVbo);
        _instanceVbo = 0;
        if (_skyVao != 0)
        {
            Rlgl.UnloadVertexBuffer(_skyVbo);
            Rlgl.UnloadVertexArray(_skyVao);
            _skyVao = 0;
        }
        if (_shadowFbo != 0) Rlgl.UnloadFramebuffer(_shadowFbo);
        _shadowFbo = 0;
        if (_hasSceneTarget) Raylib.UnloadRenderTexture(_sceneTarget);
        if (_hasFilteredTarget) Raylib.UnloadRenderTexture(_filteredTarget);
        if (_hasCaptureTarget) Raylib.UnloadRenderTexture(_captureTarget);
        _frameSamples.Dispose();
        _captureSamples.Dispose();
        _hasSceneTarget = _hasFilteredTarget = _hasCaptureTarget = false;
        DisposeSkinned();
        foreach (var s in _worldVariants) if (s != _world) s.Dispose();
        foreach (var s in new[] { _world, _glow, _caster, _particle, _sky, _edgeFilter, _plain }) s.Dispose();
    }
}
