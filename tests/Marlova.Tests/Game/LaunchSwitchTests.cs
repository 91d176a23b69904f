/*
 * Checks how the command line becomes LaunchOptions, and how a game started with such switches
 * behaves. The first tests go through the local Parse, which hands LaunchSwitches.Parse a list to
 * collect warnings in, and compare the options with a fresh LaunchOptions or an expected one. One
 * test holds the README's table against LaunchSwitches.Names. The last two start a whole game in a
 * GameHarness, to see a far start and refused values at work.
 */
using Engine.Core;
using Marlova.Game;
using Marlova.Simulation.Rules;

namespace Marlova.Tests.Game;

public sealed class LaunchSwitchTests
{
    /// <summary>
    /// The list is filled through the callback while the switches are parsed, so it is complete,
    /// and in the order of the warnings, when the pair is returned.
    /// </summary>
    private static (LaunchOptions Options, List<string> Warnings) Parse(params string[] args)
    {
        var warnings = new List<string>();
        return (LaunchSwitches.Parse(args, warnings.Add), warnings);
    }

    /// <summary>Every switch of the README with values it must refuse, and the default it must keep then.</summary>
    public static TheoryData<string, string?, string> BadValues => new()
    {
        { "-lanes", "abc", "3" }, { "-lanes", "4", "3" }, { "-lanes", "5.0", "3" }, { "-lanes", null, "3" },
        { "-lang", "de", "system" }, { "-lang", "FR", "system" }, { "-lang", null, "system" },
        { "-seed", "99999999999", "fresh" }, { "-seed", "abc", "fresh" }, { "-seed", "1.5", "fresh" }, { "-seed", null, "fresh" },
        { "-startz", "1e9", "0" }, { "-startz", "Infinity", "0" }, { "-startz", "nan", "0" }, { "-startz", "-1e9", "0" },
        { "-startz", "-1", "0" }, { "-startz", null, "0" },
        { "-daytime", "nan", "0.02" }, { "-daytime", "1.5", "0.02" }, { "-daytime", "-0.1", "0.02" }, { "-daytime", "noon", "0.02" },
        { "-dayspeed", "nan", "1" }, { "-dayspeed", "-1", "1" }, { "-dayspeed", "1e9", "1" }, { "-dayspeed", "-Infinity", "1" },
        { "-shotevery", "nan", "3" }, { "-shotevery", "0", "3" }, { "-shotevery", "-3", "3" }, { "-shotevery", "1e5", "3" },
        { "-shotscale", "0", "1" }, { "-shotscale", "5", "1" }, { "-shotscale", "x", "1" }, { "-shotscale", "2.5", "1" },
        { "-quitafter", "nan", "0" }, { "-quitafter", "-5", "0" }, { "-quitafter", "inf", "0" }, { "-quitafter", "1e9", "0" },
        { "-shots", null, "none" }, { "-dumpaudio", null, "none" },
        { "-fps", "9", "60" }, { "-fps", "1001", "60" }, { "-fps", "59.94", "60" }, { "-fps", "Jitter", "60" }, { "-fps", null, "60" },
        { "-window", "1920", "largest" }, { "-window", "1920x", "largest" }, { "-window", "x1080", "largest" },
        { "-window", "1920x1080x2", "largest" }, { "-window", "-1920x1080", "largest" }, { "-window", "100x1080", "largest" },
        { "-window", "1920x9000", "largest" }, { "-window", "1920.5x1080", "largest" }, { "-window", null, "largest" },
    };

    [Theory]
    [MemberData(nameof(BadValues))]
    public void ABadValueWarnsOnceNamingSwitchValueAndDefaultAndKeepsTheDefault(string name, string? value, string kept)
    {
        // A null value stands for a switch given as the last word, with nothing behind it.
        var (o, warnings) = value == null ? Parse(name) : Parse(name, value);
        var warning = Assert.Single(warnings);
        Assert.StartsWith("[Marlova] " + name, warning);
        // The space before and the colon after pin the whole value: for "-lanes 4" the warning
        // must contain " 4:", which " 45:" would not satisfy.
        if (value != null) Assert.Contains(" " + value + ":", warning);
        Assert.Contains("using", warning);
        var fresh = new LaunchOptions();
        // Compares the contents of two separate instances, so a bad value must leave the other
        // options alone too.
        Assert.Equal(fresh, o);
        // The table's words are those of the warnings except "none", which a warning writes as
        // "no".
        var shown = kept switch { "system" => "system", "fresh" => "fresh", "none" => "no", _ => kept };
        // Only the text from "using" on is searched. For "-shotevery -3" the refused value itself
        // contains a 3, so a search through the whole warning would pass even if the default were
        // not named.
        Assert.Contains(shown, warning[warning.IndexOf("using", StringComparison.Ordinal)..]);
    }

    [Theory]
    [InlineData("-lowgfx")]
    [InlineData("-invite")]
    [InlineData("-classic")]
    [InlineData("-showroom")]
    [InlineData("-animlab")]
    [InlineData("-autoplay")]
    [InlineData("-tour")]
    [InlineData("-noclimb")]
    [InlineData("-reports")]
    [InlineData("-reporttest")]
    [InlineData("-updatecheck")]
    [InlineData("-fullscreen")]
    public void AFlagTakesNoValueAndAStrayOneIsWarned(string flag)
    {
        var (o, warnings) = Parse(flag, "yes");
        // The flag still takes effect with a stray word behind it; only that word is warned about,
        // in quotes.
        Assert.NotEqual(new LaunchOptions(), o);
        Assert.Contains("\"yes\"", Assert.Single(warnings));
    }

