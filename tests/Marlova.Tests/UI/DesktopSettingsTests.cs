using Marlova.Core;
using Engine.Input;
using Engine.UI;
using Marlova.Game;
using Marlova.Game.Settings;
using Marlova.Simulation.Saves;
using Marlova.Sound;
using Marlova.Tests.Game;
using Marlova.UI;

namespace Marlova.Tests.UI;

/// <summary>The settings a desktop player looks for: the sounds' sliders and the display switches, kept and applied at once.</summary>
public sealed class DesktopSettingsTests
{
    private static GameHarness Settings(Action? prepare = null)
    {
        var h = new GameHarness(prepare, "-seed", "1");
        if (h.Game.Ui.GiftVisible) h.Game.Ui.Press(ButtonId.Gift);
        h.Game.Ui.Press(ButtonId.Settings);
        h.Step(20);
        return h;
    }

    /// <summary>A key stroke: down for a frame, then up for one, so that the next stroke is a new press.</summary>
    private static void Key(GameHarness h, Key key)
    {
        h.Host.Input.Tap(key);
        h.Step(2);
    }

    [Fact]
    public void KeysStepTheMusicSliderAndItsLeftEndTurnsTheMusicOff()
    {
        using var h = Settings();
        Assert.Equal((100, "100 %"), (h.Game.Ui.SliderValue("music"), h.Game.Ui.SliderText("music")));
        Key(h, global::Engine.Input.Key.Left);
        Key(h, global::Engine.Input.Key.Left);
        Assert.Equal((true, 80), (h.Game.Save.Music, h.Game.Save.MusicLevel));
        Assert.Equal(AudioKit.MusicVolume * 0.8f, h.Game.Audio.Music!.Volume, 4);
        for (var i = 0; i < 12; i++) Key(h, global::Engine.Input.Key.Left);
        // At the end the music is off, and its level waits for it to come back on.
        Assert.Equal((false, 10, 0), (h.Game.Save.Music, h.Game.Save.MusicLevel, h.Game.Ui.SliderValue("music")));
        Key(h, global::Engine.Input.Key.Right);
        Assert.Equal((true, 10), (h.Game.Save.Music, h.Game.Save.MusicLevel));
        // The sounds' slider is the next row down.
        Key(h, global::Engine.Input.Key.Down);
        Key(h, global::Engine.Input.Key.Left);
        Assert.Equal((true, 90), (h.Game.Save.Sfx, h.Game.Save.SfxLevel));
        Assert.Equal(0.9f, h.Game.Audio.SfxLevel, 4);
        var saved = SaveData.FromJson(h.Context.Prefs.GetString(SaveData.Key));
        Assert.Equal((10, 90), (saved.MusicLevel, saved.SfxLevel));
    }

    [Fact]
    public void TheMouseDragsASliderToWhereThePointerIs()
    {
        using var h = Settings();
        var track = h.Game.Ui.Slider("sfx")!.Track.ScreenRect;
        var y = track.Center.Y;
        // The press has to land on the track to take hold of the slider; the moves after it keep
        // the button down.
        h.Host.Input.SetMouse(new Vec2(track.X + track.Width * 0.5f, y), true);
        h.Step(2);
        Assert.Equal(50, h.Game.Save.SfxLevel);
        // Levels snap to steps of 10, so 31 % of the width becomes 30.
        h.Host.Input.SetMouse(new Vec2(track.X + track.Width * 0.31f, y), true);
        h.Step();
        Assert.Equal(30, h.Game.Save.SfxLevel);
        // Past the end while still held: the end, and the sounds go off.
        h.Host.Input.SetMouse(new Vec2(track.X - 200, y), true);
        h.Step();
        Assert.False(h.Game.Save.Sfx);
        h.Host.Input.SetMouse(new Vec2(track.X - 200, y), false);
        h.Step();
        // Going off at the end leaves the last level above zero in the save, so 30 is still there
        // to come back to.
        Assert.Equal((false, 30), (h.Game.Save.Sfx, h.Game.Save.SfxLevel));
    }

