using System.Runtime.InteropServices;
using Engine.Context;
using Engine.Core;
using Engine.Hosting;
using Engine.UI;
using Raylib_cs;

namespace Engine.Desktop;

/// <summary>
/// Runs the scene in a real window of the shape the game asks for, sized to fit the display, resizable, F11 for
/// full screen. The host owns the game's engine context from its creation, so the game may set up what comes before
/// the window (its session log) in that context.
/// </summary>
public sealed class DesktopHost
{
    private readonly HostOptions _options;

    /// <summary>The game this host runs: its scene, clock, input and services.</summary>
    public EngineContext Context { get; }

    /// <summary>The window's size in pixels, any shape; null opens the largest window of the game's shape that fits the display.</summary>
    public (int Width, int Height)? WindowSize { get; set; }

    /// <summary>Opens the window full screen.</summary>
    public bool FullScreen { get; set; }

    public DesktopHost(HostOptions options)
    {
        _options = options;
        Context = new EngineContext(options);
        Context.MakeCurrent();
        Context.MainThread.ClaimCurrentThread();
    }

    /// <summary>Compiles the game and the engine on a thread of their own while the window opens and the menu shows.</summary>
    private void StartWarmup()
    {
        var main = Context.MainThread;
        var prefix = Log.Prefix;
        CodeWarmup.Start(System.Reflection.Assembly.GetEntryAssembly(), typeof(DesktopHost).Assembly).ContinueWith(t =>
        {
            if (t.IsCompletedSuccessfully) main.Post(() => Log.Info(prefix + t.Result.Methods + " methods compiled ahead in " + t.Result.Milliseconds + " ms"));
        }, TaskScheduler.Default);
    }

    /// <summary>Opens the window, calls <paramref name="setup"/> to build the scene, then loops until closed. Returns the exit code.</summary>
    public int Run(string[] args, Action setup, Func<IRenderer>? renderer = null)
    {
        Context.MakeCurrent();
        var app = Context.App;
        var time = Context.Time;
        app.SetArgs(args);
        app.IsHeadless = false;
        if (!DisplayAvailable())
        {
            Console.Error.WriteLine(_options.Title + " needs a display: none was found. Run it under a virtual one with: xvfb-run -a -s \"-screen 0 1280x1024x24\" " + _options.LaunchCommand);
            return 1;
        }

        NativeHeap.KeepLargeBlocksApart();
        StartWarmup();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // One sample a pixel: a software renderer pays every sample of the window for the copy of the scene and the
        // interface too; the renderer multisamples the scene's edges in a target of its own when it should.
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
        var (startW, startH) = WindowSize ?? ShapedSize(540);
        Raylib.InitWindow(startW, startH, _options.Title);
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine(_options.Title + " could not open a window (it needs OpenGL 3.3). Without a display, run it under xvfb-run.");
            return 1;
        }
        if (WindowSize == null) FitToDisplay();
        else Raylib.SetWindowMinSize(_options.MinShortSide, _options.MinShortSide);
        SetIcon();
        if (FullScreen) ToggleFullscreen();
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetTargetFPS(time.TargetFrameRate);

