/*
 * Checks how start-up turns the system's records of earlier process exits into log lines and
 * reports to the site. A ReportsRig stands for one installation: its files outlast a Start, so
 * starting it twice plays two sessions in a row, and its server collects what was sent. The marker
 * file links the sessions by holding the newest timestamp dealt with, and it moves on only when
 * the reports were taken. The later tests call the static helpers of ExitReports directly for the
 * choice of exits, their names, the traces and the log tail.
 */
using System.Diagnostics;
using System.Text.Json;
using Engine.Services;
using Marlova.Services;

namespace Marlova.Tests.Game;

/// <summary>
/// Test classes in the same xUnit collection do not run in parallel with each other.
/// </summary>
[Collection("Engine")]
public sealed class ExitReportsTests
{
    /// <summary>
    /// Makes a record with fixed status and memory figures, which the report test expects to find
    /// again unchanged.
    /// </summary>
    private static ProcessExit Exit(int reason, int importance, long timestamp, string description = "") => new()
    {
        Reason = reason,
        Importance = importance,
        Status = 9,
        Description = description,
        Timestamp = timestamp,
        PssKb = 81234,
        RssKb = 123456,
    };

    /// <summary>
    /// Counts among exit reports only, so reports of another kind do not shift the index.
    /// </summary>
    private static JsonElement ExitReport(ReportsRig rig, int index) =>
        rig.Received.Where(r => r.GetProperty("kind").GetString() == "exit").ElementAt(index);

    /// <summary>
    /// Without a source of exits there is nothing to remember, so no marker is written. An empty
    /// list from a working source is different: it writes a 0.
    /// </summary>
    [Fact]
    public void TheDesktopHasNoExitRecordsAndSaysSo()
    {
        using var rig = new ReportsRig();
        rig.Start();
        Assert.Contains("exit info unavailable: this desktop keeps no records of process exits", rig.LogLines());
        Assert.False(File.Exists(rig.PathOf(ExitReports.MarkerFile)));
    }

    [Fact]
    public void ExitsWorthKnowingAreReportedOnceWithThePreviousLog()
    {
        using var rig = new ReportsRig();
        rig.WriteFile(SessionLog.FileName, string.Concat(Enumerable.Range(1, 500).Select(i => "old line " + i + "\n")));
        var crash = Exit(4, 400, 200, "java.lang.RuntimeException");
        // The trace mixes characters that are kept, tab and line feed, with ones that each become
        // a dot: the control character, the replacement character and the carriage return.
        crash.Trace = "trace\u0001line\tone\nline two\uFFFD\r";
        // These bytes are not valid UTF-8, so they can only arrive intact through the separate
        // Base64 field.
        crash.TraceBytes = [0xFF, 0x00, 0x7F, 0x80];
        // All four are logged, but only the crash and the ANR are worth a report. The timestamps
        // are out of order on purpose of the marker check: the newest, 200, is not in the last
        // record.
        IReadOnlyList<ProcessExit> records =
        [
            Exit(3, 400, 100, "killed in the background"),
            crash,
            Exit(6, 100, 150, "input dispatching timed out"),
            Exit(1, 100, 120, "exited"),
        ];
        rig.Start(exits: max => records.Take(max).ToList());

        var lines = rig.LogLines();
        Assert.Contains("previous exit: LowMemory importance 400 status 9 killed in the background", lines);
        Assert.Contains("previous exit: Crash importance 400 status 9 java.lang.RuntimeException", lines);
        Assert.Contains("previous exit: ANR importance 100 status 9 input dispatching timed out", lines);
        Assert.Contains("previous exit: ExitSelf importance 100 status 9 exited", lines);

        // Start-up waits for exit reports, so they are there by now, in the order the system gave them.
        var exits = rig.Received.Where(r => r.GetProperty("kind").GetString() == "exit").ToList();
        Assert.Equal(["Crash: java.lang.RuntimeException", "ANR: input dispatching timed out"], exits.Select(e => e.GetProperty("message").GetString()));
        var first = exits[0];
        Assert.Equal(string.Join("\n", Enumerable.Range(101, 400).Select(i => "old line " + i)), first.GetProperty("log").GetString());
        // An exit report describes a process that is gone, so it has no stack of its own and its
        // time is 0; the details are under "exit".
        Assert.Equal("", first.GetProperty("stack").GetString());
        Assert.Equal(0, first.GetProperty("time").GetDouble());
        var exit = first.GetProperty("exit");
        Assert.Equal("Crash", exit.GetProperty("reason").GetString());
        Assert.Equal("java.lang.RuntimeException", exit.GetProperty("description").GetString());
        Assert.Equal("trace.line\tone\nline two..", exit.GetProperty("trace").GetString());
        Assert.Equal(Convert.ToBase64String([0xFF, 0x00, 0x7F, 0x80]), exit.GetProperty("traceBase64").GetString());
        Assert.Equal(400, exit.GetProperty("importance").GetInt32());
        Assert.Equal(9, exit.GetProperty("status").GetInt32());
        Assert.Equal(200, exit.GetProperty("timestamp").GetInt64());
        Assert.Equal(81234, exit.GetProperty("pssKb").GetInt64());
        Assert.Equal(123456, exit.GetProperty("rssKb").GetInt64());
        // Later exit reports carry this session's tail instead.
        Assert.StartsWith("boot build 37 ", exits[1].GetProperty("log").GetString());
        // The marker takes the highest timestamp of the list, not that of the last record, 120
        // here, which would bring the crash back at the next start.
        Assert.Equal("200", rig.ReadFile(ExitReports.MarkerFile));

        // The next start (a reporter of the next process) knows them all.
        rig.Start(exits: max => records.Take(max).ToList());
        Assert.DoesNotContain(rig.LogLines(), l => l.StartsWith("previous exit: ", StringComparison.Ordinal));
        // The rig still holds the reports of the first start, so a count of 2 means that the
        // second start sent none.
        Assert.Equal(2, rig.Received.Count(r => r.GetProperty("kind").GetString() == "exit"));
    }

