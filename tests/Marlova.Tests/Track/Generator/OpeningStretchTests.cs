/*
 * Builds 60 ground-policy tracks of length 400 and checks each one's opening: no obstacle before
 * the safe distance, no early oncoming vehicle, and a ground-floor pad no nearer than 170. A tally
 * across all seeds then checks how many first pads sit right at 170.
 */
using Marlova.Simulation.Rules;
using Marlova.Simulation.Track;

namespace Marlova.Tests.Track.Generator;

public sealed class OpeningStretchTests
{
    [Fact]
    public void TheRunStartsCalmAndTheFirstPadComesAt170()
    {
        var padAt170 = 0;
        for (var seed = 0; seed < 60; seed++)
        {
            var t = GeneratedTrack.Build(seed, 400f, FloorPolicy.Ground);
            Assert.All(t.Obstacles, o => Assert.True(o.Z0 >= LevelGenerator.StartSafeDistance, $"seed {seed}: {o.Kind} at {o.Z0}"));
            Assert.DoesNotContain(t.Obstacles, o => o.Moving && o.MeetZ < Tuning.OncomingStart);
            var first = t.Pads.Where(p => p.Floor == 0).OrderBy(p => p.Z).FirstOrDefault();
            Assert.NotNull(first);
            Assert.True(first!.Z >= 170f - 0.01f, $"seed {seed}: first pad at {first.Z}");
            // A pad at 170.005 is counted; one at 200 passes uncounted.
            if (MathF.Abs(first.Z - 170f) < 0.01f) padAt170++;
            else Assert.True(first.Z < 260f, $"seed {seed}: first pad only at {first.Z}");
        }
        // Only a chunk started before 160 that runs past it (a long train line) moves the first entrance on.
        Assert.True(padAt170 >= 36, $"only {padAt170} of 60 first pads at 170");
    }
}