    [Fact]
    public void DisplaySwitchesTakeEffectAtOnceAndComeBackNextSession()
    {
        string json;
        using (var h = Settings())
        {
            Assert.Equal(("OFF", "ON", "60"), (h.Game.Ui.ToggleText("fullscreen"), h.Game.Ui.ToggleText("vsync"), h.Game.Ui.ChoiceText("framecap")));
            h.Game.Ui.Press(ButtonId.ToggleFullScreen);
            h.Game.Ui.Press(ButtonId.ToggleVSync);
            Assert.True(h.Context.Screen.FullScreen);
            Assert.False(h.Context.Screen.VSync);
            var caps = new List<(string, int)>();
            for (var i = 0; i < 4; i++)
            {
                h.Game.Ui.Press(ButtonId.ChoiceFrameCap);
                caps.Add((h.Game.Ui.ChoiceText("framecap"), h.Context.Time.TargetFrameRate));
            }
            Assert.Equal([("120", 120), ("UNLIMITED", 0), ("30", 30), ("60", 60)], caps);
            h.Game.Ui.Press(ButtonId.ChoiceFrameCap);
            // F11 flips full screen behind the settings' back; the save and the screen follow.
            h.Context.Screen.FullScreen = false;
            h.Step();
            Assert.Equal("OFF", h.Game.Ui.ToggleText("fullscreen"));
            h.Context.Screen.FullScreen = true;
            h.Step();
            json = h.Context.Prefs.GetString(SaveData.Key);
        }
        using var next = new GameHarness(ctx => ctx.Prefs.SetString(SaveData.Key, json), "-seed", "1");
        Assert.True(next.Context.Screen.FullScreen);
        Assert.False(next.Context.Screen.VSync);
        Assert.Equal(120, next.Context.Time.TargetFrameRate);
    }

    [Theory]
    // An older save without the levels keeps its switches: a sound that was off shows its slider at the left end.
    [InlineData("{\"Music\":false,\"Sfx\":true}", 0, 100, 60)]
    [InlineData("{\"Music\":true,\"MusicLevel\":40,\"SfxLevel\":0,\"FrameCap\":75}", 40, 100, 60)]
    [InlineData("{\"MusicLevel\":250,\"SfxLevel\":-5,\"FrameCap\":0}", 100, 100, 0)]
    public void StoredLevelsAreReadBackWithinTheirRange(string json, int music, int sfx, int cap)
    {
        // The percentages combine switch and level: a switch that is off gives 0, and a missing
        // switch counts as on. A level above 100 is cut to 100, but one of 0 or less reads as 100,
        // since silence is kept by the switch. An unlisted cap such as 75 falls back to 60, while
        // 0 is a valid choice.
        var save = SaveData.FromJson(json);
        Assert.Equal((music, sfx, cap), (save.MusicPercent, save.SfxPercent, save.FrameCap));
    }

    [Fact]
    public void EveryRowOfTheSettingsFitsBetweenTheTitleAndTheBackButton()
    {
        using var f = new UiFixture();
        f.Ui.Show(GameUI.View.Settings);
        f.Step();
        var rects = new List<(string, UiRect)>();
        foreach (var key in new[] { "music", "sfx", "language", "graphics", "fullscreen", "vsync", "framecap" })
            rects.Add((key, f.Ui.SettingRowObject(key)!.GetComponent<RectTransform>()!.ScreenRect));
        rects.Add(("tutorial", f.Ui.FindButton(ButtonId.ResetTutorial)!.ScreenRect));
        rects.Add(("back", f.Ui.FindButton(ButtonId.Back)!.ScreenRect));
        for (var i = 0; i < rects.Count; i++)
        {
            var (name, r) = rects[i];
            Assert.True(r.X >= 0 && r.Y >= 0 && r.XMax <= 1080 && r.YMax <= 1920, name + " leaves the screen");
            for (var j = i + 1; j < rects.Count; j++)
            {
                var o = rects[j].Item2;
                Assert.False(r.X < o.XMax && o.X < r.XMax && r.Y < o.YMax && o.Y < r.YMax, name + " overlaps " + rects[j].Item1);
            }
        }
    }

