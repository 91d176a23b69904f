using Engine.Context;
using Engine.Core;
using Marlova.Tests.Engine.Context;

namespace Marlova.Tests.Engine.Services;

/// <summary>
/// Points the data folder at a fresh temporary folder, with a fresh game context of its own (made current) whose
/// preferences read from it: tests without a host use that one; a host made afterwards brings its own.
/// </summary>
public sealed class TempDataFolder : IDisposable
{
    public readonly string Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "marlova-test-" + Guid.NewGuid().ToString("N"));

    public readonly EngineContext Context;

    public TempDataFolder()
    {
        Directory.CreateDirectory(Path);
        AppPaths.Override(Path);
        Context = GameContext.Enter();
    }

    public PrefStore Prefs => Context.Prefs;

    public string PrefsFile => System.IO.Path.Combine(Path, PrefStore.FileName);

    public void Dispose()
    {
        try { Directory.Delete(Path, recursive: true); }
        catch (IOException) { }
        AppPaths.Override(null);
    }
}

/// <summary>Collects log messages while alive.</summary>
public sealed class LogCapture : IDisposable
{
    public readonly List<(string Message, LogType Type)> Lines = [];
    private readonly bool _echo;

    public LogCapture()
    {
        _echo = Log.EchoToStderr;
        Log.EchoToStderr = false;
        Log.Subscribe(OnLog);
    }

    private void OnLog(string message, string stackTrace, LogType type)
    {
        lock (Lines) Lines.Add((message, type));
    }

    public bool Has(string start, LogType type) => Lines.Exists(l => l.Type == type && l.Message.StartsWith(start, StringComparison.Ordinal));

    public void Dispose()
    {
        Log.Unsubscribe(OnLog);
        Log.EchoToStderr = _echo;
    }
}
