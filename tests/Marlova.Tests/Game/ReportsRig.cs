using System.Text.Json;
using Engine.Core;
using Marlova.Game;
using Marlova.Services;
using Marlova.Tests.Engine.Services;
using Web = Marlova.Services.Online;

namespace Marlova.Tests.Game;

/// <summary>
/// A fresh report service with "-reports", a temporary data folder and a stand-in web site that takes every report.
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
        Reports.ResetForTests();
        Log.EchoToStderr = false;
        Options = LaunchSwitches.Parse(["-reports", .. args]);
        Web.BuildOverride = 37;
        _site = new SiteOverride(Server.Address);
    }

    public string PathOf(string name) => System.IO.Path.Combine(Data.Path, name);

    public void WriteFile(string name, string text) => File.WriteAllText(PathOf(name), text);

    /// <summary>A file's text as another process would read it while the game has it open.</summary>
    public string ReadFile(string name)
    {
        using var stream = new FileStream(PathOf(name), FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        return new StreamReader(stream).ReadToEnd();
    }

    public string[] LogLines() => ReadFile(Reports.LogFile).Split('\n')[..^1];

    /// <summary>The reports the site received, as JSON documents.</summary>
    public List<JsonElement> Received => [.. Server.Requests.Select(r => JsonDocument.Parse(r.Body).RootElement)];

    public List<string> ReportedMessages(string prefix) =>
        [.. Received.Select(r => r.GetProperty("message").GetString()!).Where(m => m.StartsWith(prefix, StringComparison.Ordinal))];

    public void Dispose()
    {
        Reports.ResetForTests();
        Data.Context.App.SetArgs([]);
        Web.BuildOverride = null;
        _site.Dispose();
        Server.Dispose();
        Data.Dispose();
        Log.EchoToStderr = _echo;
    }
}
