using System.Text.Json;
using Engine.Core;
using Engine.Services;
using Marlova.Game;
using Marlova.Services;
using Marlova.Tests.Engine.Services;
using Web = Marlova.Services.Online;

namespace Marlova.Tests.Game;

/// <summary>
/// Reporters with "-reports", a temporary data folder and a stand-in web site that takes every report. Each start is
/// a new reporter (a new process of the game); the rig disposes the last one.
/// </summary>
internal sealed class ReportsRig : IDisposable
{
    public readonly TempDataFolder Data = new();
    public readonly SiteServer Server = new();
    private readonly SiteOverride _site;
    private readonly bool _echo = Log.EchoToStderr;

    /// <summary>The command line the reports start with: "-reports" and the given switches.</summary>
    public readonly LaunchOptions Options;

    public ReportsRig(params string[] args)
    {
        Log.EchoToStderr = false;
        Options = LaunchSwitches.Parse(["-reports", .. args]);
        Web.BuildOverride = 37;
        _site = new SiteOverride(Server.Address);
    }

    private Reporter? _reporter;

    /// <summary>
    /// A new reporter on this command line, the previous one disposed (as its process ended). Only with subscribe does it
    /// hear the process's log; exit records and the identity to hide are the test's own when given.
    /// </summary>
    public Reporter Start(bool subscribe = false, Func<int, IReadOnlyList<ProcessExit>?>? exits = null, PrivacyScrubber? privacy = null)
    {
        _reporter?.Dispose();
        _reporter = new Reporter(Options, exits, privacy);
        _reporter.Start(subscribe);
        return _reporter;
    }

    /// <summary>A new reporter as the game boots it: subscribed to every log message of the process.</summary>
    public Reporter Boot() => Start(subscribe: true);

    public string PathOf(string name) => System.IO.Path.Combine(Data.Path, name);

    public void WriteFile(string name, string text) => File.WriteAllText(PathOf(name), text);

    /// <summary>A file's text as another process would read it while the game has it open.</summary>
    public string ReadFile(string name)
    {
        using var stream = new FileStream(PathOf(name), FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        return new StreamReader(stream).ReadToEnd();
    }

    public string[] LogLines() => ReadFile(SessionLog.FileName).Split('\n')[..^1];

    /// <summary>The reports the site received, as JSON documents.</summary>
    public List<JsonElement> Received => [.. Server.Requests.Select(r => JsonDocument.Parse(r.Body).RootElement)];

    public List<string> ReportedMessages(string prefix) =>
        [.. Received.Select(r => r.GetProperty("message").GetString()!).Where(m => m.StartsWith(prefix, StringComparison.Ordinal))];

    public void Dispose()
    {
        _reporter?.Dispose();
        Data.Context.App.SetArgs([]);
        Web.BuildOverride = null;
        _site.Dispose();
        Server.Dispose();
        Data.Dispose();
        Log.EchoToStderr = _echo;
    }
}
