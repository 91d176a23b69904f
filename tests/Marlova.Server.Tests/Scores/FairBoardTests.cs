using Marlova.Server.Scores;
using Marlova.Server.Storage;
using Marlova.Simulation.Replays;
using Marlova.Simulation.Rules;
using Marlova.Simulation.Runs;
using Microsoft.Extensions.DependencyInjection;

namespace Marlova.Server.Tests.Scores;

/// <summary>What a recording claims is proven or does not count: continues, copies, new ids and costly replays.</summary>
public sealed class FairBoardTests
{
    private static RecordedRuns Runs => RecordedRuns.Shared;

    // Into the left lane early, then nothing: the runner crashes at the first obstacle in that lane.
    private static readonly CraftedRuns.Plan LeftThenStraight = new() { Swipe = static (i, _) => i == 20 ? Swipe.Left : Swipe.None };

    private static readonly Lazy<Recording> _crashing = new(() => CraftedRuns.Make(Runs.Free[0], LeftThenStraight));

    [Theory, SqliteStore, PostgresStore]
    public async Task ARunRanksWithItsScoreUpToTheFirstCrashWhateverItsContinuesAddedAfter(Store store)
    {
        await using var site = await TestSite.StartAsync(store, ScoreSite.Settings());
        var continued = CraftedRuns.Make(Runs.Free[0], LeftThenStraight with { Continues = 3, Seconds = 40f });
        var firstCrash = _crashing.Value.End;
        Assert.True(firstCrash.Crashed);
        Assert.True(continued.End.Revives > 0 && continued.End.Score > firstCrash.Score, "the continues scored more");

        var (status, body) = await site.Client.Send(continued, "aaaaaaaaaaa1").Answer();
        Assert.Equal(200, status);
        Assert.Equal(firstCrash.Score, body.GetProperty("score").GetInt32());
        // An honest run that scored less than the whole continued run but more than its first stretch ranks above it.
        var board = (await site.Client.GetAsync("/leaderboard").Answer()).Body.GetProperty("entries");
        Assert.Equal(firstCrash.Score, board[0].GetProperty("score").GetInt32());
    }

    // Each is what was played by the first, told differently: a one-tick change of two frames (the same total
    // time), a swipe into the side of the track that the motor refuses, an unused jump asked for mid-air.
    private static readonly Dictionary<string, CraftedRuns.Plan> Copies = new()
    {
        ["the run"] = LeftThenStraight,
        ["two frames a tick apart"] = LeftThenStraight with { Ticks = static i => i == 50 ? 168 : i == 51 ? 166 : 167 },
        ["a swipe off the track"] = new() { Swipe = static (i, _) => i is 20 or 40 ? Swipe.Left : Swipe.None },
        ["a frame of another length, the rest the same"] = LeftThenStraight with { Ticks = static i => i == 90 ? 166 : i == 91 ? 168 : 167 },
    };

    [Theory, SqliteStore, PostgresStore]
    public async Task CopiesOfOneRunSentAtOnceFromManyInstallsAndTwoInstancesCountOnce(Store store)
    {
        await using var one = await TestSite.StartAsync(store, ScoreSite.Settings());
        await using var two = one.Another(ScoreSite.Settings());
        var copies = Copies.Values.Select(p => RecordingFile.Write(CraftedRuns.Make(Runs.Free[0], p))).ToArray();
        Assert.Equal(copies.Length, copies.Select(Convert.ToHexString).Distinct().Count());
        // Eight installs, each from its own address, each copy sent twice at once, half to each instance.
        var clients = Enumerable.Range(0, 8).Select(i => (i % 2 == 0 ? one : two).ClientFrom("198.51.100." + (i + 1))).ToArray();
        var answers = await Task.WhenAll(clients.Select((c, i) => c.Send(copies[i % copies.Length], "c0ffee00000" + i).Answer()));
        foreach (var c in clients) c.Dispose();
        Assert.Single(answers, a => a.Status == 200);
        Assert.All(answers.Where(a => a.Status != 200), a =>
            Assert.Equal("This run cannot count: the same run was already sent by another player.", a.Body.GetProperty("reason").GetString()));
        Assert.Single((await one.Client.GetAsync("/leaderboard").Answer()).Body.GetProperty("entries").EnumerateArray());

        // Another run on the same track is another player's own.
        var other = CraftedRuns.Make(Runs.Free[0], new() { Swipe = static (i, _) => i == 20 ? Swipe.Right : Swipe.None });
        Assert.Equal(200, (await one.Client.Send(other, "c0ffee0000ff").Answer()).Status);
    }