    /// <summary>
    /// The limit is passed to the source as its argument; the lambda catches it and returns no
    /// records.
    /// </summary>
    [Fact]
    public void OnlyTheFiveNewestRecordsAreAskedFor()
    {
        using var rig = new ReportsRig();
        var asked = 0;
        rig.Start(exits: max => { asked = max; return []; });
        Assert.Equal(5, asked);
        Assert.Equal("0", rig.ReadFile(ExitReports.MarkerFile));
    }

    [Fact]
    public void WithoutAPreviousLogTheFirstExitReportSaysSo()
    {
        using var rig = new ReportsRig();
        rig.Start(exits: _ => [Exit(5, 400, 10, "SIGSEGV")]);
        Assert.Equal("(no log of the previous run)", ExitReport(rig, 0).GetProperty("log").GetString());
    }

    /// <summary>
    /// The exception must not escape from start-up: its message ends up in the log in place of the
    /// records.
    /// </summary>
    [Fact]
    public void ASystemThatFailsToListExitsIsNoted()
    {
        using var rig = new ReportsRig();
        rig.Start(exits: _ => throw new InvalidOperationException("service gone"));
        Assert.Contains("exit info unavailable: service gone", rig.LogLines());
    }

    /// <summary>
    /// With the marker at 50 both records, 70 and 80, are new. As the first start delivers nothing,
    /// the marker must stay at 50; moving it to 80 would lose both reports for good.
    /// </summary>
    [Fact]
    public void ExitsTheSiteDidNotTakeAreOfferedAgainAtTheNextStart()
    {
        using var rig = new ReportsRig();
        rig.WriteFile(ExitReports.MarkerFile, "50");
        IReadOnlyList<ProcessExit> records = [Exit(4, 400, 70, "first"), Exit(4, 400, 80, "second")];
        // The override lasts for this block only, so the second start reaches the rig's own server
        // again.
        using (new SiteOverride(SiteServer.DeadAddress()))
        {
            var clock = Stopwatch.StartNew();
            rig.Start(exits: _ => records);
            // Two seconds is well below the wait for a silent site, so this tells a refused
            // connection from a timeout.
            Assert.True(clock.Elapsed.TotalSeconds < 2, "a refused connection fails at once");
        }
        Assert.Equal("50", rig.ReadFile(ExitReports.MarkerFile));

        rig.Start(exits: _ => records);
        Assert.Equal(["Crash: first", "Crash: second"],
            rig.Received.Where(r => r.GetProperty("kind").GetString() == "exit").Select(r => r.GetProperty("message").GetString()));
        Assert.Equal("80", rig.ReadFile(ExitReports.MarkerFile));
    }

