using System.Runtime.InteropServices;
using Engine.Core;

namespace Engine.Desktop;

/// <summary>
/// The C heap the graphics driver keeps its buffers in. A software renderer holds every vertex buffer in the
/// process's own memory, and streaming chunks free and make buffers of many sizes all the time. The C library first
/// maps a large block of its own, but after the first such block is freed it raises that bound as far as 32 MB and
/// carves later buffers out of its main heap, which it can only give back from its top: the holes left by freed
/// buffers kept the resident memory climbing in steps over a long run. A fixed bound keeps every large buffer in a
/// mapping of its own, returned whole when it is freed.
/// </summary>
internal static partial class NativeHeap
{
    private const int MmapThresholdOption = -3; // M_MMAP_THRESHOLD; setting it also ends the moving bound
    private const int LargeBlockBytes = 128 * 1024;

    /// <summary>Gives large blocks mappings of their own from now on (glibc on Linux; elsewhere nothing changes).</summary>
    public static void KeepLargeBlocksApart()
    {
        if (!OperatingSystem.IsLinux()) return;
        try
        {
            // 0 is a refusal; the heap then keeps its moving bound and the game goes on.
            if (mallopt(MmapThresholdOption, LargeBlockBytes) == 0) Log.Warning(Log.Prefix + "the C heap refused a fixed bound for large blocks");
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
        {
            // Another C library: it keeps its own policy.
        }
    }

    [LibraryImport("libc", EntryPoint = "mallopt")]
    private static partial int mallopt(int param, int value);
}
