using System.Runtime.InteropServices;

namespace Engine.Desktop;

/// <summary>
/// Waits for the driver to finish the frame's drawing in short slices, running an action between them. A software
/// rasteriser does most of a frame's work while the buffers swap, which would hold the window's events for tens of
/// milliseconds; finishing the drawing here first, with the events polled in between, keeps a short click seen.
/// Where the GL sync calls cannot be found the frame simply swaps as before.
/// </summary>
internal static unsafe class GpuFence
{
    private const uint SyncGpuCommandsComplete = 0x9117;
    private const uint SyncFlushCommandsBit = 0x1;
    private const uint TimeoutExpired = 0x911B;
    private const ulong SliceNanoseconds = 2_000_000;
    // A driver that never signals must not hold the frame: past this the swap waits as it always did.
    private const int MaxSlices = 500;

    private static bool _looked;
    private static delegate* unmanaged<uint, uint, nint> _fenceSync;
    private static delegate* unmanaged<nint, uint, ulong, uint> _clientWaitSync;
    private static delegate* unmanaged<nint, void> _deleteSync;

    private static delegate* unmanaged<void> _flush;

    /// <summary>Hands the commands given so far to the driver without waiting for them (nothing where GL cannot be found).</summary>
    public static void Flush()
    {
        if (!_looked) Look();
        if (_flush != null) _flush();
    }

    public static void WaitForDrawing(Action between)
    {
        if (!_looked) Look();
        if (_fenceSync == null) return;
        var sync = _fenceSync(SyncGpuCommandsComplete, 0);
        if (sync == 0) return;
        for (var i = 0; i < MaxSlices; i++)
        {
            var result = _clientWaitSync(sync, i == 0 ? SyncFlushCommandsBit : 0, SliceNanoseconds);
            if (result != TimeoutExpired) break;
            between();
        }
        _deleteSync(sync);
    }

    private static void Look()
    {
        _looked = true;
        try
        {
            var flush = Proc("glFlush");
            if (flush != 0) _flush = (delegate* unmanaged<void>)flush;
            var fence = Proc("glFenceSync");
            var wait = Proc("glClientWaitSync");
            var delete = Proc("glDeleteSync");
            if (fence == 0 || wait == 0 || delete == 0) return;
            _fenceSync = (delegate* unmanaged<uint, uint, nint>)fence;
            _clientWaitSync = (delegate* unmanaged<nint, uint, ulong, uint>)wait;
            _deleteSync = (delegate* unmanaged<nint, void>)delete;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            // No GL loader of the usual name: frames swap without the sliced wait.
        }
    }

    internal static nint Proc(string name)
    {
        var ascii = Marshal.StringToHGlobalAnsi(name);
        try
        {
            if (OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD()) return GlxGetProcAddress(ascii);
            if (OperatingSystem.IsWindows())
            {
                var p = WglGetProcAddress(ascii);
                // Windows hands out only the newer entry points by name; GL 1.1 ones are exports of its GL library.
                if (p == 0 && NativeLibrary.TryLoad("opengl32.dll", out var gl32)) NativeLibrary.TryGetExport(gl32, name, out p);
                return p;
            }
            if (OperatingSystem.IsMacOS() && NativeLibrary.TryLoad("/System/Library/Frameworks/OpenGL.framework/OpenGL", out var gl))
                return NativeLibrary.TryGetExport(gl, name, out var p) ? p : 0;
            return 0;
        }
        finally
        {
            Marshal.FreeHGlobal(ascii);
        }
    }

    [DllImport("libGL.so.1", EntryPoint = "glXGetProcAddressARB")]
    private static extern nint GlxGetProcAddress(nint name);

    [DllImport("opengl32.dll", EntryPoint = "wglGetProcAddress")]
    private static extern nint WglGetProcAddress(nint name);
}
