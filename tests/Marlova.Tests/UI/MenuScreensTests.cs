/*
 * Checks the shop, settings, missions and animation lab screens of GameUI. Each test fills a
 * screen from a SaveData or mission state through a Set method, reads the rows back through
 * GameUI's accessors, and in places presses buttons and records the events raised. In these tests
 * the interface only reports what was asked for: a toggle or an outfit keeps its look until a Set
 * method tells it otherwise.
 */
using Marlova.Core;
using Engine.UI;
using Marlova.Simulation.Rules;
using Marlova.Simulation.Saves;
using Marlova.UI;

namespace Marlova.Tests.UI;

public sealed class MenuScreensTests
{
    /// <summary>
    /// Levels are given in the order magnet, shield, super jump, multiplier; those left out keep
    /// the save's default. More levels than the save has upgrades would throw.
    /// </summary>
    private static SaveData Save(int coins, params int[] levels)
    {
        var s = new SaveData { Coins = coins, Gems = 4 };
        for (var i = 0; i < levels.Length; i++) s.Upgrades[i] = levels[i];
        return s;
    }

    [Fact]
    public void ShopRowsShowLevelDurationAndCostWithAffordability()
    {
        using var f = new UiFixture();
        // Magnet at level 5, shield at 0 (250), super jump at 1 (600), multiplier at 2 (1200); 700 coins.
        f.Ui.SetShop(Save(700, 5, 0, 1, 2), true);
        // Level 5 lasts 9 + 5 × 2.5 = 21.5 s, shown as 22.
        Assert.Equal("Level 5/5   •   22 s", f.Ui.UpgradeLevelText(Upgrade.Magnet));
        Assert.Equal("Level 0/5   •   12 s", f.Ui.UpgradeLevelText(Upgrade.Shield));
        Assert.Equal("MAX", UiKit.ButtonLabel(f.Ui.UpgradeButton(Upgrade.Magnet)).Value);
        // A maxed upgrade has no price left, so its button shows MAX and can't be pressed,
        // whatever the balance.
        Assert.False(f.Ui.UpgradeButton(Upgrade.Magnet).Interactable);
        Assert.Equal("250", UiKit.ButtonLabel(f.Ui.UpgradeButton(Upgrade.Shield)).Value);
        Assert.True(f.Ui.UpgradeButton(Upgrade.Shield).Interactable);
        Assert.Equal("600", UiKit.ButtonLabel(f.Ui.UpgradeButton(Upgrade.SuperJump)).Value);
        // 700 coins cover the 600 asked here but not the 1200 below; a price out of reach is still
        // shown, on a button that can't be pressed.
        Assert.True(f.Ui.UpgradeButton(Upgrade.SuperJump).Interactable);
        Assert.Equal("1200", UiKit.ButtonLabel(f.Ui.UpgradeButton(Upgrade.Multiplier)).Value);
        Assert.False(f.Ui.UpgradeButton(Upgrade.Multiplier).Interactable);
    }

    /// <summary>
    /// Level 1 gives 11.5 s and level 3 gives 16.5 s. The second case is the telling one: rounding
    /// halves to the even number, the default of Math.Round, would give 16 instead of 17.
    /// </summary>
    [Theory]
    // Magnet and super jump last 9 s + 2.5 s a level: odd levels end on half a second, which goes up.
    [InlineData(true, 1, 3, "Level 1/5   •   12 s", "Level 3/5   •   17 s")]
    [InlineData(false, 1, 3, "Niveau 1/5   •   12 s", "Niveau 3/5   •   17 s")]
    public void HalfSecondDurationsRoundUp(bool english, int magnet, int superJump, string magnetText, string superJumpText)
    {
        using var f = new UiFixture(english);
        f.Ui.SetShop(Save(0, magnet, 0, superJump, 0), true);
        Assert.Equal(magnetText, f.Ui.UpgradeLevelText(Upgrade.Magnet));
        Assert.Equal(superJumpText, f.Ui.UpgradeLevelText(Upgrade.SuperJump));
    }

    [Fact]
    public void UpgradeButtonsRaiseTheirUpgradeOnlyWhenPressable()
    {
        using var f = new UiFixture();
        // 300 coins are enough for the shield's 250, so only the magnet, at its top level, is
        // blocked.
        f.Ui.SetShop(Save(300, 5, 0, 0, 0), true);
        var got = new List<Upgrade>();
        f.Ui.UpgradePressed += got.Add;
        f.Ui.Show(GameUI.View.Shop);
        foreach (var u in (Upgrade[])[Upgrade.Shield, Upgrade.Magnet]) // Magnet is maxed: its button ignores the presses
        {
            f.Ui.PressUpgrade(u);
            // The shield is pressed twice but must raise its event once. The wait takes the second
            // press past ConfirmQuiet, with 0.1 s to spare so that it doesn't fall on the limit.
            f.Run(GameUI.ConfirmQuiet + 0.1f);
            f.Ui.PressUpgrade(u);
        }
        Assert.Equal([Upgrade.Shield], got);
    }