    /// <summary>
    /// The language row, reached by the keys like any other, speaks the other language at once on every screen and
    /// keeps it for the next start; "-lang" given at launch still has the last word.
    /// </summary>
    [Fact]
    public void TheLanguageRowSwitchesEveryScreenAtOnceAndIsKeptForTheNextStart()
    {
        using var h = Settings();
        var choice = h.Game.Ui.FindButton(ButtonId.ChoiceLanguage)!;
        h.Host.Context.Canvas.Focus.Focus(choice);
        var english = GameSettings.Of(h.Context).English;
        Key(h, english ? global::Engine.Input.Key.Right : global::Engine.Input.Key.Left);
        Assert.Equal(!english, GameSettings.Of(h.Context).English);
        Assert.Equal(english ? "FRANÇAIS" : "ENGLISH", h.Game.Ui.ChoiceText("language"));
        Assert.Equal(english ? "RETOUR" : "BACK", UiKit.ButtonLabel(h.Game.Ui.FindButton(ButtonId.Back)!).Value);
        Assert.Equal(english ? "fr" : "en", h.Context.Prefs.GetString(SettingsHandlers.LanguageKey));
        // The focus stays on the row, so that the same key turns the language straight back.
        Assert.Same(h.Game.Ui.FindButton(ButtonId.ChoiceLanguage), h.Host.Context.Canvas.Focus.Focused);
        Key(h, global::Engine.Input.Key.Escape);
        Assert.Equal(GameController.State.Menu, h.Game.CurrentState);
        Assert.Equal(english ? "JOUER" : "PLAY", UiKit.ButtonLabel(h.Game.Ui.FindButton(ButtonId.Play)!).Value);
        Assert.True(h.Game.Ui.Press(ButtonId.Play));
        Assert.True(h.Game.IsPlaying);
    }

    [Theory]
    [InlineData("fr", null, "JOUER")]
    [InlineData("en", null, "PLAY")]
    [InlineData("fr", "en", "PLAY")]
    public void TheChosenLanguageOpensTheNextStartUnlessLangSaysOtherwise(string chosen, string? lang, string play)
    {
        string[] args = lang == null ? ["-seed", "1"] : ["-seed", "1", "-lang", lang];
        using var h = new GameHarness(ctx => ctx.Prefs.SetString(SettingsHandlers.LanguageKey, chosen), args);
        Assert.Equal(play, UiKit.ButtonLabel(h.Game.Ui.FindButton(ButtonId.Play)!).Value);
    }

    /// <summary>
    /// What a settings button did is said on the button itself for a moment, and the invitation hides the screen
    /// behind it (its dimmed BACK would double the CLOSE); no message lands on the rows.
    /// </summary>
    [Fact]
    public void TheSettingsAnswerOnTheirOwnButtonsAndTheInvitationHidesTheScreenBehind()
    {
        using var h = Settings();
        Assert.True(h.Game.Ui.Press(ButtonId.ResetTutorial));
        Assert.Equal("TUTORIAL ON", h.Game.Ui.ConfirmText(ButtonId.ResetTutorial));
        Assert.Equal("", h.Game.Ui.ToastText);
        Assert.False(h.Game.Save.TutorialDone);
        h.Step(100);
        Assert.Equal("REPLAY TUTORIAL", h.Game.Ui.ConfirmText(ButtonId.ResetTutorial));

        var back = h.Game.Ui.FindButton(ButtonId.Back)!;
        Assert.True(h.Game.Ui.Press(ButtonId.Invite));
        Assert.False(back.Owner.ActiveInHierarchy);
        Assert.True(h.Game.Ui.Press(ButtonId.Share));
        Assert.Equal("INVITATION COPIED!", h.Game.Ui.ConfirmText(ButtonId.Share));
        Assert.Equal("", h.Game.Ui.ToastText);
        Assert.True(h.Game.Ui.Press(ButtonId.InviteClose));
        Assert.True(back.Owner.ActiveInHierarchy);
    }

    [Fact]
    public void TheFullScreenSwitchOpensFullScreenAndTheSettingsSayWhatTheWindowIs()
    {
        // The command-line switch has to reach the save as well as the screen, because the
        // settings would otherwise contradict the window.
        using var h = new GameHarness("-fullscreen", "-seed", "1");
        h.Step(2);
        Assert.True(h.Host.Context.Screen.FullScreen);
        Assert.True(h.Game.Save.FullScreen);
    }
}
