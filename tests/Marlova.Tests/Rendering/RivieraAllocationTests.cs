/*
 * Rebuilds the sample track's floors and movers twice with the same mesh kits and requires the
 * second pass to allocate no managed memory on this thread.
 */
using Marlova.Rendering;

namespace Marlova.Tests.Rendering;

[Collection("Engine")]
public sealed class RivieraAllocationTests
{
    [Fact]
    public void RebuildingTheTrackAllocatesNothingOnceTheKitHasGrown()
    {
        // The list is made up front and read by index, so that walking the floors adds no
        // allocation to the measured pass.
        var floors = SampleTrack.Floors().ToList();
        var movers = SampleTrack.Movers;
        var k = new MeshKit();
        // As the world view builds floors: the fine detail and its stand-ins in builders of their own.
        MeshKit fine = new(), far = new();
        void BuildAll()
        {
            for (var i = 0; i < floors.Count; i++)
            {
                k.Clear();
                fine.Clear();
                far.Clear();
                k.SplitDetail(fine, far);
                WorldView.FillFloor(k, floors[i].S, floors[i].F, true);
                k.SplitDetail(null, null);
            }
            for (var i = 0; i < movers.Count; i++)
            {
                k.Clear();
                RivieraObstacles.Mover(k, movers[i]);
            }
        }
        // The warm-up pass lets the kits' buffers reach their full size before the count starts.
        BuildAll();
        var before = GC.GetAllocatedBytesForCurrentThread();
        BuildAll();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
