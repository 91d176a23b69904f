/*
 * Checks the parts of the site around the boards: the latest version offered to the game, the
 * package download, settings that stop the start, which client address is kept behind a proxy, and
 * the answer to an internal failure. Each test starts sites with just the settings it needs and
 * asks them over HTTP. Version answers are read with the game's own Online.Parse, so a format the
 * game could not read fails here too. Reports are posted and listed through GameReports.
 */
using System.Net;
using Marlova.Server.Site;
using Marlova.Server.Storage;
using Marlova.Services;

namespace Marlova.Server.Tests;

public sealed class SiteTests
{
    [Fact]
    public async Task LatestIsThisBuildUnlessConfigured()
    {
        await using var site = await TestSite.StartAsync(Store.Sqlite);
        var latest = Online.Parse(await site.Client.GetStringAsync(Online.LatestPath));
        // The server is built from the same tree as the game: it offers the game's own build.
        var game = typeof(Reporter).Assembly.GetName().Version!.ToString(3);
        Assert.NotNull(latest);
        Assert.Equal(game, latest.version);
        Assert.Equal(Online.BuildOf(game), latest.build);
        // The comparison above would also hold if both sides came to 0, so a real build number is
        // asked for separately.
        Assert.True(latest.build > 0);
    }

    /// <summary>
    /// One value for each way to be wrong: not a number, zero, negative, not an address, and a
    /// prefix longer than the 32 bits of an IPv4 address.
    /// </summary>
    [Theory]
    [InlineData("Site:Build", "latest")]
    [InlineData("Reports:MaxBytes", "0")]
    [InlineData("Reports:PerInstall", "-3")]
    [InlineData("ForwardedHeaders:KnownProxies:0", "the balancer")]
    [InlineData("ForwardedHeaders:KnownNetworks:0", "10.0.0.0/99")]
    public async Task AMistypedSettingStopsTheStart(string key, string value)
    {
        await using var database = await TestDatabase.CreateAsync(Store.Sqlite);
        var e = Record.Exception(() => TestSite.Start(database, new() { [key] = value }, owns: false));
        Assert.NotNull(e);
        // The reason names the setting.
        Assert.Contains(key.Split(':')[0], e.ToString());
    }

    [Fact]
    public async Task ThePackageIsAnAttachmentWhenConfigured()
    {
        // The random name keeps test runs on one machine from sharing or deleting each other's
        // file.
        var file = Path.Combine(Path.GetTempPath(), "marlova-test-" + Guid.NewGuid().ToString("N") + ".apk");
        // Five bytes are enough, as the download is only compared with the file and never opened
        // as a package.
        await File.WriteAllBytesAsync(file, [0x50, 0x4B, 3, 4, 42]);
        try
        {
            await using var site = await TestSite.StartAsync(Store.Sqlite, new() { ["Site:Package"] = file });
            var answer = await site.Client.GetAsync(Online.ApkPath);
            Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
            Assert.Equal(await File.ReadAllBytesAsync(file), await answer.Content.ReadAsByteArrayAsync());
            Assert.Equal("attachment", answer.Content.Headers.ContentDisposition?.DispositionType);
            Assert.Equal("marlova.apk", answer.Content.Headers.ContentDisposition?.FileName);
            Assert.Equal(SiteSetup.PackageType, answer.Content.Headers.ContentType?.MediaType);

            // A configured path with no file behind it and no configured path at all both have to
            // answer 404, not a server error.
            await using var missing = await TestSite.StartAsync(Store.Sqlite, new() { ["Site:Package"] = file + ".gone" });
            Assert.Equal(HttpStatusCode.NotFound, (await missing.Client.GetAsync(Online.ApkPath)).StatusCode);
            await using var none = await TestSite.StartAsync(Store.Sqlite);
            Assert.Equal(HttpStatusCode.NotFound, (await none.Client.GetAsync(Online.ApkPath)).StatusCode);
        }
        finally
        {
            File.Delete(file);
        }
    }

