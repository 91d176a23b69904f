/*
 * Checks how the game learns of a newer build, opens its download page and shares an invitation.
 * The update tests step a headless host against a local SiteServer: the component sends its
 * request, the server answers from its own threads, and the result is read back from the log, the
 * Available event and Pending. The other two classes call Install and Share directly or press the
 * game's buttons, then read what Phone was left with. Site address, build number and clipboard are
 * static or process-wide, so tests put them in a known state first.
 */
using Marlova.UI;
using System.Diagnostics;
using Engine.Core;
using Engine.Headless;
using Engine.Services;
using Marlova.Services;
using Marlova.Simulation.Contract;
using Marlova.Tests.Engine.Services;
using Web = Marlova.Services.Online;

namespace Marlova.Tests.Game;

/// <summary>
/// The shared collection keeps these tests from running beside others that use the same
/// process-wide state. xUnit builds a new instance for each test case, so each one starts with its
/// own server, host and empty list of announcements.
/// </summary>
[Collection("Engine")]
public sealed class UpdatesTests : IDisposable
{
    private const string CheckLine = "[Marlova] update check: ";
    private const string FailedLine = "[Marlova] update check failed: ";

    private readonly SiteServer _server = new();
    private readonly SiteOverride _site;
    private readonly LogCapture _log = new();
    private readonly HeadlessHost _host = new(["-updatecheck"]);
    private readonly Updates _updates;
    private readonly List<LatestBuild> _announced = [];
    /// <summary>
    /// Written by the test and read on the server's threads while they answer, hence volatile.
    /// </summary>
    private volatile int _serverBuild = 38;

    public UpdatesTests()
    {
        // Set here because a field initialiser cannot refer to _server, whose port is known only
        // once it listens.
        _site = new SiteOverride(_server.Address);
        Web.BuildOverride = 37;
        // The field is read at each request, so a test changes the next reply just by setting
        // _serverBuild; 38 gives build 38 and version 1.0.38.
        _server.Answer = (_, _) => Task.FromResult((200, "{\"build\":" + _serverBuild + ",\"version\":\"1.0." + _serverBuild + "\"}"));
        _updates = _host.Context.Scene.Create("GameController").AddComponent(new Updates { Requested = true });
        _updates.Available += l => _announced.Add(l);
    }

    public void Dispose()
    {
        // The host goes first, so no frame can start a check once the site address is restored and
        // the server is gone.
        _host.Dispose();
        _log.Dispose();
        _site.Dispose();
        _server.Dispose();
        Web.BuildOverride = null;
    }

    /// <summary>
    /// Counts finished checks, good or failed; a rise in this number is how Check knows that its
    /// own check has ended.
    /// </summary>
    private int Outcomes
    {
        get { lock (_log.Lines) return _log.Lines.Count(l => l.Message.StartsWith(CheckLine, StringComparison.Ordinal) || l.Message.StartsWith(FailedLine, StringComparison.Ordinal)); }
    }

    /// <summary>
    /// The shorter prefix matches both kinds of outcome. Last throws when there is none, so read
    /// this only after a check has finished.
    /// </summary>
    private string LastOutcome
    {
        get { lock (_log.Lines) return _log.Lines.Last(l => l.Message.StartsWith("[Marlova] update check", StringComparison.Ordinal)).Message; }
    }

    /// <summary>Steps frames (with real time passing for the network) until the condition holds.</summary>
    private void StepUntil(Func<bool> done, double seconds = 5)
    {
        var clock = Stopwatch.StartNew();
        while (!done() && clock.Elapsed.TotalSeconds < seconds)
        {
            _host.Step();
            Thread.Sleep(2);
        }
        // Evaluated once more after the loop, so a condition met by the very last step still
        // passes.
        Assert.True(done(), "gave up waiting after " + seconds + " s");
    }

    /// <summary>One check to its end: the first on the first frame, later ones when the game regains focus.</summary>
    private void Check()
    {
        var before = Outcomes;
        if (_host.Context.Time.FrameCount > 0)
        {
            _host.Context.Pause(true);
            _host.Context.Pause(false);
        }
        // Waits for Busy to clear as well as for the new line, because focus regained during a
        // running check is held back until that check ends.
        StepUntil(() => Outcomes > before && !_updates.Busy);
    }

    [Fact]
    public void ANewerBuildIsAnnouncedOnceAndAnEvenNewerOneAgain()
    {
        Check();
        Assert.Equal([38], _announced.Select(l => l.build));
        Assert.Equal("1.0.38", _announced[0].version);
        Assert.Equal(38, _updates.Pending?.build);
        Assert.Equal(CheckLine + "this build 37, server 38", LastOutcome);

        Check();
        Check();
        Assert.Equal([38], _announced.Select(l => l.build));

        _serverBuild = 39;
        Check();
        Check();
        Assert.Equal([38, 39], _announced.Select(l => l.build));
        Assert.Equal(39, _updates.Pending?.build);
        // Five calls of Check made five requests, so the silent ones did ask the server and found
        // nothing new to announce.
        Assert.Equal(5, _server.Requests.Length);
    }

