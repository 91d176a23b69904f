/*
 * Checks the reporter from a log message to the session log on disk and the report received by the
 * local site. ReportsRig supplies a fresh data folder and server: Boot subscribes the reporter to
 * the log of the whole process, while Start leaves it to direct OnLog calls, which keeps other
 * messages out of exact counts. Log lines can be read as soon as the call returns, but reports
 * arrive later, so tests use WaitFor before looking at them. A short sleep precedes checks that
 * nothing more was sent.
 */
using System.Diagnostics;
using System.Text.Json;
using System.Text.RegularExpressions;
using Engine.Core;
using Engine.Services;
using Marlova.Game;
using Marlova.Services;
using Marlova.Tests.Engine.Services;

namespace Marlova.Tests.Game;

[Collection("Engine")]
public sealed partial class ReportsTests
{
    // Seconds right-aligned in seven characters with two decimals, the letter, the message.
    [GeneratedRegex(@"^(?<s>[ 0-9]{3}[0-9]\.[0-9]{2}) \[(?<k>[IWE])\] (?<m>.*)$")]
    private static partial Regex EntryPattern();

    [Fact]
    public void EveryLogMessageOfTheProcessLandsInTheSessionLogInItsFormat()
    {
        using var rig = new ReportsRig();
        // Boot and not Start, since the messages below go through the static Log and would not
        // reach an unsubscribed reporter.
        rig.Boot();
        Log.Info("[Marlova] plain line");
        Log.Warning("[Marlova] a warning");
        Log.Error("[Marlova] an error");
        var worker = new Thread(() => Log.Info("[Marlova] from a worker"));
        worker.Start();
        // Joining the worker puts its line last for certain, so the order can be compared.
        worker.Join();

        var lines = rig.LogLines();
        Assert.Matches(@"^boot build 37 \(.+\) .+ \| .+ \| .+ / .+ \| \d+ MB$", lines[0]);
        // Stack lines don't match the pattern and drop out here. The web site line is left out
        // because it comes from the boot and not from this test.
        var entries = lines.Select(l => EntryPattern().Match(l)).Where(m => m.Success && m.Groups["m"].Value.StartsWith("[Marlova] ") && !m.Groups["m"].Value.StartsWith("[Marlova] web site")).ToList();
        Assert.Equal(
            ["I [Marlova] plain line", "W [Marlova] a warning", "E [Marlova] an error", "I [Marlova] from a worker"],
            entries.Select(m => m.Groups["k"].Value + " " + m.Groups["m"].Value));
        var seconds = entries.Select(m => double.Parse(m.Groups["s"].Value, System.Globalization.CultureInfo.InvariantCulture)).ToList();
        Assert.All(seconds, s => Assert.InRange(s, 0, 60));
        // Sorting must change nothing: the times may repeat but not run backwards.
        Assert.Equal(seconds.Order(), seconds);

        // An error's stack follows it on the lines below, without trailing blank lines.
        var error = Array.FindIndex(lines, l => l.EndsWith("[E] [Marlova] an error"));
        Assert.StartsWith("   at ", lines[error + 1]);
        Assert.Contains(nameof(EveryLogMessageOfTheProcessLandsInTheSessionLogInItsFormat), lines[error + 1]);

        Assert.True(rig.Server.WaitFor(r => r.Any(q => q.Body.Contains("an error"))));
        // Leaves time for a wrongly sent info or warning report to arrive before the check.
        Thread.Sleep(100);
        string[] ours = ["[Marlova] plain line", "[Marlova] a warning", "[Marlova] an error", "[Marlova] from a worker"];
        // Being subscribed, the reporter may also send errors logged elsewhere in the process, so
        // only this test's own messages are compared.
        Assert.Equal(["[Marlova] an error"], rig.ReportedMessages("[Marlova] ").Where(ours.Contains));
    }

