/*
 * Checks how a graphics choice passes between the settings toggle, the save's two flags, the mode
 * they stand for and the render settings. One test runs the game through a full round of presses,
 * each starting from the mode the last one left, and another starts it with a command-line
 * override. The save fields and the quality ladder are checked on GraphicsQuality directly, with
 * no game running.
 */
using Engine.Rendering;
using Marlova.Display;
using Marlova.Simulation.Saves;

namespace Marlova.Tests.Game;

[Collection("Engine")]
public sealed class GraphicsModeTests
{
    [Fact]
    public void TheGraphicsButtonGoesRoundAutoHighLowAndTheSaveKeepsIt()
    {
        using var h = new GameHarness("-seed", "3", "-lang", "en");
        var save = h.Game.Save;
        Assert.Equal(GraphicsMode.Auto, h.Game.Graphics.Mode);

        // The value passed is true on each press, yet the mode moves on from Auto to High, Low and
        // back to Auto: the current mode decides the next one, not the argument.
        h.Game.Settings.OnToggle("graphics", true);
        Assert.Equal(GraphicsMode.High, h.Game.Graphics.Mode);
        Assert.True(save.GraphicsChosen && save.HighGraphics);
        Assert.Equal("HIGH", h.Game.Ui.ToggleText("graphics"));
        Assert.Equal(1f, h.Context.RenderSettings.RenderScale, 3);
        Assert.True(h.Context.RenderSettings.Antialias);
        Assert.Equal(ShadowMode.Soft, h.Context.MainSun!.Shadows);

        h.Game.Settings.OnToggle("graphics", true);
        Assert.Equal(GraphicsMode.Low, h.Game.Graphics.Mode);
        // Low is a choice as much as High is: GraphicsChosen stays true and only HighGraphics
        // tells them apart.
        Assert.True(save.GraphicsChosen);
        Assert.False(save.HighGraphics);
        Assert.Equal("LOW", h.Game.Ui.ToggleText("graphics"));
        Assert.Equal(h.Game.Ui.Colors.Off, h.Game.Ui.ToggleColour("graphics"));
        Assert.Equal(0.8f, h.Context.RenderSettings.RenderScale, 3);
        Assert.Equal(ShadowMode.None, h.Context.MainSun!.Shadows);
        Assert.Equal(GraphicsQuality.Low.DetailDistance, h.Game.View.CoinDetailDistance);

        h.Game.Settings.OnToggle("graphics", true);
        Assert.Equal(GraphicsMode.Auto, h.Game.Graphics.Mode);
        // Clearing GraphicsChosen is enough for Auto, as ModeOf then gives Auto whatever
        // HighGraphics holds.
        Assert.False(save.GraphicsChosen);
        Assert.Equal("AUTO", h.Game.Ui.ToggleText("graphics"));
    }

    public static TheoryData<bool, bool, GraphicsMode> SavedModes => new()
    {
        // An older save's two fields read as a mode: an unchosen quality follows the machine.
        { false, true, GraphicsMode.Auto },
        { false, false, GraphicsMode.Auto },
        { true, true, GraphicsMode.High },
        { true, false, GraphicsMode.Low },
    };

    [Theory]
    [MemberData(nameof(SavedModes))]
    public void ASavesFieldsReadAsAModeAndWriteBackTheSame(bool chosen, bool high, GraphicsMode mode)
    {
        var save = new SaveData { GraphicsChosen = chosen, HighGraphics = high };
        Assert.Equal(mode, GraphicsQuality.ModeOf(save));
        var again = new SaveData();
        GraphicsQuality.SetMode(again, mode);
        // The mode is compared and not the two fields, because both unchosen rows read as Auto and
        // cannot be told apart once written back.
        Assert.Equal(mode, GraphicsQuality.ModeOf(again));
    }

    [Fact]
    public void LowGraphicsFromTheCommandLineHoldsOverAnAutoSave()
    {
        using var h = new GameHarness("-seed", "3", "-lowgfx");
        Assert.Equal(GraphicsMode.Low, h.Game.Graphics.Mode);
        Assert.False(h.Context.RenderSettings.Antialias);
        // Changing an unrelated setting must not bring the graphics back to the save's Auto.
        h.Game.Settings.OnToggle("music", false);
        Assert.Equal("LOW", h.Game.Ui.ToggleText("graphics"));
    }

    [Fact]
    public void EveryRungBelowTheTopGivesSomethingUp()
    {
        var ladder = GraphicsQuality.Ladder;
        // Starts at 1 because each rung is compared with the one above it; rung 0 is the top.
        for (var i = 1; i < ladder.Length; i++)
        {
            QualityStep a = ladder[i - 1], b = ladder[i];
            // Numbers may stay or fall, and a switch may stay or go off. A pair such as
            // (!b.Shadows || a.Shadows) fails only when the lower rung turns on what the upper one
            // has off.
            Assert.True(b.RenderScale <= a.RenderScale && (!b.Antialias || a.Antialias) && b.ShadowMapSize <= a.ShadowMapSize
                && (!b.Shadows || a.Shadows) && (!b.SoftShadows || a.SoftShadows) && b.DetailDistance <= a.DetailDistance
                && b.FineDistance <= a.FineDistance, b.Name);
            // With the names blanked, two rungs that differ in name alone count as equal and fail.
            Assert.NotEqual(a with { Name = "" }, b with { Name = "" });
        }
    }
}
