/*
 * Checks how whole numbers are split into groups of three, with commas in English and a narrow
 * space in French, first on the function itself and then on the French screens that use it.
 */
using Marlova.Core;
using Marlova.Simulation.Rules;
using Marlova.Simulation.Saves;

namespace Marlova.Tests.UI;

public sealed class GroupingTests
{
    private const char Narrow = Thousands.FrenchSeparator;

    /// <summary>
    /// The lowest long has no positive counterpart, so a version that simply negated the value
    /// before grouping would overflow on it.
    /// </summary>
    [Theory]
    [InlineData(true, 0L, "0")]
    [InlineData(true, 999L, "999")]
    [InlineData(true, 1000L, "1,000")]
    [InlineData(true, 9876543L, "9,876,543")]
    [InlineData(false, 9876543L, "9\u202F876\u202F543")]
    [InlineData(false, 100000L, "100\u202F000")]
    [InlineData(true, -1234567L, "-1,234,567")]
    [InlineData(true, long.MaxValue, "9,223,372,036,854,775,807")]
    [InlineData(false, long.MinValue, "-9\u202F223\u202F372\u202F036\u202F854\u202F775\u202F808")]
    public void NumbersAreGroupedTheWayTheLanguageWritesThem(bool english, long value, string expected)
    {
        Assert.Equal(expected, Thousands.Group(value, english));
    }

    [Fact]
    public void FrenchScreensGroupWithTheNarrowSpace()
    {
        using var f = new UiFixture(english: false);
        var nine = $"9{Narrow}876{Narrow}543";
        f.Ui.SetMenu(new SaveData { BestScore = 9876543 });
        Assert.NotNull(HudTests.FindText(f.Root("Menu"), "RECORD  " + nine));
        f.Ui.SetHud(new(9876543, 0, 0, 1));
        Assert.NotNull(HudTests.FindText(f.Root("HUD"), nine));
        // The score is below the best, so the two lines must show different numbers, each grouped.
        f.Ui.SetGameOver(9876543, false, 12345678, 2, 10, 1, 0, null, false, false, false);
        Assert.Equal(nine, f.Ui.OverScoreText);
        Assert.Equal($"Record : 12{Narrow}345{Narrow}678", f.Ui.OverBestText);
        f.Ui.SetBoard([new LeaderboardEntry { Name = "A", Score = 45000 }], true);
        Assert.NotNull(HudTests.FindText(f.Root("Leaderboard"), $"45{Narrow}000"));
    }
}