    [Fact]
    public void ThePreviousSessionLogIsMovedAsideAtBoot()
    {
        using var rig = new ReportsRig();
        rig.WriteFile(SessionLog.FileName, "last session\n");
        rig.WriteFile(SessionLog.PreviousFileName, "the session before\n");
        // Starting moves the last log over the older one, then opens a new file. In the other
        // order, the last session's text would be lost.
        var reports = rig.Start();
        Assert.Equal("last session\n", rig.ReadFile(SessionLog.PreviousFileName));
        Assert.StartsWith("boot build ", rig.ReadFile(SessionLog.FileName));
    }

    [Fact]
    public void WithoutASessionLogThePreviousOneIsLeftAsItWas()
    {
        using var rig = new ReportsRig();
        rig.WriteFile(SessionLog.PreviousFileName, "the session before\n");
        // With nothing to move, the start must not delete the previous log, which may be the only
        // record of an earlier crash.
        var reports = rig.Start();
        Assert.Equal("the session before\n", rig.ReadFile(SessionLog.PreviousFileName));
    }

    [Fact]
    public void WithoutTheSwitchTheDesktopKeepsNoLogAndSendsNothing()
    {
        using var rig = new ReportsRig();
        // Given plain options in place of the rig's, which would include -reports.
        using var reports = Reporter.Boot(new LaunchOptions());
        Log.Error("[Marlova] not reported");
        Assert.False(File.Exists(rig.PathOf(SessionLog.FileName)));
        // No installation id is made either, so a desktop without the switch gets no file from the
        // reporter.
        Assert.False(File.Exists(rig.PathOf(Installation.File)));
        Thread.Sleep(100);
        Assert.Empty(rig.Server.Requests);
    }

    [Fact]
    public void ADisposedReporterHearsNoMoreAndLetsGoOfItsLog()
    {
        using var rig = new ReportsRig();
        var reports = rig.Boot();
        Log.Info("[Marlova] while it runs");
        // The rig disposes this same reporter again at the end, so a second Dispose must do no
        // harm.
        reports.Dispose();
        Log.Info("[Marlova] after it ended");
        Log.Error("[Marlova] an error after it ended");

        var lines = rig.LogLines();
        Assert.Contains(lines, l => l.EndsWith("[I] [Marlova] while it runs"));
        Assert.DoesNotContain(lines, l => l.Contains("after it ended"));
        // Closed: the file opens for this process alone, as it could not while the reporter wrote to it.
        using (new FileStream(rig.PathOf(SessionLog.FileName), FileMode.Open, FileAccess.ReadWrite, FileShare.None)) { }
        Thread.Sleep(100);
        Assert.Empty(rig.ReportedMessages("[Marlova] an error after"));
    }

    [Fact]
    public void TheReportTestSwitchSendsATestError()
    {
        using var rig = new ReportsRig("-reporttest");
        rig.Boot();
        // Looks for this message and not for a number of requests, since another report could come
        // first.
        Assert.True(rig.Server.WaitFor(_ => rig.ReportedMessages("[Marlova] report test").Count > 0));
        var report = rig.Received.Single(r => r.GetProperty("message").GetString() == "[Marlova] report test (-reporttest)");
        Assert.Equal("error", report.GetProperty("kind").GetString());
    }

