namespace Engine;

/// <summary>The current game's launch facts and its way to end (see <see cref="AppState"/>).</summary>
public static class App
{
    private static AppState A => EngineContext.Current.App;

    public static IReadOnlyList<string> Args => A.Args;
    public static bool IsHeadless => A.IsHeadless;
    public static bool QuitRequested => A.QuitRequested;
    public static int ExitCode => A.ExitCode;
    public static void SetArgs(string[] args) => A.SetArgs(args);
    public static bool HasArg(string name) => A.HasArg(name);
    public static string? ArgAfter(string name) => A.ArgAfter(name);
    public static void Quit(int exitCode = 0) => A.Quit(exitCode);
}
