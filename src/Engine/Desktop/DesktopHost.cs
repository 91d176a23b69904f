using System.Runtime.InteropServices;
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
            Console.Error.WriteLine("Marlova could not open a window (it needs OpenGL 3.3). Without a display, run it under xvfb-run.");
            return 1;
        }
        FitToDisplay();
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetTargetFPS(Time.TargetFrameRate);

        var input = new RaylibInput();
        Input.SetSource(input);
        DesktopServices.Install();
        Audio.Open(false);
        var r = CreateRenderer(renderer);
        EngineLoop.Start(r);
        var targetFps = Time.TargetFrameRate;
        var focused = true;
        using var signals = QuitOnSignals();
        try
        {
            Screen.SetSize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            setup();
            while (!Raylib.WindowShouldClose() && !App.QuitRequested)
            {
                if (input.TakeFullScreenToggle()) ToggleFullscreen();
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
            input.Stop();
            Input.SetSource(null);
            Audio.Close();
            DesktopServices.Uninstall();
            Raylib.CloseWindow();
        }
        return App.ExitCode;
    }

    /// <summary>
    /// A request to end the process (a session logging out, a kill, Ctrl+C) ends the loop like closing the window,
    /// so the game saves what it holds; a second request while that has not happened yet ends the process at once.
    /// </summary>
    private static SignalScope QuitOnSignals()
    {
        void OnSignal(PosixSignalContext context)
        {
            if (App.QuitRequested) return;
            context.Cancel = true;
            App.Quit(0);
        }
        var scope = new SignalScope();
        try
        {
            foreach (var signal in (ReadOnlySpan<PosixSignal>)[PosixSignal.SIGTERM, PosixSignal.SIGINT, PosixSignal.SIGHUP])
                scope.Add(PosixSignalRegistration.Create(signal, OnSignal));
        }
        catch (PlatformNotSupportedException) { }
        return scope;
    }

    private sealed class SignalScope : IDisposable
    {
        private readonly List<PosixSignalRegistration> _registrations = [];
        public void Add(PosixSignalRegistration r) => _registrations.Add(r);
        public void Dispose()
        {
            foreach (var r in _registrations) r.Dispose();
        }
    }

    /// <summary>A renderer that cannot be built leaves a window that only clears, so the game still runs and quits.</summary>
    private static IRenderer CreateRenderer(Func<IRenderer>? make)
    {
        try
        {
            return make?.Invoke() ?? new RaylibRenderer();
        }
        catch (Exception e)
        {
            Log.Error("[Marlova] the renderer could not start (" + e.Message + "); the window only clears");
            return new ClearingRenderer();
        }
    }

    private sealed class ClearingRenderer : IRenderer
    {
        public void Render()
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Raylib_cs.Color.Black);
            EngineLoop.DrawOverlays(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            Raylib.EndDrawing();
        }

        public bool Screenshot(string path, int scale) => false;

        public void Dispose() { }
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