    /// <summary>
    /// Reports are limited by message and by session, the log by neither. The message alone decides
    /// what is a duplicate: failure 0 comes from i = 0, 10, 20 and 30, as exception, error, error
    /// and exception, and may be sent once.
    /// </summary>
    [Fact]
    public void EachDistinctErrorIsReportedOnceAndAtMostEightASession()
    {
        using var rig = new ReportsRig();
        var reports = rig.Start();
        // Ten distinct errors, each logged four times from several threads at once.
        Parallel.For(0, 40, new ParallelOptions { MaxDegreeOfParallelism = 8 }, i =>
            reports.OnLog("[Marlova] failure " + (i % 10), "   at Somewhere()", i % 3 == 0 ? LogType.Exception : LogType.Error));
        reports.OnLog("[Marlova] a warning is never reported", "", LogType.Warning);
        reports.OnLog("[Marlova] nor is a plain line", "", LogType.Info);
        Assert.True(rig.Server.WaitFor(r => r.Length >= Reporter.MaxLiveReports));
        // WaitFor returns at the eighth report; the pause gives a ninth the time to show up if the
        // limit failed under parallel calls.
        Thread.Sleep(300);
        // A message not seen before, so only the session's limit can hold it back.
        reports.OnLog("[Marlova] an eleventh failure", "", LogType.Error);
        Thread.Sleep(200);

        var messages = rig.ReportedMessages("[Marlova] ");
        Assert.Equal(Reporter.MaxLiveReports, messages.Count);
        Assert.Equal(messages.Count, messages.Distinct().Count());
        Assert.All(messages, m => Assert.StartsWith("[Marlova] failure ", m));
        Assert.All(rig.Server.Requests, r => Assert.Equal("/report", r.Path));
        // 40 failures, the warning and the plain line, and the late failure: all 43 are in the
        // log, though only eight were sent.
        Assert.Equal(40 + 2 + 1, rig.LogLines().Count(l => l.Contains("[Marlova] ")));
    }

    [Fact]
    public void AReportCarriesEveryFieldInItsOrder()
    {
        using var rig = new ReportsRig();
        var reports = rig.Start();
        reports.OnLog("[Marlova] before the fault", "", LogType.Info);
        // The blanks and line break at the end of the stack are deliberate: the report's stack
        // field keeps them, the log drops them.
        reports.OnLog("IOException: disk full", "   at Save()\n   at Frame()  \n", LogType.Exception);
        Assert.True(rig.Server.WaitFor(r => r.Length == 1));

        var request = rig.Server.Requests[0];
        Assert.Equal("POST", request.Method);
        Assert.Contains("Content-Type: application/json; charset=utf-8", request.Head, StringComparison.OrdinalIgnoreCase);
        var r = JsonDocument.Parse(request.Body).RootElement;
        // Compares names in sequence, so a field that is added, renamed or moved fails here.
        Assert.Equal(
            ["kind", "install", "version", "device", "os", "gpu", "message", "stack", "log", "build", "memoryMb", "time", "exit", "recording"],
            r.EnumerateObject().Select(p => p.Name));
        Assert.Equal("exception", r.GetProperty("kind").GetString());
        // The id is read from the file, which ties the one sent to the one stored.
        Assert.Equal(rig.ReadFile(Installation.File), r.GetProperty("install").GetString());
        Assert.Equal(Device.AppVersion, r.GetProperty("version").GetString());
        Assert.Equal(Device.Model, r.GetProperty("device").GetString());
        Assert.Equal(Device.OperatingSystem, r.GetProperty("os").GetString());
        Assert.Equal(Device.GraphicsDeviceName + " / " + Device.GraphicsApiVersion, r.GetProperty("gpu").GetString());
        Assert.Equal("IOException: disk full", r.GetProperty("message").GetString());
        Assert.Equal("   at Save()\n   at Frame()  \n", r.GetProperty("stack").GetString());
        Assert.Equal(37, r.GetProperty("build").GetInt32());
        Assert.Equal(Device.SystemMemoryMb, r.GetProperty("memoryMb").GetInt32());
        Assert.InRange(r.GetProperty("time").GetDouble(), 0.0, 60.0);

        // The log is the tail at the moment of the fault, the fault's own entry (stack trimmed) last.
        var log = r.GetProperty("log").GetString()!.Split('\n');
        Assert.StartsWith("boot build 37 ", log[0]);
        // Counted from the end, because the number of boot lines isn't fixed: the last two are the
        // stack, the third last is the fault and the fourth last is the line before it.
        Assert.EndsWith("[I] [Marlova] before the fault", log[^4]);
        Assert.EndsWith("[E] IOException: disk full", log[^3]);
        Assert.Equal(["   at Save()", "   at Frame()"], log[^2..]);

        var exit = r.GetProperty("exit");
        Assert.Equal(["reason", "description", "trace", "traceBase64", "importance", "status", "timestamp", "pssKb", "rssKb"],
            exit.EnumerateObject().Select(p => p.Name));
        // An error report has no process exit to describe, yet the object is sent with empty
        // strings and zeros and not left out.
        Assert.All(exit.EnumerateObject(), p => Assert.True(p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString() == "" : p.Value.GetInt64() == 0));
    }

