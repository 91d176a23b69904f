/*
 * Drives the accessibility page through a whole running game, by button presses and by keys, and
 * checks each value in up to four places: the text on the row, the live save, the JSON in the
 * preferences and the part of the game that uses it. Page opens the screen the way a player does
 * and hands back the harness, which the caller disposes. Rows lists the expected steps for each
 * setting, and Value and Saved let one test read them all alike. Frames are stepped after input so
 * that the game can respond before anything is read.
 */
using Engine.Input;
using Marlova.Game;
using Marlova.Simulation.Saves;
using Marlova.Tests.Game;
using Marlova.UI;

namespace Marlova.Tests.UI;

/// <summary>The accessibility page as a player reaches it: from the settings, each row stepped, kept and applied.</summary>
[Collection("Engine")]
public sealed class AccessibilityPageTests
{
    /// <summary>
    /// A gift, if one is showing, is pressed first, before the settings are opened. The asserts
    /// make a failed opening show up here rather than as a puzzling mismatch in a row.
    /// </summary>
    private static GameHarness Page(string lang, Action? prepare = null)
    {
        var h = new GameHarness(prepare, "-seed", "1", "-lang", lang);
        if (h.Game.Ui.GiftVisible) h.Game.Ui.Press(ButtonId.Gift);
        h.Game.Ui.Press(ButtonId.Settings);
        h.Step(10);
        Assert.True(h.Game.Ui.Press(ButtonId.Accessibility));
        h.Step(10);
        Assert.True(h.Game.Ui.AccessibilityVisible);
        return h;
    }

    /// <summary>
    /// Parses the stored JSON afresh on each call, so a value that only changed in memory does not
    /// pass as saved.
    /// </summary>
    private static SaveData Saved(GameHarness h) => SaveData.FromJson(h.Context.Prefs.GetString(SaveData.Key));

    // Each row: its button, what it shows after each press from a fresh save (in English, then French), and the
    // saved value after each.
    public static TheoryData<string, ButtonId, string[], string[], int[]> Rows() => new()
    {
        { "textsize", ButtonId.ChoiceTextSize, ["100 %", "125 %", "150 %", "100 %"], ["100 %", "125 %", "150 %", "100 %"], [100, 125, 150, 100] },
        { "fov", ButtonId.ChoiceFov, ["58°", "62°", "66°", "70°", "58°"], ["58°", "62°", "66°", "70°", "58°"], [0, 4, 8, 12, 0] },
        { "gamespeed", ButtonId.ChoiceGameSpeed, ["100 %", "90 %", "80 %", "100 %"], ["100 %", "90 %", "80 %", "100 %"], [100, 90, 80, 100] },
        { "colourvision", ButtonId.ChoiceColourVision, ["STANDARD", "DEUTERANOPIA", "PROTANOPIA", "TRITANOPIA", "STANDARD"],
            ["NORMALE", "DEUTÉRANOPIE", "PROTANOPIE", "TRITANOPIE", "NORMALE"], [0, 1, 2, 3, 0] },
        { "calmmotion", ButtonId.ToggleCalmMotion, ["OFF", "ON", "OFF"], ["NON", "OUI", "NON"], [0, 1, 0] },
        { "captions", ButtonId.ToggleCaptions, ["OFF", "ON", "OFF"], ["NON", "OUI", "NON"], [0, 1, 0] },
    };

    /// <summary>
    /// Turns every setting into an int so that one table can hold them all, with switches as 0 or
    /// 1. Any key without an arm of its own reads Captions, so a new row needs a new arm here.
    /// </summary>
    private static int Value(SaveData s, string key) => key switch
    {
        "textsize" => s.TextScale,
        "fov" => s.FieldOfViewShift,
        "gamespeed" => s.GameSpeed,
        "colourvision" => (int)s.ColourVision,
        "calmmotion" => s.CalmMotion ? 1 : 0,
        _ => s.Captions ? 1 : 0,
    };

