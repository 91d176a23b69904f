/*
 * Turns a track's sections into a SHA-256 digest, so that two tracks can be compared by one
 * string. The tests use it to show that a seed repeats its track exactly and that a neighbouring
 * seed gives another. The pinned digests of TrackGoldenDigestTests rest on the same method, so
 * changing which fields are written, their order or their types changes those values even when the
 * generator is untouched. A separate test covers the lead-in sections with negative indices.
 */
using System.Security.Cryptography;
using Marlova.Simulation.Rules;
using Marlova.Simulation.Track;

namespace Marlova.Tests.Track.Generator;

public sealed class TrackDigestTests
{
    /// <summary>A hash of every field of every record of the sections, in order.</summary>
    internal static string Digest(IEnumerable<Section> sections)
    {
        using var ms = new MemoryStream();
        // The last argument keeps the stream open when the writer is disposed, which happens
        // before the bytes are read.
        using (var w = new BinaryWriter(ms, System.Text.Encoding.UTF8, true))
        {
            foreach (var s in sections)
            {
                w.Write(s.Index); w.Write(s.Z0); w.Write(s.Z1); w.Write(s.TopFloor); w.Write(s.Version);
                // Writing each count before its items marks where one list ends and the next
                // begins.
                w.Write(s.Slabs.Count);
                foreach (var b in s.Slabs) { w.Write(b.Lane); w.Write(b.Floor); w.Write(b.Z0); w.Write(b.Z1); w.Write(b.EdgeStart); w.Write(b.EdgeEnd); }
                w.Write(s.Ramps.Count);
                foreach (var r in s.Ramps) { w.Write(r.Lane); w.Write(r.Floor); w.Write(r.Z0); w.Write(r.Z1); w.Write(r.Rise); w.Write(r.Start); w.Write(r.Plank); }
                w.Write(s.Pads.Count);
                foreach (var p in s.Pads) { w.Write(p.Lane); w.Write(p.Floor); w.Write(p.Z); }
                w.Write(s.Obstacles.Count);
                foreach (var o in s.Obstacles)
                {
                    w.Write(o.Lane); w.Write(o.Floor); w.Write(o.Z0); w.Write(o.Z1); w.Write((int)o.Kind); w.Write(o.Destroyed);
                    w.Write((int)o.Look); w.Write(o.LookSide); w.Write(o.LookEnd); w.Write(o.LookIndex); w.Write(o.Height);
                    w.Write(o.Moving); w.Write(o.MeetZ); w.Write(o.Length);
                }
                w.Write(s.Pickups.Count);
                foreach (var p in s.Pickups) { w.Write(p.Lane); w.Write(p.Z); w.Write(p.Y); w.Write((int)p.Kind); w.Write(p.Taken); }
            }
        }
        return Convert.ToHexString(SHA256.HashData(ms.ToArray()));
    }

    [Theory]
    [InlineData(FloorPolicy.Ground)]
    [InlineData(FloorPolicy.Climb)]
    [InlineData(FloorPolicy.Mixed)]
    public void OneSeedGivesOneTrack(FloorPolicy policy)
    {
        var a = GeneratedTrack.Build(4242, 3000f, policy);
        var b = GeneratedTrack.Build(4242, 3000f, policy);
        var c = GeneratedTrack.Build(4243, 3000f, policy);
        // The runner's floor is not part of the digest, so it is compared on its own.
        Assert.Equal(a.RunnerFloor, b.RunnerFloor);
        Assert.Equal(Digest(a.Sections), Digest(b.Sections));
        // Guards against a digest or generator that ignores the seed.
        Assert.NotEqual(Digest(a.Sections), Digest(c.Sections));
    }

    [Fact]
    public void LeadInHoldsNothingButItsSlabs()
    {
        var generator = new LevelGenerator(1, false, false);
        for (var index = -7; index < 0; index++)
        {
            var s = generator.LeadIn(index);
            Assert.Equal(LaneLayout.Three.Count, s.Slabs.Count);
            Assert.All(s.Slabs, sl => Assert.Equal(0, sl.Floor));
            Assert.Empty(s.Obstacles);
            Assert.Empty(s.Pickups);
            Assert.Empty(s.Pads);
            Assert.Empty(s.Ramps);
        }
    }
}
