using Marlova.Services;
using Marlova.Simulation.Contract;

using Web = Marlova.Services.Online;

namespace Marlova.Tests.Core;

public sealed class OnlineTests
{
    [Theory]
    [InlineData("1.4.37", 37)]
    [InlineData("2.0", 0)]
    [InlineData("115", 115)]
    [InlineData("1.4.beta", 0)]
    [InlineData("1.4.", 0)]
    [InlineData("1.4.-3", 0)]
    [InlineData("1.4.99999999999", 0)]
    [InlineData("", 0)]
    [InlineData(null, 0)]
    public void TheBuildNumberIsWhatFollowsTheLastDot(string? version, int build) => Assert.Equal(build, Web.BuildOf(version));

    [Theory]
    [InlineData("{\"build\":38,\"version\":\"1.4.38\"}", 38, "1.4.38")]
    [InlineData("{\"version\":\"1.5.2\",\"notes\":[1,2],\"build\":2}", 2, "1.5.2")]
    [InlineData("{\"build\":40}", 40, "")]
    [InlineData("{\"version\":\"1.0.3\"}", 0, "1.0.3")]
    [InlineData("{}", 0, "")]
    public void AReplyGivesItsBuildAndVersionAndIgnoresOtherKeys(string json, int build, string version)
    {
        var latest = Web.Parse(json);
        Assert.NotNull(latest);
        Assert.Equal(build, latest.build);
        Assert.Equal(version, latest.version);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("<html>502 Bad Gateway</html>")]
    [InlineData("{\"build\":38")]
    [InlineData("[38]")]
    [InlineData("null")]
    [InlineData("{\"build\":\"38\"}")]
    [InlineData("{\"build\":38.5}")]
    [InlineData("{\"build\":38,\"version\":7}")]
    public void AnUnreadableReplyGivesNone(string? json) => Assert.Null(Web.Parse(json));

    [Theory]
    [InlineData(38, 37, true)]
    [InlineData(37, 37, false)]
    [InlineData(36, 37, false)]
    [InlineData(50, 0, false)]
    [InlineData(50, -1, false)]
    public void OnlyAStrictlyGreaterBuildIsNewerAndABuildWithoutNumberSeesNone(int server, int build, bool newer) =>
        Assert.Equal(newer, Web.IsNewer(new LatestBuild { build = server }, build));

    [Fact]
    public void NoReplyIsNeverNewer() => Assert.False(Web.IsNewer(null, 5));
}

public sealed class SiteTests
{
    [Theory]
    [InlineData(null, "https://marlova.app")]
    [InlineData("  ", "https://marlova.app")]
    [InlineData("https://test.marlova.app", "https://test.marlova.app")]
    [InlineData("https://test.marlova.app/", "https://test.marlova.app")]
    [InlineData(" https://Test.Marlova.App:8443/beta/ ", "https://test.marlova.app:8443/beta")]
    [InlineData("http://127.0.0.1:5071", "http://127.0.0.1:5071")]
    [InlineData("http://localhost:5071/", "http://localhost:5071")]
    [InlineData("http://LOCALHOST:5071", "http://localhost:5071")]
    [InlineData("http://[::1]:5071", "http://[::1]:5071")]
    public void SafeAddressesAreTaken(string? value, string address)
    {
        Assert.Equal(address, Site.Resolve(value, out var refusal));
        Assert.Null(refusal);
    }

    [Theory]
    [InlineData("http://marlova.app")]
    [InlineData("http://192.168.1.20:8080")]
    [InlineData("http://127.0.0.2:8080")]
    [InlineData("http://localhost.attacker.example")]
    [InlineData("http://127.0.0.1.nip.io")]
    [InlineData("ftp://127.0.0.1/")]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("marlova.app")]
    [InlineData("/srv/marlova")]
    [InlineData("https://user:secret@marlova.app")]
    [InlineData("https://marlova.app/?x=1")]
    [InlineData("https://marlova.app/#top")]
    public void UnsafeAddressesAreRefusedAndTheBuiltInOneIsKept(string value)
    {
        Assert.Equal(Site.BuiltIn, Site.Resolve(value, out var refusal));
        Assert.False(string.IsNullOrEmpty(refusal));
        Assert.DoesNotContain("secret", refusal);
    }
}