    [Fact]
    public void AGraphicsDeviceNamedAfterBootIsInLaterReports()
    {
        // These values are static and shared by the whole process, so they are kept here and put
        // back in the finally block.
        var (name, api, memory) = (Device.GraphicsDeviceName, Device.GraphicsApiVersion, Device.GraphicsMemoryMb);
        using var rig = new ReportsRig();
        try
        {
            Device.SetGraphics("", "", 0);
            var reports = rig.Start();
            Assert.EndsWith("| unknown / unknown | " + Device.SystemMemoryMb + " MB", rig.LogLines()[0]);
            Device.SetGraphics("Test GPU", "OpenGL 3.3", 512);
            // New must read the device at the time of the call; names remembered from the start
            // would still be unknown.
            Assert.Equal("Test GPU / OpenGL 3.3", reports.New("error").gpu);
        }
        finally { Device.SetGraphics(name, api, memory); }
    }

    [Fact]
    public void TheSessionLogStopsGrowingButTheTailKeepsTheLatestLines()
    {
        using var rig = new ReportsRig();
        var reports = rig.Start();
        // Enough lines to pass the file's limit, while the reporter goes on keeping the latest
        // ones for reports.
        for (var i = 1; i <= 1600; i++) reports.OnLog("[Marlova] line " + i, "", LogType.Info);
        reports.OnLog("[Marlova] the fault", "", LogType.Error);

        var file = rig.LogLines();
        var before = Array.FindIndex(file, l => l.EndsWith("[Marlova] line 1")); // the boot's own lines come first
        Assert.Equal(SessionLog.MaxLines, file.Length);
        Assert.EndsWith("[Marlova] line " + (SessionLog.MaxLines - before), file[^1]);
        Assert.DoesNotContain(file, l => l.EndsWith("[Marlova] the fault"));
        Assert.True(rig.Server.WaitFor(r => r.Length == 1));
        var tail = rig.Received[0].GetProperty("log").GetString()!.Split('\n');
        Assert.Equal(SessionLog.TailLines, tail.Length);
        Assert.EndsWith("[Marlova] line " + (1600 - SessionLog.TailLines + 2), tail[0]); // lines the file no longer took
        Assert.EndsWith("[E] [Marlova] the fault", tail[^1]);
    }

    [Fact]
    public void TheInstallationIdIsMadeOnceAndKeptAcrossLaunches()
    {
        using var rig = new ReportsRig();
        var reports = rig.Start();
        var id = reports.New("error").install;
        Assert.Matches("^[0-9a-f]{12}$", id);
        Assert.Equal(id, rig.ReadFile(Installation.File));

        // A line break after the id, as an editor may leave, must neither enter the id nor cause a
        // new one to be made.
        rig.WriteFile(Installation.File, id + "\n");
        reports = rig.Start();
        Assert.Equal(id, reports.New("error").install);
    }

