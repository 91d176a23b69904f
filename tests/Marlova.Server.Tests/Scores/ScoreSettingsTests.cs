/*
 * Checks how score settings are read from configuration. The first two tests build an in-memory
 * configuration holding a single key and parse it with ScoreSettings.From, so whatever that key
 * does not set falls back to its default. Bad values must throw with the key in the message, and
 * good ones must arrive typed. The last test starts a whole site with a bad value, to show that
 * the error stops the start as well.
 */
using Marlova.Server.Scores;
using Microsoft.Extensions.Configuration;

namespace Marlova.Server.Tests.Scores;

public sealed class ScoreSettingsTests
{
    /// <summary>
    /// The 7 is the build passed in beside the configuration, which is why Build is expected to be
    /// 7 below.
    /// </summary>
    private static ScoreSettings From(string key, string value) =>
        ScoreSettings.From(new ConfigurationBuilder().AddInMemoryCollection(new Dictionary<string, string?> { [key] = value }).Build(), 7);

    [Theory]
    [InlineData("Scores:Workers", "0")]
    [InlineData("Scores:Workers", "2.5")]
    [InlineData("Scores:Workers", "many")]
    [InlineData("Scores:QueueLength", "-1")]
    [InlineData("Scores:ReplaySeconds", "1e9")]
    [InlineData("Scores:MaxPlaySeconds", "NaN")]
    [InlineData("Scores:InstallLimit", "0")]
    [InlineData("Scores:LimitMinutes", "1.5")]
    public void AMistypedSettingStopsTheStartNamingItsKey(string key, string value)
    {
        var e = Assert.Throws<InvalidOperationException>(() => From(key, value));
        Assert.Contains(key + " must be", e.Message);
    }

    [Fact]
    public void SettingsTakeTheirValuesAndTheQueueFollowsTheWorkers()
    {
        // No queue length is configured here, so it is derived from the workers: 3 workers give
        // 12.
        Assert.Equal((3, 12), (From("Scores:Workers", "3").Workers, From("Scores:Workers", "3").QueueLength));
        Assert.Equal(TimeSpan.FromSeconds(0.5), From("Scores:ReplaySeconds", "0.5").ReplayTime);
        Assert.Equal(7, From("Scores:QueueLength", "9").Build);
        var defaults = From("Other:Key", "1");
        Assert.Equal((TimeSpan.FromSeconds(20), ScoreSettings.DefaultMaxPlaySeconds), (defaults.ReplayTime, defaults.MaxPlaySeconds));
        Assert.InRange(defaults.Workers, 1, Environment.ProcessorCount);
    }

    [Fact]
    public async Task TheSiteDoesNotStartWithAMistypedScoreSetting()
    {
        await using var database = await TestDatabase.CreateAsync(Store.Sqlite);
        var e = Record.Exception(() => TestSite.Start(database, new() { ["Scores:Workers"] = "none" }, owns: false));
        Assert.NotNull(e);
        Assert.Contains("Scores:Workers", e.ToString());
    }
}