    [Theory, SqliteStore, PostgresStore]
    public async Task ACopyOrAnEditedEndOfARunAlreadyPlayedIsRefusedWithoutPlayingItAgain(Store store)
    {
        await using var site = await TestSite.StartAsync(store, ScoreSite.Settings());
        // Every replay on this instance is given up at once (busy): whatever it refuses, it refused unplayed.
        await using var unplayed = site.Another(ScoreSite.Settings(("Scores:ReplaySeconds", "0")));
        Assert.Equal(200, (await site.Client.Send(Runs.Free[1], "aaaaaaaaaaa1").Answer()).Status);
        Assert.Equal(503, (await unplayed.Client.Send(Runs.Free[0], "aaaaaaaaaaa1").Answer()).Status);

        var copy = await unplayed.Client.Send(Runs.Free[1], "bbbbbbbbbbb2").Answer();
        Assert.Equal((422, "This run cannot count: the same run was already sent by another player."), (copy.Status, copy.Body.GetProperty("reason").GetString()));
        var raised = RecordedRuns.Copy(Runs.Free[1]);
        raised.End = raised.End with { Score = raised.End.Score * 10 };
        var edited = await unplayed.Client.Send(raised, "aaaaaaaaaaa1").Answer();
        Assert.Equal((422, "This run cannot count: " + ScoreRules.MismatchReason + "."), (edited.Status, edited.Body.GetProperty("reason").GetString()));
    }

    [Theory, SqliteStore, PostgresStore]
    public async Task OneAddressBringsInOnlySoManyNewInstallsADay(Store store)
    {
        await using var site = await TestSite.StartAsync(store, ScoreSite.Settings(("Scores:NewInstallsPerDay", "2")));
        using var home = site.ClientFrom("203.0.113.7");
        Assert.Equal(200, (await home.Send(Runs.Free[0], "aaaaaaaaaaa1").Answer()).Status);
        Assert.Equal(200, (await home.Send(Runs.Ties[0], "bbbbbbbbbbb2").Answer()).Status);
        var (status, body) = await home.Send(Runs.Free[1], "ccccccccccc3").Answer();
        Assert.Equal(429, status);
        Assert.Contains("new installs", body.GetProperty("reason").GetString());
        // The installs it has go on sending; another address brings its own.
        Assert.Equal(200, (await home.Send(Runs.Free[1], "aaaaaaaaaaa1").Answer()).Status);
        using var elsewhere = site.ClientFrom("203.0.113.8");
        Assert.Equal(200, (await elsewhere.Send(Runs.Ties[1], "ccccccccccc3").Answer()).Status);
    }

    [Theory, SqliteStore, PostgresStore]
    public async Task ReplayWorkIsBudgetedPerInstallAndAddressByWhatTheRecordingsCost(Store store)
    {
        var cost = ScoreRules.CostOf(Runs.Free[2]);
        await using var site = await TestSite.StartAsync(store, ScoreSite.Settings(
            ("Scores:InstallBudget", (cost * 3 / 2).ToString(System.Globalization.CultureInfo.InvariantCulture)),
            ("Scores:AddressBudget", (cost * 7 / 2).ToString(System.Globalization.CultureInfo.InvariantCulture))));
        Assert.Equal(200, (await site.Client.Send(Runs.Free[2], "aaaaaaaaaaa1").Answer()).Status);
        // A short run still fits in what the install has left; a second long one does not.
        Assert.Equal(200, (await site.Client.Send(Runs.Free[0], "aaaaaaaaaaa1").Answer()).Status);
        var (status, body) = await site.Client.Send(Runs.Ties[2], "aaaaaaaaaaa1").Answer();
        Assert.Equal(429, status);
        Assert.Contains("long runs", body.GetProperty("reason").GetString());
        // Another install of the address has its own budget, until the address's (the refused ask counted too) is spent.
        Assert.Equal(200, (await site.Client.Send(Runs.Ties[2], "bbbbbbbbbbb2").Answer()).Status);
        Assert.Equal(429, (await site.Client.Send(Runs.Ties[1], "ccccccccccc3").Answer()).Status);
    }

    // Each: what the start claims, and what the reason says. The same input, the recording re-simulated with the claim.
    private static readonly Dictionary<string, (Action<RunStart> Claim, string Reason)> Claims = new()
    {
        ["mission level 29, with its missions"] = (static s => AtLevel(s, 29), "it starts at mission level 29, and this install's runs sent here reached level 0"),
        ["every upgrade at 5"] = (static s => s.Upgrades = [5, 5, 5, 5], "its upgrades cost 38200 coins, and this install's runs sent here picked up "),
    };