    [Theory]
    [InlineData("a folder in its place")]
    [InlineData("locked by another process")]
    public void AnUnreadableInstallationIdIsAQuestionMark(string how)
    {
        using var rig = new ReportsRig();
        FileStream? locked = null;
        // Two ways for the read to fail: a folder can't be opened as a file, and FileShare.None
        // keeps other opens out while the stream is held.
        if (how == "a folder in its place") Directory.CreateDirectory(rig.PathOf(Installation.File));
        else
        {
            rig.WriteFile(Installation.File, "0123456789ab");
            locked = new FileStream(rig.PathOf(Installation.File), FileMode.Open, FileAccess.ReadWrite, FileShare.None);
        }
        // In the folder case this is null, which using accepts.
        using (locked)
        {
            var reports = rig.Start();
            Assert.Equal("?", reports.New("error").install);
        }
        // The missing id must not stop the rest of the start: the session log is still opened.
        Assert.StartsWith("boot build ", rig.ReadFile(SessionLog.FileName));
    }

    [Fact]
    public void ARotationThatFailsTurnsReportsOffWithoutReachingTheGame()
    {
        using var rig = new ReportsRig();
        using var log = new LogCapture();
        rig.WriteFile(SessionLog.FileName, "last session\n");
        // A folder with something inside it stands where the old log should go, so the move can't
        // simply replace it.
        Directory.CreateDirectory(rig.PathOf(Path.Combine(SessionLog.PreviousFileName, "in the way")));
        var reports = rig.Start();
        Assert.True(log.Has("[Marlova] reports off: ", LogType.Warning));
        // The log that couldn't be moved is kept, not overwritten by the new session.
        Assert.Equal("last session\n", rig.ReadFile(SessionLog.FileName));
    }

    [Theory]
    [InlineData("down")]
    [InlineData("slow")]
    public void AReportServerThatIsDownOrSlowNeverHoldsTheGameNorLosesALine(string server)
    {
        using var rig = new ReportsRig();
        // Replaces the rig's address in the "down" case. Declared after the rig, it is disposed
        // first, so the addresses are undone in reverse order.
        using var dead = server == "down" ? new SiteOverride(SiteServer.DeadAddress()) : null;
        // Set before Boot, so that even a report sent during the start meets a server that holds
        // its answer.
        rig.Server.Answer = SiteServer.Hold;
        rig.Boot();
        var slowest = 0.0;
        var clock = new Stopwatch();
        for (var i = 0; i < 30; i++)
        {
            clock.Restart();
            Log.Error("[Marlova] fault " + i);
            Log.Info("[Marlova] after fault " + i);
            // Keeps the worst pair of calls, because an average would hide a single long stall.
            slowest = Math.Max(slowest, clock.Elapsed.TotalMilliseconds);
        }
        Assert.True(slowest < 250, "logging took " + slowest + " ms");
        var lines = rig.LogLines();
        for (var i = 0; i < 30; i++)
        {
            // Thirty different errors pass the limit on reports, yet each one must be in the log.
            Assert.Contains(lines, l => l.EndsWith("[E] [Marlova] fault " + i));
            Assert.Contains(lines, l => l.EndsWith("[I] [Marlova] after fault " + i));
        }
    }

    [Fact]
    public void LinesFromManyThreadsAtOnceStayWhole()
    {
        using var rig = new ReportsRig();
        rig.Boot();
        Parallel.For(0, 8, t =>
        {
            // The long tail of x makes a line broken up by another thread easy to see, and the
            // thread and line numbers make all 800 different.
            for (var i = 0; i < 100; i++) Log.Info("[Marlova] thread " + t + " line " + i + " " + new string('x', 200));
        });
        var ours = rig.LogLines().Where(l => l.Contains("[Marlova] thread ")).ToList();
        Assert.Equal(800, ours.Count);
        Assert.All(ours, l => Assert.Matches(@"^[ 0-9]{3}[0-9]\.[0-9]{2} \[I\] \[Marlova\] thread \d line \d+ x{200}$", l));
        // Together with the count, this shows that no line was lost and another written twice in
        // its place.
        Assert.Equal(800, ours.Distinct().Count());
    }
}
