/*
 * Posts game reports to a running test site and reads them back through the operator's pages, to
 * check what is kept, counted, refused and escaped. Most tests follow one path: start a site with
 * WithKey, send with GameReports.PostAsync, list with OperatorAsync on "/operator/reports", then
 * fetch one report whole by the id found in the list. The site must be started with the operator's
 * key for those reads to work. Each test starts its own site, so the row counts it expects include
 * only what it sent itself.
 */
using System.Net;
using Marlova.Server.Reporting;
using Marlova.Services;
using Marlova.Simulation.Contract;

namespace Marlova.Server.Tests;

public sealed class ReportTests
{
    /// <summary>
    /// The key goes in first and the pairs after it by indexer, so a pair with the same name
    /// replaces the earlier value instead of throwing.
    /// </summary>
    private static Dictionary<string, string?> WithKey(params (string Key, string Value)[] more)
    {
        var settings = new Dictionary<string, string?> { ["Operator:Key"] = GameReports.OperatorKey };
        foreach (var (k, v) in more) settings[k] = v;
        return settings;
    }

    [Theory, SqliteStore, PostgresStore]
    public async Task TheGamesReportIsKeptAndListed(Store store)
    {
        await using var site = await TestSite.StartAsync(store, WithKey());
        var r = GameReports.Error(message: "[Marlova] texture missing: hero.png", stack: "at Hero.Load()\nat Game.Start()");
        // The address belongs to the client, not to the report's body; the list has to show it
        // again as the row's "address".
        var answer = await GameReports.PostAsync(site.ClientFrom("198.51.100.7"), r);
        Assert.Equal(HttpStatusCode.OK, answer.StatusCode);

        var (listed, list) = await GameReports.OperatorAsync(site.Client, "/operator/reports");
        Assert.Equal(HttpStatusCode.OK, listed.StatusCode);
        var row = Assert.Single(list.GetProperty("reports").EnumerateArray());
        Assert.Equal("0123456789ab", row.GetProperty("install").GetString());
        Assert.Equal("error", row.GetProperty("kind").GetString());
        Assert.Equal(r.message, row.GetProperty("message").GetString());
        Assert.Equal("198.51.100.7", row.GetProperty("address").GetString());
        Assert.Equal(7, row.GetProperty("build").GetInt32());
        // The window reaches five minutes back and one ahead, so a slow run or a small clock
        // difference does not fail the test, while a wrong time zone would.
        Assert.InRange(row.GetProperty("lastSeen").GetDateTimeOffset(), DateTimeOffset.UtcNow.AddMinutes(-5), DateTimeOffset.UtcNow.AddMinutes(1));

        // The stack, log and time are read from the whole report, which is fetched by the id the
        // list gave.
        var (_, whole) = await GameReports.OperatorAsync(site.Client, "/operator/reports/" + row.GetProperty("id").GetInt64());
        var kept = whole.GetProperty("report");
        Assert.Equal(r.stack, kept.GetProperty("stack").GetString());
        Assert.Equal(r.log, kept.GetProperty("log").GetString());
        // 12.5 has an exact binary form, so comparing floats for equality is sound here; a value
        // such as 12.3 could differ after a change of precision.
        Assert.Equal(12.5f, kept.GetProperty("time").GetSingle());
    }

    [Theory, SqliteStore, PostgresStore]
    public async Task TheLargestExitReportTheGameSendsIsTaken(Store store)
    {
        await using var site = await TestSite.StartAsync(store, WithKey());
        var r = GameReports.Error();
        r.kind = "exit";
        var raw = new byte[ExitReports.MaxTraceBytes];
        // The fixed seed gives the same bytes in every run, so a failure can be repeated.
        new Random(5).NextBytes(raw);
        // Every field that has a limit is filled right up to it. The body is much larger than the
        // character counts suggest: an 'é' escaped in JSON takes six bytes, and base64 turns three
        // bytes into four letters. A limit on the size of the whole request must leave room for
        // all of them together.
        r.exit = new ReportExit
        {
            reason = "ANR",
            description = "Input dispatching timed out",
            trace = new string('é', ExitReports.MaxTraceChars),
            traceBase64 = Convert.ToBase64String(raw),
            importance = 100,
            status = -1,
            timestamp = 1766620800000,
        };
        // The previous session's log: its last lines, each long and not ASCII (the writer escapes every such letter).
        r.log = string.Join("\n", Enumerable.Repeat("  81.20 [W] ça déraille — " + new string('ü', 150), ExitReports.PreviousLogLines));
        // Zero bytes are enough, as the report is taken without the recording being a playable
        // run.
        r.recording = Convert.ToBase64String(new byte[ReportedRun.MaxRecordingBytes]);

        Assert.Equal(HttpStatusCode.OK, (await GameReports.PostAsync(site.Client, r)).StatusCode);
        var (_, list) = await GameReports.OperatorAsync(site.Client, "/operator/reports");
        var id = Assert.Single(list.GetProperty("reports").EnumerateArray()).GetProperty("id").GetInt64();
        var (_, whole) = await GameReports.OperatorAsync(site.Client, "/operator/reports/" + id);
        var exit = whole.GetProperty("report").GetProperty("exit");
        // Comparing the full texts shows that nothing was cut off on the way in or out.
        Assert.Equal(r.exit.traceBase64, exit.GetProperty("traceBase64").GetString());
        Assert.Equal(r.exit.trace, exit.GetProperty("trace").GetString());
        // An exit status may be negative, whereas a build of -1 is refused in BadReports.
        Assert.Equal(-1, exit.GetProperty("status").GetInt32());
    }

