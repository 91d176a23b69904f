namespace Marlova.Tests.Rendering;

[Collection("Engine")]
public sealed class RivieraAllocationTests
{
    [Fact]
    public void RebuildingTheTrackAllocatesNothingOnceTheKitHasGrown()
    {
        var floors = SampleTrack.Floors().ToList();
        var movers = SampleTrack.Movers;
        var k = new MeshKit();
        void BuildAll()
        {
            for (var i = 0; i < floors.Count; i++)
            {
                k.Clear();
                WorldView.FillFloor(k, floors[i].S, floors[i].F);
            }
            for (var i = 0; i < movers.Count; i++)
            {
                k.Clear();
                RivieraStyle.Mover(k, movers[i]);
            }
        }
        BuildAll();
        var before = GC.GetAllocatedBytesForCurrentThread();
        BuildAll();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