    /// <summary>
    /// The site accepts the request but never answers. Waiting for both reports would take about
    /// eight seconds, far outside the range allowed, which leaves a little slack for timers and a
    /// slow machine.
    /// </summary>
    [Fact]
    public void ASiteThatDoesNotAnswerHoldsStartUpFourSecondsAtMost()
    {
        using var rig = new ReportsRig();
        rig.Server.Answer = SiteServer.Hold;
        var clock = Stopwatch.StartNew();
        rig.Start(exits: _ => [Exit(4, 400, 70, "first"), Exit(6, 100, 80, "second")]);
        var seconds = clock.Elapsed.TotalSeconds;
        // The first report waits its four seconds; the second is not tried once the first failed.
        Assert.InRange(seconds, ReportSender.ExitWaitMs / 1000.0 - 0.1, ReportSender.ExitWaitMs / 1000.0 + 1.5);
        Assert.Single(rig.Server.Requests);
        // Nothing was taken, so no marker may appear and both exits remain to be offered later.
        Assert.False(File.Exists(rig.PathOf(ExitReports.MarkerFile)));
    }

    /// <summary>
    /// Three groups show in the cases. Reasons 0, 2 and 3 count only up to importance 200, so 200
    /// passes and 201 does not; 4, 5, 6, 7 and 9 count even at 1000; the others do not count even
    /// at 100, including the unknown 42.
    /// </summary>
    [Theory]
    [InlineData(0, 200, true)]
    [InlineData(0, 201, false)]
    [InlineData(2, 100, true)]
    [InlineData(2, 300, false)]
    [InlineData(3, 200, true)]
    [InlineData(3, 400, false)]
    [InlineData(4, 1000, true)]
    [InlineData(5, 1000, true)]
    [InlineData(6, 1000, true)]
    [InlineData(7, 1000, true)]
    [InlineData(9, 1000, true)]
    [InlineData(1, 100, false)]
    [InlineData(8, 100, false)]
    [InlineData(10, 100, false)]
    [InlineData(13, 100, false)]
    [InlineData(16, 100, false)]
    [InlineData(42, 100, false)]
    public void WhichExitsAreWorthReporting(int reason, int importance, bool worth) =>
        Assert.Equal(worth, ExitReports.Worth(reason, importance));

    /// <summary>
    /// A reason without a name, such as 17, is sent as its number. Names are compared letter for
    /// letter, so changing one in ReasonName fails here.
    /// </summary>
    [Theory]
    [InlineData(0, "Unknown")]
    [InlineData(7, "InititalizationFailure")]
    [InlineData(9, "ExcessiveResourceUsage")]
    [InlineData(16, "PackageUpdated")]
    [InlineData(17, "17")]
    public void ReasonsAreSentUnderTheirNames(int reason, string name) => Assert.Equal(name, ExitReports.ReasonName(reason));

    /// <summary>
    /// Raw bytes are cut before they are encoded: the text decodes to exactly MaxTraceBytes, which
    /// cutting the Base64 itself would not ensure. A missing trace and an empty one both give an
    /// empty string.
    /// </summary>
    [Fact]
    public void LongTracesAreCut()
    {
        var info = new ProcessExit { Trace = new string('a', ExitReports.MaxTraceChars + 500), TraceBytes = new byte[ExitReports.MaxTraceBytes + 77] };
        Assert.Equal(ExitReports.MaxTraceChars, ExitReports.Trace(info).Length);
        Assert.Equal(ExitReports.MaxTraceBytes, Convert.FromBase64String(ExitReports.RawTrace(info)).Length);
        Assert.Equal("", ExitReports.Trace(new ProcessExit()));
        Assert.Equal("", ExitReports.RawTrace(new ProcessExit { TraceBytes = [] }));
    }

    /// <summary>
    /// ReadTail answers with text in every case tried here, so a report can go out without its log.
    /// The final line break does not count as a line: the last two of "a, b, c" are b and c.
    /// </summary>
    [Fact]
    public void ThePreviousLogsTailIsReadEvenWhenItCannotBe()
    {
        // A fresh name for each run keeps leftovers and parallel runs from meeting in the temp
        // folder.
        var dir = Path.Combine(Path.GetTempPath(), "marlova-tail-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            var path = Path.Combine(dir, "prev.log");
            Assert.Equal("(no log of the previous run)", ExitReports.ReadTail(path, 400));
            File.WriteAllText(path, "a\nb\nc\n");
            Assert.Equal("b\nc", ExitReports.ReadTail(path, 2));
            Assert.Equal("a\nb\nc", ExitReports.ReadTail(path, 400));
            // FileShare.None makes the second open fail while the stream is held. The stream is
            // closed before the finally block deletes the folder.
            using (new FileStream(path, FileMode.Open, FileAccess.ReadWrite, FileShare.None))
                Assert.StartsWith("(log unreadable: ", ExitReports.ReadTail(path, 400));
        }
        finally { Directory.Delete(dir, true); }
    }
}
