
namespace Marlova.Tests.Track.Generator;

/// <summary>
/// The tracks that many seeds give, pinned: a change to the generator that moves one random draw, one
/// record or one field anywhere in them changes the digest. Reworking the generator's code keeps it.
/// </summary>
public sealed class TrackGoldenDigestTests
{
    private const int Seeds = 50;
    private const float Length = 3000f;

    [Theory]
    [InlineData(3, "5FAB8E5A34CC4689835524F8B83F2EF6")]
    [InlineData(5, "AE987583124F51E01DC56EE3765C8B01")]
    public void ManySeedsGiveThePinnedTracks(int lanes, string expected)
    {
        var digests = new List<string>(Seeds);
        for (var seed = 0; seed < Seeds; seed++)
            digests.Add(TrackDigestTests.Digest(GeneratedTrack.Build(1000 + seed * 7919, Length, FloorPolicy.Mixed, lanes: lanes).Sections));
        var all = Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(System.Text.Encoding.ASCII.GetBytes(string.Join(",", digests))));
        Assert.Equal(expected, all[..32]);
    }
}