    [Theory, SqliteStore, PostgresStore]
    public async Task ReportsArrivingAtOnceAreAllKeptAndCounted(Store store)
    {
        // Sixty reports go through one client below, so the limit for an address is raised well
        // above that; otherwise some answers might not be OK.
        await using var site = await TestSite.StartAsync(store, WithKey(("Reports:PerAddress", "1000")));
        // Writers at once: SQLite's wait for its one writer, PostgreSQL's upserts of the same counters.
        var answers = await Task.WhenAll(Enumerable.Range(0, 40).Select(i => Task.Run(() =>
            GameReports.PostAsync(site.Client, GameReports.Error(install: i.ToString("x12"), message: i % 2 == 0 ? "even" : "odd")))));
        Assert.All(answers, a => Assert.Equal(HttpStatusCode.OK, a.StatusCode));
        // The limit is asked for explicitly so that all forty rows fit in one answer.
        var (_, list) = await GameReports.OperatorAsync(site.Client, "/operator/reports?limit=100");
        // The installs are numbers written as twelve hex digits, so 10 becomes 00000000000a. Only
        // two messages are used among the forty, so this also shows that the same message from
        // different installs stays in separate rows.
        Assert.Equal(40, list.GetProperty("reports").GetArrayLength());

        // One report many times at once is still one row, counted every time.
        var again = await Task.WhenAll(Enumerable.Range(0, 20).Select(_ => Task.Run(() => GameReports.PostAsync(site.Client, GameReports.Error(message: "same")))));
        Assert.All(again, a => Assert.Equal(HttpStatusCode.OK, a.StatusCode));
        // The first forty installs run from 000000000000 to 000000000027, so this filter leaves
        // only the row of the default install.
        var (_, same) = await GameReports.OperatorAsync(site.Client, "/operator/reports?install=0123456789ab");
        // A count below 20 would mean that two writers read the same old value and one increase
        // was lost.
        Assert.Equal(20, Assert.Single(same.GetProperty("reports").EnumerateArray()).GetProperty("count").GetInt64());
    }

    [Theory, SqliteStore, PostgresStore]
    public async Task TheSameReportAgainRaisesItsCount(Store store)
    {
        await using var site = await TestSite.StartAsync(store, WithKey());
        for (var i = 0; i < 3; i++) Assert.Equal(HttpStatusCode.OK, (await GameReports.PostAsync(site.Client, GameReports.Error())).StatusCode);
        // Each of these three differs from the repeated report in just one of message, stack and
        // install, and each has to open a row of its own.
        await GameReports.PostAsync(site.Client, GameReports.Error(message: "another message"));
        await GameReports.PostAsync(site.Client, GameReports.Error(stack: "another stack"));
        await GameReports.PostAsync(site.Client, GameReports.Error(install: "ba9876543210"));

        var (_, list) = await GameReports.OperatorAsync(site.Client, "/operator/reports");
        // Sorted here by count, install and message, so the test does not depend on the order in
        // which the site lists rows.
        var counts = list.GetProperty("reports").EnumerateArray()
            .Select(x => (x.GetProperty("install").GetString(), x.GetProperty("message").GetString(), x.GetProperty("count").GetInt64()))
            .OrderBy(x => x.Item3).ThenBy(x => x.Item1).ThenBy(x => x.Item2).ToArray();
        // The first row is the one with another stack: the tuples leave the stack out, so it looks
        // like the last row except for its count of 1.
        Assert.Equal(
            [("0123456789ab", "[Marlova] something broke", 1L), ("0123456789ab", "another message", 1L),
             ("ba9876543210", "[Marlova] something broke", 1L), ("0123456789ab", "[Marlova] something broke", 3L)],
            counts);
    }

    [Theory, SqliteStore, PostgresStore]
    public async Task ANulInATextBecomesAReplacementCharacter(Store store)
    {
        await using var site = await TestSite.StartAsync(store, WithKey());
        // The game's writer escapes a NUL of a log message; PostgreSQL keeps no NUL in a text.
        var answer = await GameReports.PostAsync(site.Client, GameReports.Error(message: "a\0b"));
        Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
        var (_, list) = await GameReports.OperatorAsync(site.Client, "/operator/reports");
        // The NUL is replaced one for one, neither dropped nor a reason to refuse the report, and
        // the result is the same in both stores.
        Assert.Equal("a\uFFFDb", Assert.Single(list.GetProperty("reports").EnumerateArray()).GetProperty("message").GetString());
    }