        var input = new RaylibInput();
        Context.Input.SetSource(input);
        DesktopServices.Install(Context);
        DesktopAudio.Open(Context);
        var r = CreateRenderer(renderer);
        app.SoftwareRenderer = GpuDriver.IsSoftware;
        Context.Start(r);
        // A display that goes away ends the process from inside Xlib: the game saves first, as when it quits.
        DisplayLoss.Watch(() =>
        {
            Log.Warning(_options.LogPrefix + "the display was lost: the game saves what it holds and ends");
            Context.Quit();
        });
        var targetFps = time.TargetFrameRate;
        var vsync = true; // asked for when the window opened
        var focused = true;
        var cursorShown = true;
        using var signals = QuitOnSignals();
        try
        {
            Context.Screen.SetSize(WindowPixels.Width, WindowPixels.Height);
            DrawLoadingPicture();
            setup();
            while (!Raylib.WindowShouldClose() && !app.QuitRequested)
            {
                if (input.TakeFullScreenToggle()) Context.Screen.FullScreen = !Context.Screen.FullScreen;
                if (Context.Screen.FullScreen != Raylib.IsWindowFullscreen()) ToggleFullscreen();
                if (Context.Screen.VSync != vsync)
                {
                    vsync = Context.Screen.VSync;
                    if (vsync) Raylib.SetWindowState(ConfigFlags.VSyncHint);
                    else Raylib.ClearWindowState(ConfigFlags.VSyncHint);
                }
                if (time.TargetFrameRate != targetFps)
                {
                    targetFps = time.TargetFrameRate;
                    Raylib.SetTargetFPS(Math.Max(0, targetFps)); // 0: no cap
                }
                var nowFocused = Raylib.IsWindowFocused();
                if (nowFocused != focused)
                {
                    focused = nowFocused;
                    Context.Pause(!focused);
                }
                Context.Screen.SetSize(WindowPixels.Width, WindowPixels.Height);
                Context.Frame(Raylib.GetFrameTime());
                if (Context.Screen.CursorVisible != cursorShown)
                {
                    cursorShown = Context.Screen.CursorVisible;
                    if (cursorShown) Raylib.ShowCursor();
                    else Raylib.HideCursor();
                }
            }
            Context.Quit();
        }
        finally
        {
            r.Dispose();
            input.Stop();
            Context.Input.SetSource(null);
            Context.Audio.Close();
            DesktopServices.Uninstall(Context);
            Raylib.CloseWindow();
        }
        return app.ExitCode;
    }

    /// <summary>
    /// A whole first picture before the game builds its scene and first world: the window shows it while the first
    /// frame, which builds that world, is made, instead of staying empty.
    /// </summary>
    private void DrawLoadingPicture()
    {
        Raylib.BeginDrawing();
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        Raylib.DrawRectangleGradientV(0, 0, w, h, ToRaylib(_options.LoadingSkyTop), ToRaylib(_options.LoadingSkyHorizon));
        var size = Math.Max(10, Math.Min(w, h) / 8);
        var width = Raylib.MeasureText(_options.Title, size);
        Raylib.DrawText(_options.Title, (w - width) / 2, h * 2 / 5, size, new Raylib_cs.Color(255, 255, 255, 230));
        Raylib.EndDrawing();
        Context.Stats.MarkFirstPicture();
    }

    private static Raylib_cs.Color ToRaylib(Engine.Core.Color c) =>
        new((byte)Math.Clamp(c.R * 255f, 0f, 255f), (byte)Math.Clamp(c.G * 255f, 0f, 255f), (byte)Math.Clamp(c.B * 255f, 0f, 255f), (byte)255);

    /// <summary>
    /// A request to end the process (a session logging out, a kill, Ctrl+C) ends the loop like closing the window,
    /// so the game saves what it holds; a second request while that has not happened yet ends the process at once.
    /// </summary>
    private SignalScope QuitOnSignals()
    {
        var app = Context.App;
        void OnSignal(PosixSignalContext context)
        {
            if (app.QuitRequested) return;
            context.Cancel = true;
            app.Quit(0);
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
    private IRenderer CreateRenderer(Func<IRenderer>? make)
    {
        try
        {
            return make?.Invoke() ?? new RaylibRenderer(_options.Materials);
        }
        catch (Exception e)
        {
            Log.Error(_options.LogPrefix + "the renderer could not start (" + e.Message + "); the window only clears");
            return new ClearingRenderer(Context);
        }
    }

    private sealed class ClearingRenderer(EngineContext context) : IRenderer
    {
        public void Render()
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Raylib_cs.Color.Black);
            context.DrawOverlays(WindowPixels.Width, WindowPixels.Height);
            Raylib.EndDrawing();
        }

        public bool Screenshot(string path, int scale) => false;

        public void Dispose() { }
    }

    /// <summary>Writes a picture as a PNG file (no window needed); false, with the reason logged, when it cannot.</summary>
    public static bool WritePng(Sprite picture, string path)
    {
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            var image = ToImage(picture);
            var written = Raylib.ExportImage(image, path);
            Raylib.UnloadImage(image);
            if (!written) Log.Error(Log.Prefix + "the picture could not be written: " + path);
            return written;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error(Log.Prefix + "the picture could not be written: " + path + " (" + e.Message + ")");
            return false;
        }
    }

    private static unsafe Raylib_cs.Image ToImage(Sprite picture)
    {
        var image = Raylib.GenImageColor(picture.Width, picture.Height, Raylib_cs.Color.Blank);
        var data = (byte*)image.Data;
        for (var y = 0; y < picture.Height; y++)
            for (var x = 0; x < picture.Width; x++)
            {
                // Sprite rows count from the bottom, image rows from the top.
                var c = picture[x, picture.Height - 1 - y];
                var i = 4 * (y * picture.Width + x);
                data[i] = c.R; data[i + 1] = c.G; data[i + 2] = c.B; data[i + 3] = c.A;
            }
        return image;
    }

    private static bool DisplayAvailable()
    {
        if (!OperatingSystem.IsLinux()) return true;
        return !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));
    }

    /// <summary>The game's own picture as the window's icon; a failure leaves the system's icon.</summary>
    private void SetIcon()
    {
        if (_options.Icon == null) return;
        try
        {
            var image = ToImage(_options.Icon());
            Raylib.SetWindowIcon(image);
            Raylib.UnloadImage(image);
        }
        catch (Exception e)
        {
            Log.Warning(_options.LogPrefix + "the window keeps the system's icon: " + e.Message);
        }
    }

    /// <summary>The window of the game's shape whose shorter side is this long.</summary>
    private (int Width, int Height) ShapedSize(int shortSide)
    {
        int aw = Math.Max(1, _options.AspectWidth), ah = Math.Max(1, _options.AspectHeight);
        return aw <= ah ? (shortSide, shortSide * ah / aw) : (shortSide * aw / ah, shortSide);
    }

    /// <summary>Picks the largest window of the game's shape that leaves room for the desktop's bars.</summary>
    private void FitToDisplay()
    {
        var monitor = Raylib.GetCurrentMonitor();
        var mw = Raylib.GetMonitorWidth(monitor);
        var mh = Raylib.GetMonitorHeight(monitor);
        if (mw <= 0 || mh <= 0) return;
        int aw = Math.Max(1, _options.AspectWidth), ah = Math.Max(1, _options.AspectHeight);
        var h = (int)(mh * 0.88f);
        var w = h * aw / ah;
        if (w > mw * 0.95f)
        {
            w = (int)(mw * 0.95f);
            h = w * ah / aw;
        }
        var (minW, minH) = ShapedSize(_options.MinShortSide);
        Raylib.SetWindowSize(Math.Max(w, minW), Math.Max(h, minH));
        Raylib.SetWindowPosition(Math.Max(0, (mw - w) / 2), Math.Max(0, (mh - h) / 2));
        Raylib.SetWindowMinSize(minW, minH);
    }

    private int _windowedW, _windowedH;

    private void ToggleFullscreen()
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
