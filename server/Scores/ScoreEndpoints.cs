/*
 * Answers the two score requests over HTTP, submitting a run and reading a board. SubmitAsync puts
 * a recording through checks that grow dearer: header and size, request counts, inspection,
 * lookups in the store, replay budget, and last the replay itself on ReplayQueue. Refusals over
 * limits or load return on the spot, while a verdict against the run falls through to the end,
 * where RefuseAsync records it. BoardAsync turns the query into a BoardQuery and combines the top
 * lines, the asker's place and today's track. The handlers keep no state of their own.
 */
using System.Globalization;
using Marlova.Server.Site;
using Marlova.Server.Storage;
using Marlova.Simulation.Contract;
using Marlova.Simulation.Replays;
using Marlova.Simulation.Rules;

namespace Marlova.Server.Scores;

/// <summary>
/// POST /scores takes a recording's bytes and answers with the score its replay proved and the install's place;
/// GET /leaderboard lists a board. Nothing the client states is believed: the score is the replay's, the name the
/// server's.
/// </summary>
public static class ScoreEndpoints
{
    public const string SubmitPath = "/scores";
    public const string BoardPath = "/leaderboard";
    public const string InstallHeader = "X-Install";

    public static async Task<IResult> SubmitAsync(HttpContext context, ReplayQueue queue, ScoreRules rules, ScoreStore store,
        RateLimiter limiter, ScoreSettings settings, TimeProvider clock, ILoggerFactory logs)
    {
        var ct = context.RequestAborted;
        var request = context.Request;
        var installs = request.Headers[InstallHeader];
        // A missing or repeated header becomes null, so no choice is made between several ids.
        var install = installs.Count == 1 ? installs[0] : null;
        if (!ReportFormat.IsInstallId(install))
            return Refused(StatusCodes.Status422UnprocessableEntity, "This run cannot count: the " + InstallHeader
                + " header must hold the game's install id, 12 lower-case hexadecimal digits.");
        // A body sent without a declared length has a null ContentLength, and null compares as not
        // larger, so it passes here; the bounded read below catches it instead.
        if (request.ContentLength > RecordingFile.MaxBytes) return TooLarge();

        var address = ClientAddress.Of(context);
        var window = TimeSpan.FromMinutes(settings.LimitMinutes);
        // Both counted on every request, so a client that keeps sending stays refused on each.
        var installOk = await limiter.TryTakeAsync("scores:install:" + install, settings.InstallLimit, window, ct);
        var addressOk = await limiter.TryTakeAsync("scores:address:" + address, settings.AddressLimit, window, ct);
        if (!installOk || !addressOk)
        {
            // The wait named is the whole window in seconds: LimitMinutes of 10 gives 600.
            context.Response.Headers.RetryAfter = ((int)window.TotalSeconds).ToString(CultureInfo.InvariantCulture);
            return Refused(StatusCodes.Status429TooManyRequests, "Too many runs were sent from here: try again later.");
        }

        // Read only after the counts have passed, so a client over its limit does not get its body
        // read. Null means the body went past MaxBytes.
        var bytes = await BoundedBody.ReadAsync(request, RecordingFile.MaxBytes, ct);
        if (bytes == null) return TooLarge();
        var log = logs.CreateLogger("Marlova.Server.Scores");
        // Taken once, so every store call for this run works with the same moment.
        var at = clock.GetUtcNow();

        // Everything that needs no replay comes first: a refusal that costs nothing is answered at once.
        var verdict = rules.Inspect(bytes, out var recording);
        // Null means nothing speaks against the run yet and recording is set, which the uses of
        // recording! below rely on. Otherwise the verdict is already a refusal and goes straight
        // to the end.
        if (verdict == null)
        {
            // What the install had proven before this run, fetched ahead of the replay so that the
            // run cannot vouch for itself in Uncovered. Null means the address has brought too
            // many new installs.
            var proof = await store.InstallAsync(install!, address, settings.NewInstallsPerDay, at, ct);
            if (proof == null)
            {
                log.LogInformation("score from {Install} at {Address} refused: too many new installs from the address", install, address);
                context.Response.Headers.RetryAfter = (24 * 3600).ToString(CultureInfo.InvariantCulture);
                return Refused(StatusCodes.Status429TooManyRequests, "Too many new installs sent runs from here today: try again tomorrow.");
            }
            var fingerprint = ScoreRules.Fingerprint(recording!);
            // Both lookups can spare a replay. If an earlier replay of this fingerprint gave 900
            // and the recording states 1200, it is refused here; with 900 stated, or no earlier
            // replay known, it goes on.
            if (await store.SentByAnotherAsync(fingerprint, install!, ct))
                verdict = ScoreVerdict.Refused(SentByAnother, fingerprint);
            else if (await store.ReplayedScoreAsync(fingerprint, ct) is { } replayed && replayed != recording!.End.Score)
                verdict = ScoreVerdict.Refused(ScoreRules.MismatchReason, fingerprint);
            else
            {
                // Charged only now, so runs refused by the checks above spend no replay budget.
                // The "scores:work:" keys keep this cost apart from the request counts, and both
                // budgets are charged before either result is tested.
                var cost = ScoreRules.CostOf(recording!);
                var installBudget = await limiter.TryTakeAsync("scores:work:install:" + install, settings.InstallBudget, window, ct, cost);
                var addressBudget = await limiter.TryTakeAsync("scores:work:address:" + address, settings.AddressBudget, window, ct, cost);
                if (!installBudget || !addressBudget)
                {
                    log.LogInformation("score from {Install} at {Address} refused: replay budget spent", install, address);
                    context.Response.Headers.RetryAfter = ((int)window.TotalSeconds).ToString(CultureInfo.InvariantCulture);
                    return Refused(StatusCodes.Status429TooManyRequests, "Too many long runs were sent from here: try again later.");
                }
                // The filter swallows only the request's own cancellation. One caused by the queue
                // shutting down, or a fault thrown by the replay, passes on to the caller.
                try
                {
                    verdict = await queue.Verify(bytes, ct, address, install!);
                }
                catch (OperationCanceledException) when (ct.IsCancellationRequested)
                {
                    // The game gave up waiting: nobody reads an answer, and its replay was stopped or never started.
                    return Results.Empty;
                }
                // Busy says nothing about the run itself, so it has to return before the end,
                // where the run would be recorded as refused.
                if (verdict.Busy)
                {
                    log.LogWarning("score from {Install}: no replay worker in time, answered busy", install);
                    context.Response.Headers.RetryAfter = settings.RetryAfterSeconds.ToString(CultureInfo.InvariantCulture);
                    return Refused(StatusCodes.Status503ServiceUnavailable, verdict.Reason);
                }
                if (verdict.Accepted)
                {
                    var uncovered = ScoreRules.Uncovered(verdict, proof.Value);
                    // Ranked only when uncovered is null. The result is the rank, or null when
                    // another install's copy got in first: the lookup above cannot see a copy
                    // accepted while this one was waiting or replaying.
                    var kept = await store.AcceptAsync(install!, address, settings.Build, verdict, uncovered == null, bytes, at, ct);
                    if (kept == null) verdict = ScoreVerdict.Refused(SentByAnother, verdict.Fingerprint);
                    else if (uncovered != null)
                    {
                        // Proven and kept as the install's own (what it earned counts for its next runs), but off the boards.
                        log.LogInformation("score from {Install}: {Score}, unranked: {Reason}", install, verdict.Score, uncovered);
                        return Refused(StatusCodes.Status422UnprocessableEntity, "This run cannot count on the boards: " + uncovered + ".");
                    }
                    else
                    {
                        log.LogInformation("score from {Install}: {Score} of {Whole}, rank {Rank}", install, verdict.Score, verdict.WholeScore, kept);
                        return Results.Json(new SubmitAnswer(true, Score: verdict.Score, Rank: kept), ScoreJson.Options);
                    }
                }
            }
        }
        // Reached only with a verdict against the run, from inspection, the lookups, the replay or
        // a failed accept.
        log.LogInformation("score from {Install} refused: {Reason}", install, verdict.Reason);
        await store.RefuseAsync(install!, address, settings.Build, verdict, bytes, at, ct);
        return Refused(StatusCodes.Status422UnprocessableEntity, verdict.Reason);
    }

