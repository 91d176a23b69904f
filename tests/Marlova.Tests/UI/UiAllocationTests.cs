/*
 * Guards the interface against allocating during play. Each test first runs the same kind of calls
 * to warm up, then compares the current thread's allocated bytes before and after a second run,
 * which must be equal.
 */
using Engine.Core;
using Marlova.Simulation.Rules;
using Marlova.Simulation.Track;
using Marlova.UI;

namespace Marlova.Tests.UI;

[Collection("Engine")]
public sealed class UiAllocationTests
{
    [Fact]
    public void FramesAndUnchangedUpdatesAllocateNothing()
    {
        using var f = new UiFixture();
        f.Ui.Show(GameUI.View.Hud);
        // The same values as in Loop, so the updates there change nothing.
        f.Ui.SetHud(new(1234, 5, 1, 2));
        // The 50-second lifetimes are meant to outlast the loops, so the toast and the hint stay
        // part of the measured work.
        f.Ui.Toast("FLOOR 1!", Color.White, 50f);
        f.Ui.Pop("+1", Color.White);
        f.Ui.Hint("hint", 50f);
        f.Ui.ShowAd(AdKind.Rewarded, 5f, _ => { });
        Loop(f.Ui, 300); // warm up, past the methods' recompilation
        var before = GC.GetAllocatedBytesForCurrentThread();
        Loop(f.Ui, 200);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    private static void Loop(GameUI ui, int frames)
    {
        for (var i = 0; i < frames; i++)
        {
            ui.Frame();
            ui.SetHud(new(1234, 5, 1, 2));
            ui.SetPowerBar(PickupKind.Magnet, 0.5f);
            // Falls from 2.9 to 0.91 in the 200 measured frames, so the countdown passes whole
            // seconds while being measured.
            ui.SetCountdown(2.9f - i * 0.01f);
        }
    }
}

[Collection("Engine")]
public sealed class RunningNumberTests
{
    [Fact]
    public void ChangingScoresAndCoinsAreWrittenWithoutAllocatingAndReadRight()
    {
        using var f = new UiFixture();
        // Warms up across 1,000, where the score gains its thousands separator.
        for (var i = 0; i < 300; i++) f.Ui.SetHud(new(990 + i * 7, i, 0, 1));
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 300; i++) f.Ui.SetHud(new(5000 + i * 13, 300 + i, 0, 1));
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        f.Ui.SetHud(new(1234567, 42, 2, 3));
        f.Ui.SetHud(new(1234568, 42, 2, 3));
        var hud = f.Root("HUD");
        Assert.NotNull(HudTests.FindText(hud, "1,234,568"));
        Assert.NotNull(HudTests.FindText(hud, "42"));
        Assert.NotNull(HudTests.FindText(hud, "FLOOR 2"));
        Assert.NotNull(HudTests.FindText(hud, "x3"));
        // Going from nine characters to one shows that nothing of the longer number is left
        // behind.
        f.Ui.SetHud(new(7, 0, 0, 1));
        Assert.NotNull(HudTests.FindText(hud, "7"));
        Assert.Null(HudTests.FindText(hud, "1,234,568"));
    }
}