    [Fact]
    public void OutfitsShowWornOwnedAndPrice()
    {
        using var f = new UiFixture();
        var s = Save(0);
        // Bits 0 and 2 are set, so skins 0 and 2 are owned and skin 1 still shows its price.
        s.OwnedSkins = 0b101;
        s.Skin = 2;
        f.Ui.SetShop(s, true);
        Assert.Equal("Coral\nWear", f.Ui.SkinText(0));
        Assert.Equal("Azure\n750 coins", f.Ui.SkinText(1));
        Assert.Equal("Mint\nWorn", f.Ui.SkinText(2));
        Assert.Equal(f.Ui.Colors.Good, f.Ui.SkinFrameColour(2));
        // An owned outfit that isn't worn has a fully transparent frame; only its text tells that
        // it can be worn.
        Assert.Equal(0f, f.Ui.SkinFrameColour(0).A);
        var got = new List<int>();
        f.Ui.SkinPressed += got.Add;
        // The save has no coins and skin 2 is already worn, yet both presses raise the event:
        // deciding what a press means is left to the listener.
        f.Ui.PressSkin(1);
        f.Ui.PressSkin(2);
        Assert.Equal([1, 2], got);
    }

    /// <summary>
    /// Once owned, the button stays pressable only with the simulated store, where a tap undoes the
    /// test purchase. Before that, the store makes no difference to the label.
    /// </summary>
    [Theory]
    [InlineData(false, true, "NO ADS  —  €9.99", true)]
    [InlineData(false, false, "NO ADS  —  €9.99", true)]
    [InlineData(true, true, "NO ADS: ON\n(tap: undo the test)", true)]
    [InlineData(true, false, "NO ADS: ON", false)]
    public void NoAdsButtonFollowsOwnershipAndStore(bool owned, bool simulated, string label, bool pressable)
    {
        using var f = new UiFixture();
        var s = Save(0);
        s.NoAds = owned;
        f.Ui.SetShop(s, simulated);
        Assert.Equal(label, UiKit.ButtonLabel(f.Ui.NoAdsButton).Value);
        Assert.Equal(pressable, f.Ui.NoAdsButton.Interactable);
        Assert.Equal(owned ? f.Ui.Colors.Good : f.Ui.Colors.Accent, f.Ui.NoAdsButton.Target!.Color);
    }

    [Fact]
    public void TogglesAskForTheOppositeOfWhatTheyShowAndChangeOnlyWhenTold()
    {
        using var f = new UiFixture();
        var s = new SaveData { Music = true, Sfx = false, VSync = true, HighGraphics = false, GraphicsChosen = true };
        f.Ui.SetSettings(s);
        // The sounds' switches are their sliders' left ends.
        Assert.Equal((100, 0), (f.Ui.SliderValue("music"), f.Ui.SliderValue("sfx")));
        Assert.Equal("ON", f.Ui.ToggleText("vsync"));
        Assert.Equal("LOW", f.Ui.ToggleText("graphics"));
        Assert.Equal(f.Ui.Colors.Off, f.Ui.ToggleColour("graphics"));
        var got = new List<(string, bool)>();
        f.Ui.TogglePressed += (k, v) => got.Add((k, v));
        // The switch shows ON, so a click asks for false.
        f.Ui.FindButton(ButtonId.ToggleVSync)!.Click();
        f.Ui.PressToggle("graphics", true);
        f.Ui.PressToggle("sfx", true);
        Assert.Equal([("vsync", false), ("graphics", true), ("sfx", true)], got);
        // The press above only raised the event; the label and colour change when SetToggle is
        // called, so a listener that refuses leaves the switch as it was.
        Assert.Equal("ON", f.Ui.ToggleText("vsync"));
        f.Ui.SetToggle("vsync", false);
        Assert.Equal("OFF", f.Ui.ToggleText("vsync"));
        Assert.Equal(f.Ui.Colors.Off, f.Ui.ToggleColour("vsync"));
        // Nothing here can vibrate: the settings offer no switch for it.
        Assert.Null(f.Ui.SettingRowObject("vibration"));
        Assert.Null(f.Ui.FindButton(ButtonId.ToggleVibration));
    }

