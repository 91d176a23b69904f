/*
 * Posts game-made reports to a running test site and checks the status codes once the count of an
 * installation or of an address is full. A test starts its site with the small limits built by
 * Limits, sends through Post and picks the sending address with ClientFrom. The limit under test
 * is 3 and the other 100, so a 429 can only come from the one being tested.
 */
using System.Net;
using Marlova.Services;

namespace Marlova.Server.Tests;

/// <summary>The rate limits count in the database: per installation, per address, and across instances.</summary>
public sealed class LimitTests
{
    private static Dictionary<string, string?> Limits(int perInstall, int perAddress) => new()
    {
        ["Operator:Key"] = GameReports.OperatorKey,
        ["Reports:PerInstall"] = perInstall.ToString(System.Globalization.CultureInfo.InvariantCulture),
        ["Reports:PerAddress"] = perAddress.ToString(System.Globalization.CultureInfo.InvariantCulture),
    };

    /// <summary>
    /// The number goes into the message, so the reports of one loop differ in their text.
    /// </summary>
    private static async Task<HttpStatusCode> Post(HttpClient client, string install, int n) =>
        (await GameReports.PostAsync(client, GameReports.Error(install: install, message: "error " + n))).StatusCode;

    [Theory, SqliteStore, PostgresStore]
    public async Task OneInstallationIsLimitedFromEveryAddress(Store store)
    {
        await using var site = await TestSite.StartAsync(store, Limits(perInstall: 3, perAddress: 100));
        for (var i = 0; i < 3; i++) Assert.Equal(HttpStatusCode.OK, await Post(site.ClientFrom("203.0.113." + (i + 1)), "0123456789ab", i));
        // The install left at its default is the same 0123456789ab, so this is its fourth report,
        // from an address not used before.
        var refused = await GameReports.PostAsync(site.ClientFrom("203.0.113.9"), GameReports.Error(message: "error 9"));
        Assert.Equal((HttpStatusCode)429, refused.StatusCode);
        Assert.True(refused.Headers.RetryAfter?.Delta > TimeSpan.Zero);
        // Another installation is not held back by this one.
        Assert.Equal(HttpStatusCode.OK, await Post(site.ClientFrom("203.0.113.9"), "ba9876543210", 9));
        // "?" is every installation that could not keep its id: only their addresses are counted.
        for (var i = 0; i < 5; i++) Assert.Equal(HttpStatusCode.OK, await Post(site.ClientFrom("192.0.2." + (i + 1)), "?", i));

        // The refused fourth report must not have been kept either, so the listing holds 3.
        var (_, list) = await GameReports.OperatorAsync(site.Client, "/operator/reports?install=0123456789ab");
        Assert.Equal(3, list.GetProperty("reports").GetArrayLength());
    }

    [Theory, SqliteStore, PostgresStore]
    public async Task OneAddressIsLimitedWhateverItsInstallations(Store store)
    {
        await using var site = await TestSite.StartAsync(store, Limits(perInstall: 100, perAddress: 3));
        var crowd = site.ClientFrom("198.51.100.20");
        // The id ends in i, so the three reports come from three installations and only the
        // address adds up to 3.
        for (var i = 0; i < 3; i++) Assert.Equal(HttpStatusCode.OK, await Post(crowd, "00000000000" + i, i));
        Assert.Equal((HttpStatusCode)429, await Post(crowd, "000000000009", 9));
        // Even a body that is no report is counted, before it is read.
        Assert.Equal((HttpStatusCode)429, (await crowd.PostAsync(ReportSender.ReportPath, GameReports.Raw("nonsense"))).StatusCode);
        // The installation just refused is accepted from a fresh address, which shows that the
        // refusal belonged to the address.
        Assert.Equal(HttpStatusCode.OK, await Post(site.ClientFrom("198.51.100.21"), "000000000009", 9));
    }

    [Theory, SqliteStore, PostgresStore]
    public async Task InstancesOnOneDatabaseShareTheCount(Store store)
    {
        await using var first = await TestSite.StartAsync(store, Limits(perInstall: 3, perAddress: 100));
        // A second instance of the site on the first one's database, with the same limits.
        await using var second = first.Another(Limits(perInstall: 3, perAddress: 100));
        Assert.Equal(HttpStatusCode.OK, await Post(first.Client, "0123456789ab", 1));
        Assert.Equal(HttpStatusCode.OK, await Post(second.Client, "0123456789ab", 2));
        Assert.Equal(HttpStatusCode.OK, await Post(first.Client, "0123456789ab", 3));
        // The fourth report in all, but only the second that this instance receives: a count kept
        // in its own memory would let it through.
        Assert.Equal((HttpStatusCode)429, await Post(second.Client, "0123456789ab", 4));
        // Likewise only the third for the first instance, which alone would still be within the
        // limit.
        Assert.Equal((HttpStatusCode)429, await Post(first.Client, "0123456789ab", 5));
    }
}
