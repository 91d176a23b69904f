using Marlova.Server.Storage;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Mvc.Testing;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Marlova.Server.Tests;

/// <summary>
/// The whole site in the test process on a database of its own; more instances can share that database, as
/// instances behind a load balancer share one PostgreSQL. Dispose the first site last: it deletes the database.
/// <code>
/// [Theory, SqliteStore, PostgresStore]
/// public async Task X(Store store)
/// {
///     await using var site = await TestSite.StartAsync(store, new() { ["Operator:Key"] = "k" });
///     var answer = await site.Client.GetAsync("/latest.json");
/// }
/// </code>
/// </summary>
public sealed class TestSite : IAsyncDisposable
{
    private readonly WebApplicationFactory<Program> _factory;
    private readonly TestDatabase? _owned;

    private TestSite(WebApplicationFactory<Program> factory, TestDatabase database, bool owns, TestLogs logs)
    {
        Logs = logs;
        _factory = factory;
        Database = database;
        _owned = owns ? database : null;
        Client = factory.CreateClient();
    }

    /// <summary>A client of this instance; its requests come from no address (the in-process server gives none).</summary>
    public HttpClient Client { get; }

    /// <summary>A client whose requests come from the address, as if over a socket from there.</summary>
    public HttpClient ClientFrom(string address)
    {
        var client = _factory.CreateClient();
        client.DefaultRequestHeaders.Add(TestAddress.Header, address);
        return client;
    }

    /// <summary>A client that shows a redirect as it comes instead of following it.</summary>
    public HttpClient ClientWithoutRedirects() => _factory.CreateClient(new WebApplicationFactoryClientOptions { AllowAutoRedirect = false });

    public TestDatabase Database { get; }

    /// <summary>Every line this instance logged, the framework's included, at every level.</summary>
    public TestLogs Logs { get; }

    /// <summary>Where a Kestrel site listens ("http://127.0.0.1:port").</summary>
    public Uri Address => new(Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First());

    public IServiceProvider Services => _factory.Services;

    public SiteDatabase Storage => Services.GetRequiredService<SiteDatabase>();

    /// <summary>A started site on a new database of the store, with the settings over the defaults.</summary>
    public static async Task<TestSite> StartAsync(Store store, Dictionary<string, string?>? settings = null, bool kestrel = false)
    {
        var database = await TestDatabase.CreateAsync(store);
        try
        {
            return Start(database, settings, owns: true, kestrel);
        }
        catch
        {
            await database.DisposeAsync();
            throw;
        }
    }

    /// <summary>Another instance on this site's database, with settings of its own.</summary>
    public TestSite Another(Dictionary<string, string?>? settings = null) => Start(Database, settings, owns: false);

    /// <summary>
    /// An instance on the database; started (migrations run) when this returns. With kestrel it listens on a free port
    /// of 127.0.0.1 (<see cref="Address"/>), as in production, instead of answering in-process. Its lines go to logs
    /// when given, to be read while it starts.
    /// </summary>
    public static TestSite Start(TestDatabase database, Dictionary<string, string?>? settings, bool owns, bool kestrel = false, TestLogs? logs = null)
    {
        var all = new Dictionary<string, string?>(database.Settings);
        foreach (var (key, value) in settings ?? []) all[key] = value;
        logs ??= new TestLogs();
        var factory = new WebApplicationFactory<Program>().WithWebHostBuilder(builder =>
        {
            builder.UseEnvironment("Production");
            builder.UseContentRoot(AppContext.BaseDirectory);
            builder.ConfigureAppConfiguration((_, config) => config.AddInMemoryCollection(all));
            builder.ConfigureServices(services => services.AddSingleton<IStartupFilter, TestAddress>());
            builder.ConfigureLogging(logging => logging.SetMinimumLevel(LogLevel.Trace).AddProvider(logs));
            // A port of its own: without it Kestrel takes the default 5000, which sites side by side would share.
            if (kestrel) builder.UseSetting(WebHostDefaults.ServerUrlsKey, "http://127.0.0.1:0");
        });
        if (kestrel)
        {
            factory.UseKestrel(0);
            factory.StartServer();
        }
        return new TestSite(factory, database, owns, logs);
    }

    public async ValueTask DisposeAsync()
    {
        Client.Dispose();
        await _factory.DisposeAsync();
        if (_owned != null) await _owned.DisposeAsync();
    }
}
