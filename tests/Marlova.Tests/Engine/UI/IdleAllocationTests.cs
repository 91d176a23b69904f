using System.Collections;
using Engine.Headless;
using Engine.Scene;
using Engine.Services;
using Engine.UI;

namespace Marlova.Tests.Engine.UI;

[Collection("Engine")]
public sealed class IdleAllocationTests
{
    private sealed class Holder : Component;

    private static IEnumerator LongWait()
    {
        yield return Wait.Realtime(1000);
    }

    [Fact]
    public void IdleFramesWithAnInterfaceAndWaitingRoutinesAllocateNothing()
    {
        using var host = new HeadlessHost();
        var canvas = Ui.NewCanvas(host.Context);
        for (var i = 0; i < 20; i++)
        {
            var b = Ui.Button(canvas, "b" + i, new Vec2(0.5f, 0.5f), new Vec2(0, i * 130 - 1200), new Vec2(600, 120), () => { });
            var label = Ui.Stretch(b.Owner, "Label", 0).Owner.AddComponent<Text>();
            label.Value = "Bouton " + i;
            label.Wrap = true;
        }
        var owner = host.Context.Scene.Create("o").AddComponent<Holder>();
        host.Context.Routines.Start(owner, LongWait());
        host.Context.MainThread.Post(() => { });
        host.Input.SetMouse(new Vec2(540, 960), false);
        host.Run(30);

        // A thread's count can be pushed by a few kilobytes from outside the frames (seen only in full suite runs);
        // idle frames are all alike, so a real allocation shows in every one of three stretches.
        var allocated = long.MaxValue;
        for (var attempt = 0; attempt < 3 && allocated != 0; attempt++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            host.Run(200);
            allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        }
        Assert.Equal(0, allocated);
        Assert.Equal(1, host.Context.Routines.Count);
    }
}