    [Theory]
    [InlineData(37, 37)]
    [InlineData(37, 12)]
    [InlineData(0, 50)]
    public void NothingIsAnnouncedForAnEqualOrOlderBuildNorToABuildWithoutNumber(int thisBuild, int server)
    {
        // No frame has run yet, so this replaces the constructor's 37 before the first check. With
        // 0 even a server at 50 announces nothing.
        Web.BuildOverride = thisBuild;
        _serverBuild = server;
        Check();
        Assert.Empty(_announced);
        Assert.Null(_updates.Pending);
        Assert.Equal(CheckLine + "this build " + thisBuild + ", server " + server, LastOutcome);
    }

    [Fact]
    public void TheRequestAsksForTheLatestBuildWithTheCurrentTimeAgainstCaches()
    {
        // The two clock readings enclose the request, so its t value, in UTC ticks, must lie
        // between them.
        var before = DateTime.UtcNow.Ticks;
        Check();
        var after = DateTime.UtcNow.Ticks;
        var request = Assert.Single(_server.Requests);
        Assert.Equal("GET", request.Method);
        Assert.StartsWith("/latest.json?t=", request.Path);
        var ticks = long.Parse(request.Path["/latest.json?t=".Length..]);
        Assert.InRange(ticks, before, after);
    }

    [Theory]
    [InlineData("status", "HTTP 503")]
    [InlineData("time-out", "timed out")]
    [InlineData("unreachable", "")]
    public void AFailedCheckLogsWhyAndAnnouncesNothing(string failure, string because)
    {
        // This override nests inside the constructor's: disposed at the end of the test, it puts
        // the server's address back before Dispose restores the variable's first value. A null is
        // simply skipped by using.
        using var dead = failure == "unreachable" ? new SiteOverride(SiteServer.DeadAddress()) : null;
        // The body names build 99, newer than 37, so an empty list shows that the body of a failed
        // reply is not acted on.
        if (failure == "status") _server.Answer = (_, _) => Task.FromResult((503, "{\"build\":99}"));
        if (failure == "time-out")
        {
            // Hold never answers while the server lives, so only the time-out can end this check,
            // well within the 5 s that StepUntil allows.
            _updates.RequestTimeout = 0.3f;
            _server.Answer = SiteServer.Hold;
        }
        Check();
        Assert.StartsWith(FailedLine, LastOutcome);
        Assert.Contains(because, LastOutcome[FailedLine.Length..]);
        Assert.True(LastOutcome.Length > FailedLine.Length, "the failure says why");
        Assert.True(_log.Has(FailedLine, LogType.Warning));
        Assert.Empty(_announced);
        Assert.False(_updates.Busy);
    }

    [Theory]
    [InlineData("huge", "reply larger than 262144 bytes")]
    [InlineData("endless", "reply larger than 262144 bytes")]
    [InlineData("unbounded", "reply larger than 262144 bytes")]
    [InlineData("trickle", "timed out")]
    public void ASiteThatSendsTooMuchOrTooSlowlyFailsTheCheck(string how, string because)
    {
        var sent = new System.Runtime.CompilerServices.StrongBox<long>();
        using var misbehaving = new Marlova.Tests.Engine.Services.LoopbackServer(Marlova.Tests.Engine.Services.LoopbackServer.Misbehaving(how, sent));
        using var site = new SiteOverride(misbehaving.Url(""));
        _updates.RequestTimeout = 0.5f;
        Check();
        // Compares only the start of the message. Math.Min keeps the slice in range when the
        // message is shorter than expected, so the test then fails on the comparison and not with
        // an exception.
        Assert.Equal(FailedLine + because, LastOutcome[..Math.Min(LastOutcome.Length, (FailedLine + because).Length)]);
        Assert.Empty(_announced);
        Assert.Null(_updates.Pending);
        Assert.False(_updates.Busy);
    }

    [Fact]
    public void AReplyThatIsNotJsonLogsAnEmptyServerNumber()
    {
        _server.Answer = (_, _) => Task.FromResult((200, "<html>maintenance</html>"));
        Check();
        // Such a reply counts as a completed check, not a failed one: the line has the ordinary
        // prefix and nothing after "server ".
        Assert.Equal(CheckLine + "this build 37, server ", LastOutcome);
        Assert.Empty(_announced);
    }

