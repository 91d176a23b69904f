using Raylib_cs;

namespace Engine.Desktop;

/// <summary>
/// Runs the scene in a real window: portrait 9:16 sized to fit the display, resizable, F11 for full screen.
/// </summary>
public static class DesktopHost
{
    public const string Title = "Marlova";

    /// <summary>Opens the window, calls <paramref name="setup"/> to build the scene, then loops until closed. Returns the exit code.</summary>
    public static int Run(string[] args, Action setup, Func<IRenderer>? renderer = null)
    {
        App.SetArgs(args);
        App.IsHeadless = false;
        if (!DisplayAvailable())
        {
            Console.Error.WriteLine("Marlova needs a display: none was found. Run it under a virtual one with: xvfb-run -a -s \"-screen 0 1280x1024x24\" ./play.sh");
            return 1;
        }

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint | ConfigFlags.VSyncHint);
        Raylib.InitWindow(540, 960, Title);
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("Marlova could not open a window. Without a display, run it under xvfb-run.");
            return 1;
        }
        FitToDisplay();
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetTargetFPS(Time.TargetFrameRate);

        var input = new RaylibInput();
        Input.SetSource(input);
        var r = renderer?.Invoke() ?? new RaylibRenderer();
        EngineLoop.Start(r);
        var targetFps = Time.TargetFrameRate;
        var focused = true;
        try
        {
            Screen.SetSize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            setup();
            while (!Raylib.WindowShouldClose() && !App.QuitRequested)
            {
                if (Raylib.IsKeyPressed(KeyboardKey.F11)) ToggleFullscreen();
                if (Time.TargetFrameRate != targetFps)
                {
                    targetFps = Time.TargetFrameRate;
                    Raylib.SetTargetFPS(targetFps);
                }
                var nowFocused = Raylib.IsWindowFocused();
                if (nowFocused != focused)
                {
                    focused = nowFocused;
                    EngineLoop.Pause(!focused);
                }
                Screen.SetSize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
                EngineLoop.Frame(Raylib.GetFrameTime());
            }
            EngineLoop.Quit();
        }
        finally
        {
            r.Dispose();
            Input.SetSource(null);
            Raylib.CloseWindow();
        }
        return App.ExitCode;
    }

    private static bool DisplayAvailable()
    {
        if (!OperatingSystem.IsLinux()) return true;
        return !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));
    }

    /// <summary>Picks the largest 9:16 window that leaves room for the desktop's bars.</summary>
    private static void FitToDisplay()
    {
        var monitor = Raylib.GetCurrentMonitor();
        var mw = Raylib.GetMonitorWidth(monitor);
        var mh = Raylib.GetMonitorHeight(monitor);
        if (mw <= 0 || mh <= 0) return;
        var h = (int)(mh * 0.88f);
        var w = h * 9 / 16;
        if (w > mw * 0.95f)
        {
            w = (int)(mw * 0.95f);
            h = w * 16 / 9;
        }
        Raylib.SetWindowSize(Math.Max(w, 270), Math.Max(h, 480));
        Raylib.SetWindowPosition(Math.Max(0, (mw - w) / 2), Math.Max(0, (mh - h) / 2));
        Raylib.SetWindowMinSize(270, 480);
    }

    private static int _windowedW, _windowedH;

    private static void ToggleFullscreen()
    {
        if (!Raylib.IsWindowFullscreen())
        {
            _windowedW = Raylib.GetScreenWidth();
            _windowedH = Raylib.GetScreenHeight();
            var m = Raylib.GetCurrentMonitor();
            Raylib.SetWindowSize(Raylib.GetMonitorWidth(m), Raylib.GetMonitorHeight(m));
            Raylib.ToggleFullscreen();
        }
        else
        {
            Raylib.ToggleFullscreen();
            if (_windowedW > 0) Raylib.SetWindowSize(_windowedW, _windowedH);
        }
    }
}