    private const string SentByAnother = "the same run was already sent by another player";

    public static async Task<IResult> BoardAsync(HttpContext context, ScoreStore store, DailySeeds seeds, TimeProvider clock)
    {
        var q = context.Request.Query;
        // The day is taken in UTC, so the daily board changes at the same moment for everyone. It
        // serves both as the default date and for the track in the answer.
        var today = DailyRun.DayOf(clock.GetUtcNow().UtcDateTime);
        // board=daily with date=2026-12-25 gives board 20261225, daily without a date gives today,
        // and no board gives 0, the all-time one.
        var query = BoardQuery.Parse(One(q["board"]), One(q["date"]), One(q["top"]), One(q["install"]), today, out var error);
        if (query == null) return Results.Json(new BoardError(error), ScoreJson.Options, statusCode: StatusCodes.Status400BadRequest);

        var ct = context.RequestAborted;
        var top = await store.TopAsync(query.Board, query.Top, ct);
        var lines = new List<BoardLine>(top.Count);
        // The line carries a name made from the install id, not the id itself. A Run of 0 means no
        // recording is kept and becomes null, which leaves the field out of the JSON. Without an
        // install in the query no line is marked as the asker's.
        foreach (var p in top)
            lines.Add(new BoardLine(p.Rank, Ranking.NameOf(p.Install), p.Score, p.Install == query.Install, p.Run > 0 ? p.Run : null));
        // Looked up separately because the asker may stand below the listed lines, for example at
        // rank 240 when 50 were asked for.
        BoardPlace? you = null;
        if (query.Install != null && await store.PlaceAsync(query.Board, query.Install, ct) is { } mine) you = new BoardPlace(mine.Rank, mine.Score);
        // Any number but 0 is a day, which is echoed as the board's date. The track sent along is
        // today's even when the board is all-time or of an earlier day.
        var daily = query.Board != Boards.All;
        return Results.Json(new BoardAnswer(daily ? Boards.DailyName : Boards.AllName, daily ? DailyRun.Text(query.Board) : null, lines, you,
            new DailyTrack(DailyRun.Text(today), seeds.SeedOf(today))), ScoreJson.Options);
    }

    // A field given twice is as good as a field refused: "" never passes a check.
    private static string? One(Microsoft.Extensions.Primitives.StringValues values) => values.Count switch
    {
        0 => null,
        1 => values[0] ?? "",
        _ => "",
    };

    private static IResult TooLarge() => Refused(StatusCodes.Status413PayloadTooLarge, string.Format(CultureInfo.InvariantCulture,
        "This run cannot count: the recording is larger than {0} bytes, more than any recording of the game.", RecordingFile.MaxBytes));

    /// <summary>
    /// Score and Rank stay null and are left out of the JSON, so a refusal carries only accepted
    /// and reason, whatever the status.
    /// </summary>
    private static IResult Refused(int status, string reason) =>
        Results.Json(new SubmitAnswer(false, Reason: reason), ScoreJson.Options, statusCode: status);
}
