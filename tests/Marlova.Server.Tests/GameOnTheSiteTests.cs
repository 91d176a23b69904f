using System.Diagnostics;
using System.Text.Json;
using Engine.Core;
using Engine.Headless;
using Engine.Scene;
using Engine.UI;
using Marlova.Game;
using Marlova.Services;
using Marlova.Simulation.Rules;
using Marlova.UI;

namespace Marlova.Server.Tests;

/// <summary>
/// The real game against the real site on a socket: a run the player makes is sent, replayed by the site and
/// ranked, and the game's ranking then shows the site's answer and plays the run back from the site. The site's address is the process's own
/// (MARLOVA_SITE), so nothing else in this test project may set it.
/// </summary>
public sealed class GameOnTheSiteTests
{
    private const float Dt = 1f / 60f;

    [Theory, SqliteStore, PostgresStore]
    public async Task ARunThePlayerMakesIsReplayedRankedAndShownInTheGamesRanking(Store store)
    {
        await using var site = await TestSite.StartAsync(store, kestrel: true);
        var dir = Path.Combine(Path.GetTempPath(), "marlova-site-game-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        AppPaths.Override(dir);
        var old = Environment.GetEnvironmentVariable(Services.Site.Variable);
        Environment.SetEnvironmentVariable(Services.Site.Variable, site.Address.ToString());
        Services.Site.Reload();
        try
        {
            using var host = new HeadlessHost(["-lang", "en", "-seed", "11"], options: GameHost.Options);
            host.Context.EchoLog = false;
            var game = GameScene.Build(host.Context);
            game.OnlineBoard = true;
            host.Step(Dt);
            Assert.IsType<OnlineLeaderboard>(game.Board);

            // Nobody steers: the runner meets the first obstacle, and that first score is the player's best.
            game.Ui.Press(ButtonId.Play);
            for (var i = 0; i < 60 * 180 && !game.IsGameOver; i++) host.Step(Dt);
            Assert.True(game.IsGameOver, "the run ended");
            var score = game.Save.BestScore;
            Assert.True(score > 0);

            // The site replays the run off its request thread; the game goes on stepping meanwhile.
            var board = await WaitFor(host, async () =>
            {
                var json = await site.Client.GetStringAsync("/leaderboard?board=all&top=10");
                var entries = JsonDocument.Parse(json).RootElement.GetProperty("entries");
                return entries.GetArrayLength() == 1 ? entries[0].Clone() : (JsonElement?)null;
            });
            Assert.Equal(score, board.GetProperty("score").GetInt32());
            Assert.Equal(1, board.GetProperty("rank").GetInt32());

            game.ShowLeaderboard();
            var root = host.Context.Scene.Find("SafeArea")!.Children.First(c => c.Name == "Leaderboard");
            await WaitFor(host, () => Task.FromResult(Find(root, GameUI.BoardLoadingIn(game.Ui.Texts)) == null ? (bool?)true : null));
            Assert.False(game.Board.Offline);
            Assert.NotNull(Find(root, "Best scores in the world"));
            Assert.NotNull(Find(root, "A run counts up to its first crash."));
            // Today's track came with the board: the site's (without a secret of its operator, the date's own).
            var told = JsonDocument.Parse(await site.Client.GetStringAsync("/leaderboard")).RootElement.GetProperty("daily").GetProperty("seed").GetInt32();
            Assert.Equal(told, DailyRun.SeedOf(DailyRun.Today));
            var first = root.Find("Row0")!.Children.Select(c => c.GetComponent<Text>()).OfType<Text>().Select(t => t.Value).ToArray();
            Assert.Equal(["#1", "You", score.ToString("#,0", System.Globalization.CultureInfo.InvariantCulture)], first[..3]);

            // The line can be watched: the site serves the run it ranked, and the game plays it to the same end.
            var grouped = score.ToString("#,0", System.Globalization.CultureInfo.InvariantCulture);
            game.Ui.Press(ButtonIds.WatchRun(0));
            await WaitFor(host, () => Task.FromResult(game.Replaying ? (bool?)true : null));
            Assert.Equal("#1   You   •   " + grouped, game.Ui.ReplayCaptionText);
            for (var i = 0; i < 60 * 200 && game.Replaying; i++) host.Step(Dt);
            Assert.False(game.Replaying);
            Assert.True(game.Playback.Last!.Match);
            Assert.Equal(GameController.State.Leaderboard, game.CurrentState);
        }
        finally
        {
            Environment.SetEnvironmentVariable(Services.Site.Variable, old);
            Services.Site.Reload();
            AppPaths.Override(null);
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    /// <summary>Steps the game with real time passing for the network until the check gives a value.</summary>
    private static async Task<T> WaitFor<T>(HeadlessHost host, Func<Task<T?>> check, double seconds = 60) where T : struct
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < seconds)
        {
            if (await check() is { } value) return value;
            for (var i = 0; i < 5; i++) host.Step(Dt);
            await Task.Delay(20);
        }
        throw new TimeoutException("gave up after " + seconds + " s");
    }

    private static Text? Find(SceneObject o, string value)
    {
        if (o.GetComponent<Text>() is { } t && t.Value == value) return t;
        foreach (var c in o.Children)
            if (Find(c, value) is { } found) return found;
        return null;
    }
}