    // The start of a save at that level: the missions its level deals, none begun.
    private static void AtLevel(RunStart start, int level)
    {
        var dealt = new MissionState { Level = level };
        dealt.Deal();
        start.MissionLevel = level;
        start.MissionKinds = [.. dealt.Active.Select(m => m.Kind)];
        start.MissionTargets = [.. dealt.Active.Select(m => m.Target)];
        start.MissionProgress = new int[dealt.Active.Length];
    }

    [Theory, SqliteStore, PostgresStore]
    public async Task AStartBeyondWhatTheInstallsOwnRunsProvedIsKeptOffTheBoardsWithItsReason(Store store)
    {
        await using var site = await TestSite.StartAsync(store, ScoreSite.Settings());
        // Played to its crash from a fresh start, it proves the coins it picked up; the claims after it are still too much.
        Assert.Equal(200, (await site.Client.Send(_crashing.Value, "aaaaaaaaaaa1").Answer()).Status);
        var at = 30;
        foreach (var (claim, (edit, reason)) in Claims)
        {
            var lane = at++;
            var claimed = CraftedRuns.Make(Runs.Free[0], LeftThenStraight with { Start = edit, Swipe = (i, _) => i == lane ? Swipe.Left : Swipe.None });
            var (status, body) = await site.Client.Send(claimed, "aaaaaaaaaaa1").Answer();
            Assert.True(status == 422, claim + ": " + body);
            Assert.StartsWith("This run cannot count on the boards: " + reason, body.GetProperty("reason").GetString());
        }
        var board = (await site.Client.GetAsync("/leaderboard?install=aaaaaaaaaaa1").Answer()).Body;
        Assert.Equal(_crashing.Value.End.Score, board.GetProperty("you").GetProperty("score").GetInt32());
    }

    [Theory, SqliteStore, PostgresStore]
    public async Task ADailyRunCountsOnlyFromTheStandardStartEverybodyPlaysItFrom(Store store)
    {
        await using var site = await TestSite.StartAsync(store, ScoreSite.Settings());
        Assert.True(Runs.Daily.Start.StartsFromDailyRules());
        // Even an install whose runs proved the level and the coins: the day's board compares runs, not saves.
        Assert.Equal(200, (await site.Client.Send(_crashing.Value, "aaaaaaaaaaa1").Answer()).Status);
        foreach (var (claim, edit) in new (string, Action<RunStart>)[]
                 {
                     ("mission level 1", static st => AtLevel(st, 1)),
                     ("a magnet upgrade", static st => st.Upgrades = [1, 0, 0, 0]),
                     ("a mission begun", static st => st.MissionProgress = [1, .. st.MissionProgress[1..]]),
                 })
        {
            var daily = CraftedRuns.Make(Runs.Daily, LeftThenStraight with { Start = edit });
            var (status, body) = await site.Client.Send(daily, "aaaaaaaaaaa1").Answer();
            Assert.True(status == 422, claim + ": " + body);
            Assert.Contains("a daily run starts from mission level 0 with no upgrade", body.GetProperty("reason").GetString());
        }
        Assert.Equal(200, (await site.Client.Send(CraftedRuns.Make(Runs.Daily, LeftThenStraight), "aaaaaaaaaaa1").Answer()).Status);
    }

    [Theory, SqliteStore, PostgresStore]
    public async Task OldSubmissionsAreForgottenButWhatTheBoardsHoldStays(Store store)
    {
        await using var site = await TestSite.StartAsync(store, ScoreSite.Settings());
        Assert.Equal(200, (await site.Client.Send(Runs.Free[1], "aaaaaaaaaaa1").Answer()).Status);
        Assert.Equal(200, (await site.Client.Send(Runs.Free[0], "aaaaaaaaaaa1").Answer()).Status); // not its best: on no board
        Assert.Equal(422, (await site.Client.Send([1, 2, 3], "aaaaaaaaaaa1").Answer()).Status);
        await site.Services.GetRequiredService<ScoreStore>().SweepAsync(DateTimeOffset.UtcNow.AddDays(ScoreStore.KeepDays + 1), CancellationToken.None);

        Assert.Equal(1, await Count(site, "SELECT COUNT(*) FROM score_submissions"));
        Assert.Equal(1, await Count(site, "SELECT COUNT(*) FROM score_runs"));
        var board = (await site.Client.GetAsync("/leaderboard").Answer()).Body.GetProperty("entries");
        Assert.Equal(Runs.Free[1].End.Score, Assert.Single(board.EnumerateArray()).GetProperty("score").GetInt32());
        // The run on the board is still its owner's.
        Assert.Equal(422, (await site.Client.Send(Runs.Free[1], "bbbbbbbbbbb2").Answer()).Status);
    }

