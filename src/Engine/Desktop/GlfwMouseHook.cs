using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Engine.Core;
using Engine.Input;
using Raylib_cs;

namespace Engine.Desktop;

/// <summary>
/// Hears the left mouse button where the window system reports it. raylib keeps only the button's state at each
/// poll of the window's events, so a click whose press and release both fall between two polls leaves no trace.
/// The GLFW inside raylib's library tells of every change through a callback: this one notes the change with the
/// pointer's position and hands on to raylib's own, which keeps working as before. raylib does not export GLFW's
/// functions, so the setter is found in the library's symbol table; where that cannot be done (a stripped library,
/// another system), the game keeps polling between draw calls instead.
/// </summary>
internal static unsafe class GlfwMouseHook
{
    private static delegate* unmanaged[Cdecl]<nint, int, int, int, void> _previous;
    private static MouseEventQueue? _queue;
    private static bool _tried, _installed;

    public static bool Installed => _installed;

    /// <summary>Installs the hook on raylib's window once; the button's changes go to the queue from then on.</summary>
    public static bool Install(MouseEventQueue queue)
    {
        _queue = queue;
        if (_tried) return _installed;
        _tried = true;
        try
        {
            var setter = FindSetter();
            if (setter == 0)
            {
                Log.Info(Log.Prefix + "mouse clicks are polled between draws (GLFW's button callback is not reachable here)");
                return false;
            }
            var set = (delegate* unmanaged[Cdecl]<nint, nint, nint>)setter;
            delegate* unmanaged[Cdecl]<nint, int, int, int, void> mine = &OnButton;
            _previous = (delegate* unmanaged[Cdecl]<nint, int, int, int, void>)set((nint)Raylib.GetWindowHandle(), (nint)mine);
            _installed = true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            Log.Info(Log.Prefix + "mouse clicks are polled between draws: " + e.Message);
        }
        return _installed;
    }

    /// <summary>The window is closing: nothing more goes to the queue.</summary>
    public static void Stop() => _queue = null;

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnButton(nint window, int button, int action, int mods)
    {
        // GLFW: button 0 is the left one; action 1 a press, 0 a release (2, a repeat, is not sent for buttons).
        if (button == 0 && action is 0 or 1 && _queue is { } queue)
        {
            // raylib has already taken the pointer's last move, which GLFW reports before the button.
            var p = Raylib.GetMousePosition();
            queue.Add(action == 1, new Vec2(p.X, WindowPixels.Height - p.Y));
        }
        if (_previous != null) _previous(window, button, action, mods);
    }

    /// <summary>glfwSetMouseButtonCallback inside the loaded raylib: its offset in the library's symbol table, from the library's load address.</summary>
    private static nint FindSetter()
    {
        if (!OperatingSystem.IsLinux()) return 0;
        var path = LoadedLibraryPath("libraylib.so");
        if (path == null) return 0;
        var symbols = ElfSymbols.Read(path, "glfwSetMouseButtonCallback", "GetWindowHandle");
        if (symbols[0] == 0 || symbols[1] == 0) return 0;
        if (!NativeLibrary.TryLoad(path, out var handle) || !NativeLibrary.TryGetExport(handle, "GetWindowHandle", out var exported)) return 0;
        // The exported function tells where the library was loaded: every symbol sits at the same distance from it.
        return exported - (nint)symbols[1] + (nint)symbols[0];
    }

    /// <summary>The file of a library this process has mapped, from the kernel's list of mappings.</summary>
    private static string? LoadedLibraryPath(string name)
    {
        foreach (var line in File.ReadLines("/proc/self/maps"))
        {
            var slash = line.IndexOf('/');
            if (slash < 0) continue;
            var file = line[slash..];
            if (Path.GetFileName(file) == name) return file;
        }
        return null;
    }
}