    [Fact]
    public void FocusRegainedDuringACheckWaitsForItToFinish()
    {
        // Without this option SetResult could run the server's waiting continuation on the test's
        // own thread.
        var release = new TaskCompletionSource<(int, string)>(TaskCreationOptions.RunContinuationsAsynchronously);
        _server.Answer = (_, _) => release.Task;
        _host.Step();
        // The server records a request before answering it, so the check is known to be in flight
        // while its reply is held.
        Assert.True(_server.WaitFor(r => r.Length == 1));
        _host.Run(300); // five seconds into the check
        _host.Context.Pause(true);
        _host.Context.Pause(false);
        // Real time passes here so that a second request sent too early would have reached the
        // server before the count is checked.
        for (var i = 0; i < 30; i++)
        {
            _host.Step();
            Thread.Sleep(2);
        }
        Assert.True(_updates.Busy);
        Assert.Single(_server.Requests);

        // The first request already waits on release.Task; the new responder serves only requests
        // that come after it.
        _server.Answer = (_, _) => Task.FromResult((200, "{\"build\":38}"));
        release.SetResult((200, "{\"build\":38}"));
        // Focus is not changed again: the second request comes from the regain during the first
        // check. Both replies say 38, so only one announcement follows.
        StepUntil(() => _server.Requests.Length == 2);
        StepUntil(() => Outcomes == 2 && !_updates.Busy);
        Assert.Equal([38], _announced.Select(l => l.build));
    }

    [Fact]
    public void ChecksComeBackEveryTenMinutes()
    {
        // The first check runs at the start; large steps of 0.1 s then bring game time to within
        // half a second of the next one without waiting for it.
        Check();
        while (_host.Context.Time.SinceStart < Updates.Every - 0.5) _host.Step(0.1f);
        // Gives a request sent too early the real time it needs to arrive before the count is
        // taken.
        Thread.Sleep(50);
        _host.Step(0.1f);
        Assert.Single(_server.Requests);
        StepUntil(() => _server.Requests.Length == 2);
        Assert.True(_host.Context.Time.SinceStart >= Updates.Every);
    }

    [Fact]
    public void WithoutTheSwitchTheDesktopNeverChecks()
    {
        // A second host without the switch, and a component without Requested. The site still
        // points at _server and the fixture's own host is never stepped, so a request seen there
        // could come only from this one.
        using var host = new HeadlessHost();
        var updates = host.Context.Scene.Create("GameController").AddComponent<Updates>();
        for (var i = 0; i < 20; i++)
        {
            host.Step();
            Thread.Sleep(2);
        }
        updates.OnAppFocus(true);
        host.Run(5);
        Thread.Sleep(50);
        Assert.Empty(_server.Requests);
    }
}

[Collection("Engine")]
public sealed class InstallAndShareTests
{
    /// <summary>
    /// A null removes the variable, which leaves the game's own site. A trailing slash must not be
    /// doubled before "download", and plain http is accepted here for the local machine but not for
    /// an outside host.
    /// </summary>
    [Theory]
    [InlineData(null, "https://marlova.app/download")]
    [InlineData("https://beta.marlova.app/game/", "https://beta.marlova.app/game/download")]
    [InlineData("http://127.0.0.1:8123", "http://127.0.0.1:8123/download")]
    [InlineData("http://localhost:8123/test", "http://localhost:8123/test/download")]
    [InlineData("http://example.com", "https://marlova.app/download")] // refused as a site: the game's own
    public void InstallOpensTheSitesDownloadPage(string? site, string url)
    {
        using var host = new HeadlessHost();
        using var over = new SiteOverride(site);
        using var log = new LogCapture();
        Updates.Install();
        Assert.Equal(url, Phone.LastOpenedUrl);
        Assert.False(log.Has("[Marlova] refusing to open", LogType.Warning));
    }

    [Fact]
    public void ShareOnTheDesktopLogsTheFailureAndLeavesTheTextOnTheClipboard()
    {
        using var log = new LogCapture();
        Phone.SetClipboard(null);
        // A different text goes in first, so finding the invitation afterwards proves that Share
        // put it there even though sharing itself failed.
        Phone.Clipboard = "something else";
        const string text = "Come play Marlova! https://marlova.app";
        Updates.Share(text);
        Assert.True(log.Has("[Marlova] share failed: ", LogType.Warning));
        Assert.Equal(text, Phone.Clipboard);
    }
}

[Collection("Engine")]
public sealed class ShareFromTheGameTests
{
    [Theory]
    [InlineData("fr", "INVITATION COPIÉE !", "Viens jouer à Marlova ! https://marlova.app")]
    [InlineData("en", "INVITATION COPIED!", "Come play Marlova! https://marlova.app")]
    public void SharingOnTheDesktopSaysTheInvitationIsOnTheClipboard(string lang, string said, string invitation)
    {
        using var h = new Game.GameHarness("-lang", lang);
        Phone.SetClipboard(null);
        // The presses follow the player's path: settings, then the invitation, then its share
        // button.
        h.Game.Ui.Press(ButtonId.Settings);
        h.Game.Ui.Press(ButtonId.Invite);
        Assert.True(h.Game.Ui.Press(ButtonId.Share));
        Assert.Equal(invitation, Phone.Clipboard);
        // Said on the button itself, not in a message over the QR code.
        Assert.Equal(said, h.Game.Ui.ConfirmText(ButtonId.Share));
        Assert.Equal("", h.Game.Ui.ToastText);
    }
}
