/*
 * Checks the animation lab through the game's own interface: changing variants, the texts of its
 * rows, the crash preview and the ways out. Each test builds its own GameHarness with seed 4,
 * enters the lab with Lab.Enter and then steps frames, since the runner moves only while frames
 * are stepped. Rows are addressed by their index in HeroAnimator.Actions, so the tests look an
 * action up by its id first. The chosen variants live in the harness's Prefs, where the tests read
 * them back.
 */
using Engine.Input;
using Marlova.Game;
using Marlova.Player;
using Marlova.Simulation.Rules;
using Marlova.Simulation.Track;
using Marlova.UI;

namespace Marlova.Tests.Game;

public sealed class LabTests
{
    [Fact]
    public void VariantChangesWrapAroundAndAreKept()
    {
        // Nothing is stepped in this test: the state and the stored choice must change within the
        // calls themselves.
        using var h = new GameHarness("-seed", "4");
        h.Game.Lab.Enter();
        Assert.Equal(GameController.State.AnimLab, h.Game.CurrentState);
        var jump = HeroAnimator.Actions.ToList().FindIndex(a => a.Id == "Jump");
        var count = HeroAnimator.Actions[jump].Names.Length;
        var first = HeroAnimator.Choice(h.Context.Prefs, "Jump");
        h.Game.Ui.PressLabChange(jump, -1);
        // Adding count before the remainder keeps it from going negative in C#. With four variants
        // and the first chosen, (0 - 1 + 4) % 4 is 3, the last one.
        Assert.Equal((first - 1 + count) % count, HeroAnimator.Choice(h.Context.Prefs, "Jump"));
        Assert.Equal(HeroAnimator.Choice(h.Context.Prefs, "Jump"), h.Context.Prefs.GetInt("marlova_anim2_Jump", -1));
        // As many steps forward as there are variants make one full circle, so the choice ends
        // where it started, whatever the count.
        for (var i = 0; i < count; i++) h.Game.Ui.PressLabChange(jump, +1);
        Assert.Equal((first - 1 + count) % count, HeroAnimator.Choice(h.Context.Prefs, "Jump"));
        h.Game.Ui.PressLabChange(jump, +1);
        Assert.Equal(first, HeroAnimator.Choice(h.Context.Prefs, "Jump"));
    }

    /// <summary>The lab names its actions and their variants in the game's language.</summary>
    [Theory]
    [InlineData("en", "Run", "Roll", "Hard landing")]
    [InlineData("fr", "Course", "Roulade", "Grosse chute")]
    public void TheLabSpeaksTheGamesLanguage(string lang, string run, string roll, string hardLanding)
    {
        using var h = new GameHarness("-seed", "4", "-lang", lang);
        // Stored before the lab opens, so that the clip named in the hard landing's row is known:
        // variant 0 shows the same word as the roll in either language.
        h.Context.Prefs.SetInt(HeroAnimator.KeyPrefix + "LandHard", 0);
        h.Game.Lab.Enter();
        var rows = Enumerable.Range(0, HeroAnimator.Actions.Count).Select(h.Game.Ui.LabRow).ToList();
        Assert.Equal([run, roll, hardLanding], new[] { "Run", "Roll", "LandHard" }.Select(id => rows[HeroAnimator.Actions.ToList().FindIndex(a => a.Id == id)].Action));
        var hard = rows[HeroAnimator.Actions.ToList().FindIndex(a => a.Id == "LandHard")];
        Assert.Equal(lang == "en" ? "Roll" : "Roulade", hard.Clip);
    }

    [Fact]
    public void CrashPreviewStandsStillThenRunsAgainAndTheBackKeyLeaves()
    {
        using var h = new GameHarness("-seed", "4");
        h.Game.Lab.Enter();
        h.Step(120);
        var crash = HeroAnimator.Actions.ToList().FindIndex(a => a.Id == "Crash");
        h.Game.Lab.Play(crash);
        h.Step(2);
        // Taken two frames after the preview starts, so that the crash is already under way when
        // the position is noted.
        var z = h.Game.Motor.Z;
        h.Step(120);
        // Compared to one decimal place. The 60 frames that follow must then bring the runner more
        // than one unit forward.
        Assert.Equal(z, h.Game.Motor.Z, 1);
        h.Step(60);
        Assert.True(h.Game.Motor.Z > z + 1f);
        h.Host.Input.Tap(Key.Escape);
        h.Step();
        Assert.Equal(GameController.State.Menu, h.Game.CurrentState);
        Assert.False(h.Game.Motor.Unstoppable);
    }

    /// <summary>
    /// The word "menu" has no case of its own in the switch below; it takes the default branch.
    /// </summary>
    public static TheoryData<string> WaysOut => new() { "button", "key", "menu", "play" };

    /// <summary>
    /// However the lab is left, even straight into a run, the next run crashes into a wall and the camera follows the
    /// runner again.
    /// </summary>
    [Theory]
    [MemberData(nameof(WaysOut))]
    public void EveryWayOutOfTheLabLeavesAMortalRunner(string way)
    {
        using var h = new GameHarness("-seed", "4");
        h.Game.Lab.Enter();
        h.Step(30);
        switch (way)
        {
            case "button": Assert.True(h.Game.Ui.Press(ButtonId.Back)); break;
            case "key": h.Host.Input.Tap(Key.Escape); break;
            // This way out skips the menu, so it is the one expected to end in Playing.
            case "play": h.Game.StartRun(); break;
            default: h.Game.EnterMenu(); break;
        }
        h.Step();
        Assert.Equal(way == "play" ? GameController.State.Playing : GameController.State.Menu, h.Game.CurrentState);
        Assert.False(h.Game.Motor.Unstoppable);
        Assert.False(h.Game.Rig.Lab);
        RunFixture.BareRun(h);
        // A wall in the centre lane, 30 units ahead. A runner still unstoppable from the lab would
        // not end the run there, and the wait would run out after 1200 frames.
        RunFixture.AddObstacle(h.Game.World, ObstacleKind.Wall, LaneLayout.Three.Center, h.Game.Motor.Z + 30f, 2f);
        Assert.True(h.StepUntil(() => h.Game.IsGameOver, 60 * 20));
    }
}
