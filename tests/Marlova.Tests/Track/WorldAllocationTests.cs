/*
 * Checks that a streamed world answers its queries, finds open slab sides and places moving
 * obstacles without allocating on the managed heap. The track is streamed up to the stretch the
 * queries visit, then one local loop runs them there: once to warm up, then measured three times.
 * The two lists are created before measuring and refilled on each pass, so their storage is not
 * counted.
 */
using Marlova.Simulation.Rules;
using Marlova.Simulation.Track;

namespace Marlova.Tests.Track;

using World = Marlova.Simulation.Track.World;

[Collection("Engine")]
public class WorldAllocationTests
{
    [Fact]
    public void QueriesAndOpenSidesAllocateNothing()
    {
        var w = new World(12345, false);
        w.Stream(0f, 0, World.MenuBehindDistance);
        // Streaming may allocate, so it ends before anything is measured; the last step is at z
        // 576, just short of the first query at 600.
        for (var z = 0f; z < 600f; z += 36f) w.Stream(z, 0, World.BehindDistance);
        var obstacles = new List<Obstacle>(256);
        var pickups = new List<Pickup>(256);
        var sum = 0f;

        void Run(int rounds)
        {
            for (var i = 0; i < rounds; i++)
            {
                var z = 600f + i % 200;
                var x = LaneLayout.Three.X(i % LaneLayout.Three.Count);
                var sec = w.SectionAt(z);
                if (sec != null)
                    foreach (var sl in sec.Slabs) sum += Section.OpenSides(sec, sl, (i & 1) == 0 ? -1 : 1, LaneLayout.Three).Count;
                w.Range(z, z + 30f, out var first, out var last);
                sum += first + last;
                sum += w.SupportHeight(x, z, 0.4f);
                sum += MathF.Min(w.CeilingHeight(x, z, 0f), 100f);
                sum += w.PadAt(x, z, 0f) == null ? 0f : 1f;
                sum += w.LaneBlocked(i % LaneLayout.Three.Count, z, z + 2f, 0f, Tuning.StandHeight) ? 1f : 0f;
                w.GatherObstacles(z - 10f, z + 60f, obstacles);
                w.GatherPickups(z - 2f, z + 2f, pickups);
                sum += obstacles.Count + pickups.Count;
                w.UpdateMoving(z);
                // Walking both lists is measured too: an enumerator boxed by foreach would count
                // as an allocation.
                foreach (var s in w.Sections) sum += s.Index;
                foreach (var o in w.Moving) sum += o.Lane;
            }
        }

        Run(500); // warm-up: JIT, lazy statics, list capacities
        // The least of three rounds: the runtime's own work on this thread (the loop recompiled part-way, under a
        // loaded machine) may fall in one of them, while a query that allocates would show in all three.
        var least = long.MaxValue;
        for (var round = 0; round < 3; round++)
        {
            // The counter covers this thread only, and each round repeats the same indices from 0.
            var before = GC.GetAllocatedBytesForCurrentThread();
            Run(20000);
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        Assert.Equal(0, least);
        Assert.True(sum != 0f);
    }
}
