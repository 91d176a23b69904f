namespace Engine.Context;

/// <summary>Facts about the running application and a way to end it.</summary>
public sealed class AppState
{
    private string[] _args = [];

    /// <summary>Command-line switches, without the program name.</summary>
    public IReadOnlyList<string> Args => _args;

    public bool IsHeadless { get; internal set; } = true;

    /// <summary>True when the window's GL driver draws on the processor (Mesa's llvmpipe, SwiftShader and the like).</summary>
    public bool SoftwareRenderer { get; internal set; }

    /// <summary>Set once something asked the host to stop; the host ends after the current frame.</summary>
    public bool QuitRequested { get; private set; }

    public int ExitCode { get; private set; }

    public void SetArgs(string[] args) => _args = [.. args];

    public bool HasArg(string name) => Array.IndexOf(_args, name) >= 0;

    /// <summary>The argument after the first one equal to name, or null when absent or last.</summary>
    public string? ArgAfter(string name)
    {
        var i = Array.IndexOf(_args, name);
        return i >= 0 && i + 1 < _args.Length ? _args[i + 1] : null;
    }

    public void Quit(int exitCode = 0)
    {
        ExitCode = exitCode;
        QuitRequested = true;
    }

    internal void ResetQuit()
    {
        QuitRequested = false;
        ExitCode = 0;
    }
}
