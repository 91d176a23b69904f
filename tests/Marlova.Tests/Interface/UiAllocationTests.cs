/*
 * Checks that a warmed-up interface takes frames and repeated values without managed allocations,
 * by reading the thread's allocation counter around Loop.
 */
using Engine;

namespace Marlova.Tests.Interface;

[Collection("Engine")]
public sealed class UiAllocationTests
{
    [Fact]
    public void FramesAndUnchangedUpdatesAllocateNothing()
    {
        using var f = new UiFixture();
        f.Ui.Show(GameUI.View.Hud);
        f.Ui.SetHud(1234, 5, 1, 2);
        f.Ui.Toast("FLOOR 1!", Color.White, 50f);
        f.Ui.Pop("+1", Color.White);
        f.Ui.Hint("hint", 50f);
        f.Ui.ShowAd(AdKind.Rewarded, 5f, _ => { });
        // Over 300 frames the countdown runs from 2.9 to -0.09, so the measured 200, ending at
        // 0.91, bring no value that is new.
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
            ui.SetHud(1234, 5, 1, 2);
            ui.SetPowerBar(PickupKind.Magnet, 0.5f);
            ui.SetCountdown(2.9f - i * 0.01f);
        }
    }
}