    public static TheoryData<string, string> BadReports => new()
    {
        { "not JSON", "{\"kind\":" },
        { "not an object", "[1,2]" },
        { "kind missing", """{"install":"0123456789ab"}""" },
        { "install missing", """{"kind":"error"}""" },
        { "kind a number", """{"kind":3,"install":"0123456789ab"}""" },
        { "kind with markup", """{"kind":"<b>","install":"0123456789ab"}""" },
        { "install upper case", """{"kind":"error","install":"0123456789AB"}""" },
        { "install too short", """{"kind":"error","install":"0123456789a"}""" },
        { "install a path", """{"kind":"error","install":"../../etc/pw"}""" },
        { "install with a line break after it", """{"kind":"error","install":"0123456789ab\n"}""" },
        { "build a text", """{"kind":"error","install":"0123456789ab","build":"7"}""" },
        { "build negative", """{"kind":"error","install":"0123456789ab","build":-1}""" },
        { "build a fraction", """{"kind":"error","install":"0123456789ab","build":1.5}""" },
        { "memory too big", """{"kind":"error","install":"0123456789ab","memoryMb":3000000000}""" },
        { "time negative", """{"kind":"error","install":"0123456789ab","time":-1}""" },
        { "message an unpaired surrogate", """{"kind":"error","install":"0123456789ab","message":"a\ud800"}""" },
        { "message null", """{"kind":"error","install":"0123456789ab","message":null}""" },
        { "message too long", "{\"kind\":\"error\",\"install\":\"0123456789ab\",\"message\":\"" + new string('x', ReportLimits.Message + 1) + "\"}" },
        { "recording not base64", """{"kind":"error","install":"0123456789ab","recording":"not base64!"}""" },
        { "recording too long", "{\"kind\":\"error\",\"install\":\"0123456789ab\",\"recording\":\"" + new string('A', ReportLimits.Recording + 4) + "\"}" },
        { "exit not an object", """{"kind":"exit","install":"0123456789ab","exit":"x"}""" },
        { "exit status a text", """{"kind":"exit","install":"0123456789ab","exit":{"status":"1"}}""" },
        { "kind twice", """{"kind":"error","kind":"exit","install":"0123456789ab"}""" },
        { "nested too deep", """{"kind":"error","install":"0123456789ab","x":[[[[[1]]]]]}""" },
    };

    [Theory, MemberData(nameof(BadReports))]
    public async Task BadFieldsAreRefused(string why, string json)
    {
        await using var site = await TestSite.StartAsync(Store.Sqlite, WithKey());
        // Sent as raw text, because a report object could not be written with a field twice, a
        // wrong type or broken JSON.
        var answer = await site.Client.PostAsync(ReportSender.ReportPath, GameReports.Raw(json));
        // Assert.True is used for its message, which names the failing case and the status
        // received.
        Assert.True(answer.StatusCode == HttpStatusCode.BadRequest, why + ": " + answer.StatusCode);
        Assert.Equal("application/json; charset=utf-8", answer.Content.Headers.ContentType?.ToString());
        var (_, list) = await GameReports.OperatorAsync(site.Client, "/operator/reports");
        // A refusal must also leave no row behind; the status alone would not show that.
        Assert.Empty(list.GetProperty("reports").EnumerateArray());
    }

    [Theory, SqliteStore, PostgresStore]
    public async Task MarkupComesBackAsEscapedJsonData(Store store)
    {
        await using var site = await TestSite.StartAsync(store, WithKey());
        const string Script = "<script>alert('x')</script>";
        const string Image = "\"><img src=x onerror=alert(1)>&amp;";
        // The message appears in the list and in the whole report, so both answers can be checked
        // for its escaped form; the stack is checked in the whole report.
        await GameReports.PostAsync(site.Client, GameReports.Error(message: Script, stack: Image));
        var (listed, list) = await GameReports.OperatorAsync(site.Client, "/operator/reports");
        var id = Assert.Single(list.GetProperty("reports").EnumerateArray()).GetProperty("id").GetInt64();
        var (whole, report) = await GameReports.OperatorAsync(site.Client, "/operator/reports/" + id);
        // After parsing, the text equals what was sent, so the markup is escaped on output and not
        // stripped or altered when stored.
        Assert.Equal(Script, report.GetProperty("report").GetProperty("message").GetString());
        Assert.Equal(Image, report.GetProperty("report").GetProperty("stack").GetString());
        foreach (var answer in new[] { listed, whole })
        {
            Assert.Equal("application/json", answer.Content.Headers.ContentType?.MediaType);
            Assert.Equal("nosniff", answer.Headers.GetValues("X-Content-Type-Options").Single());
            Assert.Contains("default-src 'none'", answer.Headers.GetValues("Content-Security-Policy").Single());
            var text = await answer.Content.ReadAsStringAsync();
            // This looks at the body before parsing: even a browser that took it for HTML would
            // find no tag in it.
            Assert.DoesNotContain("<", text);
            Assert.DoesNotContain(">", text);
            Assert.Contains("\\u003Cscript\\u003E", text);
        }
    }
}