    [Fact]
    public async Task OnlyConfiguredProxiesNameTheClient()
    {
        await using var site = await TestSite.StartAsync(Store.Sqlite, new()
        {
            ["Operator:Key"] = GameReports.OperatorKey,
            ["ForwardedHeaders:KnownProxies:0"] = "10.0.0.1",
            ["ForwardedHeaders:KnownNetworks:0"] = "10.1.0.0/16",
        });
        // A second site without any proxy settings, to show what holds by default.
        await using var plain = await TestSite.StartAsync(Store.Sqlite, new() { ["Operator:Key"] = GameReports.OperatorKey });
        (TestSite Site, string From, string Kept)[] cases =
        [
            (site, "10.0.0.1", "203.0.113.50"),
            (site, "10.1.2.3", "203.0.113.51"),
            (site, "10.0.0.2", "10.0.0.2"),
            // Not even this machine is believed by default.
            (plain, "127.0.0.1", "127.0.0.1"),
        ];
        // Each case posts a report from one connection address with a forwarded address in its
        // header, then reads back which of the two was stored.
        foreach (var (s, from, kept) in cases)
        {
            var client = s.ClientFrom(from);
            client.DefaultRequestHeaders.Add("X-Forwarded-For", "203.0.113." + (50 + Array.FindIndex(cases, c => c.From == from)));
            // The connection address doubles as the message, so the report can be picked out of a
            // list that several cases on the same site add to.
            Assert.Equal(HttpStatusCode.OK, (await GameReports.PostAsync(client, GameReports.Error(message: from))).StatusCode);
            var (_, list) = await GameReports.OperatorAsync(s.Client, "/operator/reports");
            var row = list.GetProperty("reports").EnumerateArray().Single(x => x.GetProperty("message").GetString() == from);
            Assert.Equal(kept, row.GetProperty("address").GetString());
        }
    }

    [Theory, SqliteStore, PostgresStore]
    public async Task AFailureAnswersPlainJsonWithTheSafetyHeaders(Store store)
    {
        await using var site = await TestSite.StartAsync(store);
        // With its table gone, storing the report fails inside the site, which gives a real server
        // error on either database.
        await using (var connection = await site.Storage.OpenAsync())
        await using (var drop = connection.Command(site.Storage, "DROP TABLE reports"))
        {
            await drop.ExecuteNonQueryAsync();
        }
        // The message is one that would be noticed if it came back. The body is compared as a
        // whole below, so neither this text nor any detail of the failure may appear in it.
        var answer = await GameReports.PostAsync(site.Client, GameReports.Error(message: "<b>secret text</b>"));
        Assert.Equal(HttpStatusCode.InternalServerError, answer.StatusCode);
        Assert.Equal("application/json", answer.Content.Headers.ContentType?.MediaType);
        Assert.Equal("nosniff", answer.Headers.GetValues("X-Content-Type-Options").Single());
        Assert.Equal("DENY", answer.Headers.GetValues("X-Frame-Options").Single());
        Assert.Equal("{\"error\":\"server error\"}", await answer.Content.ReadAsStringAsync());
    }

    [Theory, SqliteStore, PostgresStore]
    public async Task LatestIsWhatTheGameReads(Store store)
    {
        await using var site = await TestSite.StartAsync(store, new() { ["Site:Build"] = "42", ["Site:Version"] = "1.3.42" });
        var answer = await site.Client.GetAsync(Online.LatestPath);
        Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
        var latest = Online.Parse(await answer.Content.ReadAsStringAsync());
        Assert.NotNull(latest);
        Assert.Equal(42, latest.build);
        Assert.Equal("1.3.42", latest.version);
        // The values are joined, so a header set twice would read "nosniff,nosniff" and fail.
        Assert.Equal("nosniff", string.Join(",", answer.Headers.GetValues("X-Content-Type-Options")));
    }

    [Fact]
    public async Task HeadOfLatestAnswersAsGetWithoutTheBody()
    {
        // Runs on Kestrel and is asked through a plain HttpClient at the site's address, so the
        // HEAD answer is checked as it arrives over a real connection.
        await using var site = await TestSite.StartAsync(Store.Sqlite, kestrel: true);
        using var client = new HttpClient { BaseAddress = site.Address };
        using var get = await client.GetAsync(Online.LatestPath);
        using var head = await client.SendAsync(new HttpRequestMessage(HttpMethod.Head, Online.LatestPath));
        Assert.Equal((HttpStatusCode.OK, HttpStatusCode.OK), (get.StatusCode, head.StatusCode));
        Assert.Equal(get.Content.Headers.ContentType, head.Content.Headers.ContentType);
        Assert.Empty(await head.Content.ReadAsByteArrayAsync());
        // Shows that there was a body to leave out, without which the empty HEAD answer would
        // prove nothing.
        Assert.NotEmpty(await get.Content.ReadAsByteArrayAsync());
    }
}