    private static async Task<long> Count(TestSite site, string sql)
    {
        await using var connection = await site.Storage.OpenAsync();
        await using var command = connection.Command(site.Storage, sql);
        return await command.ScalarLongAsync();
    }

    [Theory, SqliteStore, PostgresStore]
    public async Task APlaceDeepInALongBoardIsToldByBandsAndExactNearTheTop(Store store)
    {
        await using var site = await TestSite.StartAsync(store, ScoreSite.Settings());
        var score = Runs.Free[1].End.Score;
        // Ten lines far above the run, and far more than a band counts one by one just above it, in its band.
        var dense = ScoreStore.ExactInBand * 2;
        var bandTop = score / ScoreStore.BandWidth * ScoreStore.BandWidth + ScoreStore.BandWidth - 1;
        Assert.True(bandTop > score, "the run is not at the top of its band");
        await using (var connection = await site.Storage.OpenAsync())
        {
            await using var tx = await connection.BeginTransactionAsync();
            for (var i = 0; i < dense + 10; i++)
            {
                await using var add = connection.Command(site.Storage,
                    "INSERT INTO scores (board, install, score, submission, achieved_at, recording) VALUES (0, @install, @score, @id, 0, @none)",
                    ("install", "f" + i.ToString("x11", System.Globalization.CultureInfo.InvariantCulture)), ("score", i < 10 ? score + 1000 + i : bandTop),
                    ("id", -1 - i), ("none", Array.Empty<byte>()));
                add.Transaction = tx;
                await add.ExecuteNonQueryAsync();
            }
            await using var bands = connection.Command(site.Storage,
                "INSERT INTO score_bands (board, band, lines) SELECT board, score / 64, COUNT(*) FROM scores GROUP BY board, score / 64");
            bands.Transaction = tx;
            await bands.ExecuteNonQueryAsync();
            await tx.CommitAsync();
        }
        // Deep in a crowded band the place is the bands above and the band's share, never better than what was counted.
        var (status, body) = await site.Client.Send(Runs.Free[1], "aaaaaaaaaaa1").Answer();
        Assert.Equal(200, status);
        Assert.InRange(body.GetProperty("rank").GetInt64(), 10 + ScoreStore.ExactInBand + 1, 10 + dense + 1);
        // Near the top, exact.
        var top = (await site.Client.GetAsync("/leaderboard?top=10&install=f00000000000").Answer()).Body;
        Assert.Equal(10, top.GetProperty("you").GetProperty("rank").GetInt64());
        Assert.Equal(10, top.GetProperty("entries")[9].GetProperty("rank").GetInt64());
    }

    [Fact]
    public async Task WithASecretTheSiteDecidesEachDaysTrackAndTellsItWithTheBoard()
    {
        var today = DailyRun.Today;
        await using var plain = await TestSite.StartAsync(Store.Sqlite, ScoreSite.Settings());
        await using var site = await TestSite.StartAsync(Store.Sqlite, ScoreSite.Settings(("Scores:DailySecret", "a secret of the operator")));
        await using var other = site.Another(ScoreSite.Settings(("Scores:DailySecret", "another secret")));
        async Task<(string Date, int Seed)> Told(TestSite s)
        {
            var daily = (await s.Client.GetAsync("/leaderboard").Answer()).Body.GetProperty("daily");
            return (daily.GetProperty("date").GetString()!, daily.GetProperty("seed").GetInt32());
        }
        Assert.Equal((DailyRun.Text(today), DailyRun.DateSeedOf(today)), await Told(plain));
        var (date, seed) = await Told(site);
        Assert.Equal(DailyRun.Text(today), date);
        Assert.NotEqual(DailyRun.DateSeedOf(today), seed);
        Assert.NotEqual(seed, (await Told(other)).Seed);

        // The date's own track, which the game plays offline, does not rank; the site's does.
        var (status, body) = await site.Client.Send(Runs.Daily, "aaaaaaaaaaa1").Answer();
        Assert.Equal(422, status);
        Assert.Contains("its track is not the daily run of " + DailyRun.Text(today), body.GetProperty("reason").GetString());
        var onTheSitesTrack = CraftedRuns.Make(Runs.Daily, LeftThenStraight with { Start = s => s.Seed = seed });
        Assert.Equal(200, (await site.Client.Send(onTheSitesTrack, "aaaaaaaaaaa1").Answer()).Status);
    }
}
