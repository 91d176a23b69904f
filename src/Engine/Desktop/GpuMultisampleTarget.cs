using Raylib_cs;

namespace Engine.Desktop;

/// <summary>
/// A multisampled colour and depth target that resolves into a plain render texture or into the window. The desktop
/// window has one sample a pixel, so multisampled frames and screenshots are drawn here and resolved.
/// </summary>
internal sealed unsafe class GpuMultisampleTarget : IDisposable
{
    private const uint GlRenderbuffer = 0x8D41, GlRgba8 = 0x8058, GlDepth24 = 0x81A6;
    private const uint GlSamples = 0x80A9, GlMaxSamples = 0x8D57;
    private const uint ReadFramebuffer = 0x8CA8, DrawFramebuffer = 0x8CA9;
    private const uint ColorBufferBit = 0x4000, Nearest = 0x2600;
    // Four samples of a 4× shot of a tall window would need a quarter of a gigabyte; past this many samples in all
    // the count is lowered (a large shot is sharp enough with fewer).
    private const long SampleBudget = 1L << 24;

    private static bool _looked;
    private static delegate* unmanaged<int, uint*, void> _genRenderbuffers;
    private static delegate* unmanaged<int, uint*, void> _deleteRenderbuffers;
    private static delegate* unmanaged<uint, uint, void> _bindRenderbuffer;
    private static delegate* unmanaged<uint, int, uint, int, int, void> _storageMultisample;
    private static delegate* unmanaged<uint, int*, void> _getIntegerv;
    private static delegate* unmanaged<int, int, int, int, int, int, int, int, uint, uint, void> _blit;

    private uint _fbo, _color, _depth;
    private int _width, _height;

    public int Samples { get; private set; }

    /// <summary>The samples per pixel of the window's buffer (0 when it has none or GL cannot tell).</summary>
    public static int WindowSamples()
    {
        if (!Look()) return 0;
        int samples = 0, max = 0;
        Rlgl.BindFramebuffer(DrawFramebuffer, 0);
        _getIntegerv(GlSamples, &samples);
        _getIntegerv(GlMaxSamples, &max);
        return samples > 1 ? Math.Min(samples, Math.Max(max, 1)) : 0;
    }

    /// <summary>Makes the target w × h with up to this many samples; false when it cannot be made (draw plain then).</summary>
    public bool Ensure(int w, int h, int samples)
    {
        while (samples > 1 && (long)w * h * samples > SampleBudget) samples /= 2;
        if (samples < 2 || !Look()) { Dispose(); return false; }
        if (_fbo != 0 && _width == w && _height == h && Samples == samples) return true;
        Dispose();
        uint color, depth;
        _genRenderbuffers(1, &color);
        _genRenderbuffers(1, &depth);
        _bindRenderbuffer(GlRenderbuffer, color);
        _storageMultisample(GlRenderbuffer, samples, GlRgba8, w, h);
        _bindRenderbuffer(GlRenderbuffer, depth);
        _storageMultisample(GlRenderbuffer, samples, GlDepth24, w, h);
        _bindRenderbuffer(GlRenderbuffer, 0);
        _color = color;
        _depth = depth;
        _fbo = Rlgl.LoadFramebuffer();
        if (_fbo != 0)
        {
            Rlgl.FramebufferAttach(_fbo, _color, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Renderbuffer, 0);
            Rlgl.FramebufferAttach(_fbo, _depth, FramebufferAttachType.Depth, FramebufferAttachTextureType.Renderbuffer, 0);
        }
        if (_fbo == 0 || !Rlgl.FramebufferComplete(_fbo))
        {
            Dispose();
            return false;
        }
        _width = w;
        _height = h;
        Samples = samples;
        return true;
    }

    /// <summary>A render texture that draws into the samples; its texture (for the size) is the one resolved into.</summary>
    public RenderTexture2D DrawingInto(RenderTexture2D resolved) => resolved with { Id = _fbo };

    /// <summary>A render texture that draws into the samples, for a frame resolved into the window.</summary>
    public RenderTexture2D Target => new() { Id = _fbo, Texture = new Texture2D { Width = _width, Height = _height } };

    /// <summary>Averages the samples into the window's own buffer.</summary>
    public void ResolveIntoWindow()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.BindFramebuffer(ReadFramebuffer, _fbo);
        Rlgl.BindFramebuffer(DrawFramebuffer, 0);
        _blit(0, 0, _width, _height, 0, 0, _width, _height, ColorBufferBit, Nearest);
        Rlgl.BindFramebuffer(ReadFramebuffer, 0);
    }

    /// <summary>Averages the samples into the plain target.</summary>
    public void ResolveInto(RenderTexture2D resolved)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.BindFramebuffer(ReadFramebuffer, _fbo);
        Rlgl.BindFramebuffer(DrawFramebuffer, resolved.Id);
        _blit(0, 0, _width, _height, 0, 0, _width, _height, ColorBufferBit, Nearest);
        Rlgl.BindFramebuffer(ReadFramebuffer, 0);
        Rlgl.BindFramebuffer(DrawFramebuffer, 0);
    }

    public void Dispose()
    {
        if (_fbo != 0) Rlgl.UnloadFramebuffer(_fbo);
        _fbo = 0;
        if (_color != 0 || _depth != 0)
        {
            var ids = stackalloc uint[2] { _color, _depth };
            _deleteRenderbuffers(2, ids);
        }
        _color = _depth = 0;
        Samples = 0;
    }

    private static bool Look()
    {
        if (_looked) return _getIntegerv != null;
        _looked = true;
        try
        {
            var gen = GpuFence.Proc("glGenRenderbuffers");
            var del = GpuFence.Proc("glDeleteRenderbuffers");
            var bind = GpuFence.Proc("glBindRenderbuffer");
            var storage = GpuFence.Proc("glRenderbufferStorageMultisample");
            var blit = GpuFence.Proc("glBlitFramebuffer");
            var get = GpuFence.Proc("glGetIntegerv");
            if (gen == 0 || del == 0 || bind == 0 || storage == 0 || blit == 0 || get == 0) return false;
            _genRenderbuffers = (delegate* unmanaged<int, uint*, void>)gen;
            _deleteRenderbuffers = (delegate* unmanaged<int, uint*, void>)del;
            _bindRenderbuffer = (delegate* unmanaged<uint, uint, void>)bind;
            _storageMultisample = (delegate* unmanaged<uint, int, uint, int, int, void>)storage;
            _blit = (delegate* unmanaged<int, int, int, int, int, int, int, int, uint, uint, void>)blit;
            _getIntegerv = (delegate* unmanaged<uint, int*, void>)get;
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            // No GL loader of the usual name: shots are drawn without multisampling.
            return false;
        }
    }
}
