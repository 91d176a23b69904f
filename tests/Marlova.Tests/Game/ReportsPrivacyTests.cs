/*
 * Checks that the home folder and the account name are removed from what a report sends. The first
 * test gives single texts to PrivacyScrubber.Scrub; the second follows an error from OnLog through
 * the reporter to the body the server receives, then scrubs a whole report object directly.
 */
using System.Text;
using System.Text.Json;
using Engine.Core;
using Marlova.Services;

namespace Marlova.Tests.Game;

[Collection("Engine")]
public sealed class ReportsPrivacyTests
{
    /// <summary>
    /// The folder counts only as a whole path part: /home/alicette isn't /home/alice, though the
    /// name inside it is still replaced. For the account al, "al's" changes and "also" stays. A
    /// home of "/" must be left alone, or the slashes of ordinary paths would turn into tildes.
    /// </summary>
    [Theory]
    [InlineData("/home/alice", "alice", "/home/alice/marlova/assets/Hero/Hero.glb not found", "~/marlova/assets/Hero/Hero.glb not found")]
    [InlineData("/home/alice/", "alice", "at Load() in /home/alice/src/Save.cs:line 3", "at Load() in ~/src/Save.cs:line 3")]
    [InlineData("/home/alice", "alice", "cwd /home/alice", "cwd ~")]
    [InlineData("/home/alice", "alice", "file:///home/alice/a.png", "file://~/a.png")]
    [InlineData("/home/alice", "alice", "/home/alicette/x and /home/alice.bak", "/home/<user>tte/x and /home/<user>.bak")]
    [InlineData("/home/alice", "alice", "user Alice logged in as ALICE", "user <user> logged in as <user>")]
    [InlineData(@"C:\Users\Alice", "Alice", @"C:\Users\Alice\AppData\m.log and C:/Users/Alice/x", @"~\AppData\m.log and ~/x")]
    [InlineData("/home/al", "al", "al's /home/al/x, also /home/al", "<user>'s ~/x, also ~")]
    [InlineData("/", "root", "/etc/hosts", "/etc/hosts")]
    [InlineData("/root", "root", "/root/.local/share/marlova/prefs.json", "~/.local/share/marlova/prefs.json")]
    public void TheHomeFolderBecomesATildeAndTheAccountNameGoes(string home, string account, string text, string sent)
    {
        Assert.Equal(sent, PrivacyScrubber.Scrub(text, home, account));
    }

    [Fact]
    public void AReportLeavesTheMachineWithoutTheHomePathInItsMessageStackLogOrTrace()
    {
        using var rig = new ReportsRig();
        var reports = rig.Start(privacy: new PrivacyScrubber("/home/alice", "alice"));
        const string asset = "/home/alice/games/marlova/assets/Hero/Hero.glb";
        // This line isn't an error and sends nothing itself, but it reaches the site in the log of
        // the next report.
        reports.OnLog("[Marlova] loading " + asset, "", LogType.Info);
        reports.OnLog("FileNotFoundException: " + asset, "   at Load() in /home/alice/src/Hero.cs:line 12\n", LogType.Exception);
        // Reports arrive on their own time, so the request must be awaited before its body is
        // read.
        Assert.True(rig.Server.WaitFor(r => r.Length == 1));

        var body = rig.Server.Requests[0].Body;
        // Searches the whole body whatever the case, so a leak in a field not checked below shows
        // too.
        Assert.DoesNotContain("alice", body, StringComparison.OrdinalIgnoreCase);
        var r = JsonDocument.Parse(body).RootElement;
        Assert.Equal("FileNotFoundException: ~/games/marlova/assets/Hero/Hero.glb", r.GetProperty("message").GetString());
        Assert.Equal("   at Load() in ~/src/Hero.cs:line 12\n", r.GetProperty("stack").GetString());
        Assert.Contains("[I] [Marlova] loading ~/games/marlova/assets/Hero/Hero.glb", r.GetProperty("log").GetString());

        // The raw bytes of an exit's trace are cleaned as well, and the caller's report is left as it was.
        var report = reports.New("exit");
        report.exit.trace = "backtrace: " + asset;
        // Base64 hides the path from a plain text search, so the scrubber has to decode, clean and
        // encode this field again.
        report.exit.traceBase64 = Convert.ToBase64String(Encoding.UTF8.GetBytes("#00 pc 0004 " + asset));
        report.recording = "TVJFQwE=";
        var sent = new PrivacyScrubber("/home/alice", "alice").Scrub(report);
        // The run's recording travels as it is: the site replays it.
        Assert.Equal("TVJFQwE=", sent.recording);
        Assert.Equal("backtrace: ~/games/marlova/assets/Hero/Hero.glb", sent.exit.trace);
        Assert.Equal("#00 pc 0004 ~/games/marlova/assets/Hero/Hero.glb", Encoding.UTF8.GetString(Convert.FromBase64String(sent.exit.traceBase64)));
        // Scrub must return a separate report; changing the one passed in would alter the caller's
        // trace.
        Assert.Equal("backtrace: " + asset, report.exit.trace);
    }
}
