namespace Engine.Headless;

/// <summary>
/// Runs the real scene code with no window and no GL, on a clock the caller drives.
/// Tests create one, build their scene, and step it frame by frame.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    public ScriptedInput Input { get; } = new();

    /// <param name="renderer">Draws each step (a real renderer for render tests and benchmarks); none by default.</param>
    public HeadlessHost(string[]? args = null, int width = 1080, int height = 1920, IRenderer? renderer = null)
    {
        Scene.Clear();
        MainThread.Clear();
        Time.Reset();
        ShaderGlobals.Clear();
        RenderSettings.Reset();
        Camera.Main = null;
        Sun.Main = null;
        PostVolume.Main = null;
        App.SetArgs(args ?? []);
        App.IsHeadless = true;
        Screen.SetSize(width, height);
        Engine.Input.SetSource(Input);
        EngineLoop.Start(renderer ?? new NullRenderer());
    }

    /// <summary>Advances one frame of this many seconds.</summary>
    public void Step(float dt = 1f / 60f) => EngineLoop.Frame(dt);

    /// <summary>Advances frames until the count is reached or something asked to quit.</summary>
    public void Run(int frames, float dt = 1f / 60f)
    {
        for (var i = 0; i < frames && !App.QuitRequested; i++) Step(dt);
    }

    public void Dispose()
    {
        EngineLoop.Quit();
        EngineLoop.Start(new NullRenderer());
        Scene.Clear();
        Engine.Input.SetSource(null);
    }
}