    [Fact]
    public void HowToPlayEndsWithTheVersion()
    {
        using var f = new UiFixture(english: false);
        Assert.StartsWith("Comment jouer\n", f.Ui.HowToPlayText);
        // The version comes from GameUI, so a new release needs no change here.
        Assert.EndsWith("Marlova — v" + GameUI.VersionString, f.Ui.HowToPlayText);
    }

    [Fact]
    public void MissionRowsShowProgressAndHideMissingSlots()
    {
        using var f = new UiFixture();
        // Only two missions are given, which leaves the third row without one; level 2 means a
        // multiplier of x3.
        var m = UiFixture.Missions(2, (MissionKind.Jumps, 5, 20), (MissionKind.Pads, 0, 0));
        f.Ui.SetMissions(m);
        Assert.Equal("Score multiplier: x3", f.Ui.MissionsMultText);
        var r0 = f.Ui.MissionRow(0);
        Assert.True(r0.Shown);
        Assert.Equal(m.Active[0].TextIn(f.Ui.Texts), r0.Text);
        Assert.Equal("5 / 20", r0.Status);
        // 5 of 20 fills a quarter of the bar.
        Assert.Equal(0.25f, r0.Fill, 4);
        var r1 = f.Ui.MissionRow(1);
        Assert.Equal("DONE!", r1.Status); // 0 of 0 counts as done
        // With a target of 0 the bar must stay empty: a plain 0 / 0 in floating point would give
        // NaN, which fails here.
        Assert.Equal(0f, r1.Fill);
        Assert.False(f.Ui.MissionRow(2).Shown);
        // The footer announces the next multiplier, x4 after the x3 shown above. The reward is
        // read from the missions, so the test holds whatever its amount.
        Assert.Equal("Complete all 3 missions:\nmultiplier x4 for good and " + m.SetReward + " coins.\n(\"in one run\": without stopping)", f.Ui.MissionsFooterText);
    }

    [Fact]
    public void MaxedMissionLevelSwitchesTheFooter()
    {
        using var f = new UiFixture(english: false);
        // At the top level there is no higher multiplier to promise, so the footer speaks only of
        // the coins, even with the mission unfinished.
        var m = UiFixture.Missions(MissionState.MaxLevel, (MissionKind.Jumps, 1, 20));
        f.Ui.SetMissions(m);
        Assert.Equal("Multiplicateur au maximum !\nChaque série terminée rapporte encore " + m.SetReward + " pièces.", f.Ui.MissionsFooterText);
    }

    [Fact]
    public void LabRowsShowTheirTextsAndRaisePlayAndChange()
    {
        using var f = new UiFixture();
        f.Ui.SetLab(3, "Chute", "Falling Idle", "1/2");
        f.Ui.SetLab(99, "x", "y", "z"); // no such row: ignored
        Assert.Equal(("Chute", "Falling Idle", "1/2"), f.Ui.LabRow(3));
        var played = new List<int>();
        var changed = new List<(int, int)>();
        var clicks = 0;
        f.Ui.Clicked += () => clicks++;
        f.Ui.LabPlay += played.Add;
        f.Ui.LabChange += (r, s) => changed.Add((r, s));
        f.Ui.PressLabPlay(3);
        // The first number is the row and the second the direction of the change, -1 or 1; both
        // must reach the listener unchanged.
        f.Ui.PressLabChange(0, -1);
        f.Ui.PressLabChange(10, 1);
        Assert.Equal([3], played);
        Assert.Equal([(0, -1), (10, 1)], changed);
        // Playing and changing both count as clicks: one play and two changes make three.
        Assert.Equal(3, clicks);
    }

    [Fact]
    public void LabRowsStackFromTheTopDownInsideTheirPanel()
    {
        using var f = new UiFixture();
        f.Ui.Show(GameUI.View.AnimLab);
        f.Ui.SetLab(0, "Course", "Fast Run", "1/2");
        // The first and last rows get texts found nowhere else on the screen, so that each can be
        // located by its text.
        f.Ui.SetLab(GameUI.LabRowCount - 1, "Plongeon", "Codex", "1/1");
        var top = HudTests.FindText(f.Root("AnimLab"), "Fast Run")!.Rect.ScreenRect;
        var bottom = HudTests.FindText(f.Root("AnimLab"), "Codex")!.Rect.ScreenRect;
        var panel = f.Root("AnimLab").Find("Rows")!.GetComponent<Image>()!.Rect.ScreenRect;
        // Screen Y grows upwards, so the first row must have the larger Y.
        Assert.True(top.Y > bottom.Y);
        // The upper edge of the first row and the lower edge of the last are the outermost ones,
        // so testing these two covers the height of the whole stack.
        Assert.True(top.YMax <= panel.YMax && bottom.Y >= panel.Y);
    }
}