    [Theory]
    [InlineData("-foo")]
    [InlineData("--classic")]
    [InlineData("-Classic")]
    public void UnknownSwitchesAreWarned(string arg)
    {
        // The good switch behind the unknown one shows that parsing goes on. "--classic" and
        // "-Classic" must not count as "-classic": names match exactly, in dashes and in case.
        var (o, warnings) = Parse(arg, "-seed", "4");
        Assert.Equal(4, o.Seed);
        Assert.Contains(arg, Assert.Single(warnings));
        Assert.False(o.Classic);
    }

    [Fact]
    public void GoodValuesAreTakenWithoutAWord()
    {
        // Several values sit close to refused ones: a day speed of 0 is taken where -1 is not, a
        // shot scale of 4 where 5 is not, and "jitter" where "Jitter" is not. The window's size
        // may be written with a capital X.
        var (o, warnings) = Parse("-lanes", "5", "-lang", "fr", "-seed", "-12", "-startz", "90000", "-daytime", "0.5",
            "-dayspeed", "0", "-shots", "dir", "-shotevery", "0.5", "-shotscale", "4", "-quitafter", "30", "-autoplay", "-tour",
            "-window", "2520X1080", "-fullscreen", "-fps", "jitter");
        Assert.Empty(warnings);
        Assert.Equal(new LaunchOptions
        {
            Lanes = 5,
            Lang = "fr",
            Seed = -12,
            StartZ = 90000f,
            DayTime = 0.5f,
            DaySpeed = 0f,
            Shots = "dir",
            ShotEvery = 0.5f,
            ShotScale = 4,
            QuitAfter = 30f,
            AutoPlay = true,
            Tour = true,
            Window = (2520, 1080),
            Fps = "jitter",
            FullScreen = true,
        }, o);
    }

    [Fact]
    public void AMissingValueDoesNotSwallowTheNextSwitchAndTheFirstOfARepeatCounts()
    {
        // "-seed" is followed by another switch and so has no value: the first warning. The second
        // "-lanes" is the other one, and its 3 does not replace the 5.
        var (o, warnings) = Parse("-seed", "-classic", "-lanes", "5", "-lanes", "3");
        Assert.True(o.Classic);
        Assert.Null(o.Seed);
        Assert.Equal(5, o.Lanes);
        Assert.Equal(2, warnings.Count);
    }

    [Fact]
    public void TheReadmeTableListsEverySwitch()
    {
        // The tests run from a build folder somewhere below the README, so the search climbs from
        // parent to parent; at the root Parent is null and the loop ends.
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "README.md"))) dir = dir.Parent;
        Assert.NotNull(dir);
        // Takes the table rows that open with a switch in backticks. Splitting "| `-seed` | ..."
        // at the backticks puts "-seed" at index 1.
        var table = File.ReadAllLines(Path.Combine(dir.FullName, "README.md"))
            .Where(l => l.StartsWith("| `-", StringComparison.Ordinal))
            .Select(l => l.Split('`')[1])
            .ToList();
        // Compares two lists, so the table must also keep the order of LaunchSwitches.Names.
        Assert.Equal(LaunchSwitches.Names.ToList(), table);
    }

    [Fact]
    public void AStartFarDownTheTrackBuildsOnlyTheWorldAroundIt()
    {
        using var h = new GameHarness("-seed", "6", "-startz", "90000");
        Assert.Equal(90000f, h.Game.Motor.Z, 1);
        var sections = h.Game.World.Sections;
        // The first section kept may begin at most 400 units behind the start; a world built from
        // zero would have its first section near 0.
        Assert.True(sections[0].Z0 > 90000f - 400f);
        // The cast rounds down to the index of the section that holds the start, and one section
        // behind it is allowed.
        Assert.True(h.Game.World.Generator.FirstIndex >= (int)(90000f / Tuning.SectionLength) - 1);
        h.Game.StartRun();
        h.Step(120);
        // Nobody steers, so the runner may have crashed within these 120 frames; either that or
        // five units of progress shows that the run is alive.
        Assert.True(h.Game.Motor.Z > 90005f || h.Game.IsDying || h.Game.IsGameOver);
        Assert.Empty(h.Errors);
    }

    [Theory]
    [InlineData("-startz", "nan")]
    [InlineData("-daytime", "nan")]
    [InlineData("-dayspeed", "nan")]
    public void TheGameGoesOnWithTheDefaultAfterABadValue(string name, string value)
    {
        using var h = new GameHarness("-seed", "6", name, value);
        Assert.Contains(h.Logs, l => l.Type == LogType.Warning && l.Message.Contains(name + " " + value));
        h.Game.StartRun();
        h.Step(60);
        // A NaN let through would spread through every sum it enters, so the clock and the
        // runner's position are checked after 60 frames of play. The range also refuses a NaN
        // position.
        Assert.True(float.IsFinite(h.Game.DayClock));
        Assert.InRange(h.Game.Motor.Z, 1f, 100f);
    }
}