    [Theory]
    [MemberData(nameof(Rows))]
    public void EachRowStepsThroughItsOptionsAndKeepsTheOneShown(string key, ButtonId button, string[] english, string[] french, int[] saved)
    {
        foreach (var (lang, shown) in (ReadOnlySpan<(string, string[])>)[("en", english), ("fr", french)])
        {
            // Each language gets a new game, because the expected steps begin at the defaults and
            // the presses change the save.
            using var h = Page(lang);
            for (var i = 0; i < shown.Length; i++)
            {
                // Index 0 is the state before any press, so nothing is pressed and the stored copy
                // is not compared. The last entry equals the first, which proves that the choice
                // wraps. For the field of view the save keeps the shift, not the angle: 62° is
                // stored as 4.
                if (i > 0) Assert.True(h.Game.Ui.Press(button));
                h.Step();
                Assert.Equal(shown[i], h.Game.Ui.AccessibilityText(key));
                Assert.Equal(saved[i], Value(h.Game.Save, key));
                if (i > 0) Assert.Equal(saved[i], Value(Saved(h), key));
            }
        }
    }

    [Fact]
    public void TheKeysWalkTheRowsAndStepAChoiceBothWaysAndTheValuesApplyAtOnce()
    {
        using var h = Page("en");
        var focus = h.Context.Canvas.Focus;
        focus.Focus(h.Game.Ui.FindButton(ButtonId.ChoiceTextSize));
        h.Host.Input.Tap(Key.Right);
        h.Step(2);
        Assert.Equal(125, h.Game.Save.TextScale);
        Assert.Equal(1.25f, h.Game.Ui.Layout.TextScale);
        // Two strokes to the left go from 125 to 100 and then past the first option to 150.
        h.Host.Input.Tap(Key.Left);
        h.Step(2);
        h.Host.Input.Tap(Key.Left);
        h.Step(2);
        // Round from the first option to the last.
        Assert.Equal(150, h.Game.Save.TextScale);
        Assert.Equal(1.5f, h.Game.Ui.Layout.TextScale);
        h.Host.Input.Tap(Key.Down);
        h.Step(2);
        Assert.Same(h.Game.Ui.FindButton(ButtonId.ChoiceFov), focus.Focused);
        h.Host.Input.Tap(Key.Left);
        h.Step(2);
        // Left from the first option, 0, wraps to the last, 12, and the camera rig must already
        // carry the same shift as the save.
        Assert.Equal((12, 12f), (h.Game.Save.FieldOfViewShift, h.Game.Rig.FovShift));
        // Both values are read from the stored save, so keeping the second setting must not have
        // lost the first.
        Assert.Equal((150, 12), (Saved(h).TextScale, Saved(h).FieldOfViewShift));
        // Escape goes back to the settings.
        h.Host.Input.Tap(Key.Escape);
        h.Step(2);
        Assert.False(h.Game.Ui.AccessibilityVisible);
        Assert.Equal(GameController.State.Settings, h.Game.CurrentState);
    }

    [Fact]
    public void AStoredTextSizeAndFieldOfViewApplyFromTheStart()
    {
        var save = new SaveData { TextScale = 150, FieldOfViewShift = 8 };
        // The save is written to the preferences by the harness's prepare callback, so no button
        // is pressed before the size and shift are checked.
        using var h = new GameHarness(c => c.Prefs.SetString(SaveData.Key, save.ToJson()), "-seed", "1");
        Assert.Equal(1.5f, h.Game.Ui.Layout.TextScale);
        Assert.Equal(8f, h.Game.Rig.FovShift);
        // The screens built again in the other language keep the size.
        if (h.Game.Ui.GiftVisible) h.Game.Ui.Press(ButtonId.Gift);
        h.Game.Ui.Press(ButtonId.Settings);
        h.Step(5);
        h.Game.Ui.Press(ButtonId.ChoiceLanguage);
        h.Step(5);
        Assert.Equal(1.5f, h.Game.Ui.Layout.TextScale);
    }
}
