using System.Runtime.InteropServices;

namespace Engine.Desktop;

/// <summary>What the GL driver says it is, read once from the current context.</summary>
internal static unsafe class GpuDriver
{
    private const uint GlRenderer = 0x1F01;

    // Names the CPU-only GL drivers give themselves: Mesa's llvmpipe and softpipe, Google's SwiftShader, and the
    // software paths of Windows and macOS.
    private static readonly string[] SoftwareNames = ["llvmpipe", "softpipe", "swiftshader", "software rasterizer", "software renderer", "gdi generic"];

    private static string? _renderer;
    private static bool? _software;

    /// <summary>The driver's renderer string ("" when GL cannot be asked).</summary>
    public static string Renderer => _renderer ??= Ask();

    /// <summary>True when the drawing is done on the processor, where each extra sample per pixel is paid in full.</summary>
    public static bool IsSoftware => _software ??= IsSoftwareName(Renderer);

    internal static bool IsSoftwareName(string renderer)
    {
        foreach (var name in SoftwareNames)
            if (renderer.Contains(name, StringComparison.OrdinalIgnoreCase)) return true;
        return false;
    }

    private static string Ask()
    {
        try
        {
            var get = GpuFence.Proc("glGetString");
            if (get == 0) return "";
            var text = ((delegate* unmanaged<uint, byte*>)get)(GlRenderer);
            return text == null ? "" : Marshal.PtrToStringUTF8((nint)text) ?? "";
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            return "";
        }
    }
}
