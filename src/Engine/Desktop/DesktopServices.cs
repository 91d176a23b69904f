using System.Runtime.InteropServices;
using Engine.Context;
using Engine.Core;
using Engine.Services;
using Raylib_cs;

namespace Engine.Desktop;

/// <summary>
/// Connects the engine's services to the open window: the real clipboard and address opener, the graphics device's facts and the
/// canvas drawer. The desktop host calls <see cref="Install"/> once, after the window exists and before the game's setup.
/// </summary>
public static class DesktopServices
{
    private static RaylibCanvasDrawer? _drawer;

    public static void Install(EngineContext context)
    {
        Phone.SetClipboard(new RaylibClipboard());
        Phone.UseDesktopOpener(true);
        ReadGraphicsFacts();
        _drawer ??= new RaylibCanvasDrawer();
        context.Canvas.SetDrawer(_drawer);
    }

    /// <summary>Releases the canvas drawer's textures and fonts; call before the window closes.</summary>
    public static void Uninstall(EngineContext context)
    {
        context.Canvas.SetDrawer(null);
        Phone.UseDesktopOpener(false);
        _drawer?.Dispose();
        _drawer = null;
        Phone.SetClipboard(null);
    }

    private const uint GlVendor = 0x1F00, GlRenderer = 0x1F01, GlVersion = 0x1F02;

    [DllImport("libGL.so.1", EntryPoint = "glGetString")]
    private static extern IntPtr GlGetString(uint name);

    private static void ReadGraphicsFacts()
    {
        var api = "OpenGL " + Rlgl.GetVersion();
        var name = Device.Unknown;
        try
        {
            // raylib does not expose the driver's strings; the context it made current answers through libGL.
            if (OperatingSystem.IsLinux())
            {
                var renderer = Marshal.PtrToStringUTF8(GlGetString(GlRenderer));
                var vendor = Marshal.PtrToStringUTF8(GlGetString(GlVendor));
                var version = Marshal.PtrToStringUTF8(GlGetString(GlVersion));
                if (!string.IsNullOrWhiteSpace(renderer)) name = string.IsNullOrWhiteSpace(vendor) ? renderer : vendor + " " + renderer;
                if (!string.IsNullOrWhiteSpace(version)) api = "OpenGL " + version;
            }
        }
        catch (Exception e)
        {
            Log.Info(Log.Prefix + "graphics device name unavailable: " + e.Message);
        }
        Device.SetGraphics(name, api, 0);
    }
}
