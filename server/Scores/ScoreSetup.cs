using Marlova.Server.Site;
using Marlova.Simulation.Rules;

namespace Marlova.Server.Scores;

/// <summary>The leaderboard: runs proven by replay at "/scores", the boards at "/leaderboard".</summary>
public static class ScoreSetup
{
    public static IServiceCollection AddScores(this IServiceCollection services)
    {
        // Read from the built configuration, so that settings added after Program's own (tests, hosts) count.
        services.AddSingleton(sp =>
        {
            var config = sp.GetRequiredService<IConfiguration>();
            return ScoreSettings.From(config, SiteSetup.Latest(config).build);
        });
        services.AddSingleton<DailySeeds>();
        services.AddSingleton(sp => new ScoreRules(sp.GetRequiredService<ScoreSettings>(), sp.GetRequiredService<TimeProvider>(),
            sp.GetRequiredService<DailySeeds>()));
        services.AddSingleton(sp => new ReplayQueue(sp.GetRequiredService<ScoreSettings>(), sp.GetRequiredService<ScoreRules>().Judge));
        services.AddSingleton<ScoreStore>();
        return services;
    }

    public static WebApplication MapScores(this WebApplication app)
    {
        // The workers start with the site, and a setting that is no number stops it here rather than at the first run.
        app.Services.GetRequiredService<ReplayQueue>();
        var build = app.Services.GetRequiredService<ScoreSettings>().Build;
        var own = BuildNumber.Of(SiteSetup.OwnVersion);
        if (build != own)
            app.Logger.LogWarning("scores: recordings of build {Build} are replayed with the simulation of this server's build {Own}; "
                + "a difference between the two makes honest runs fail", build, own);
        if (!app.Services.GetRequiredService<DailySeeds>().Secret)
            app.Logger.LogWarning("scores: {Key} is not set, so each day's daily run is the date's own track, which anyone can know in advance",
                DailySeeds.SecretKey);
        app.MapPost(ScoreEndpoints.SubmitPath, ScoreEndpoints.SubmitAsync);
        app.MapGet(ScoreEndpoints.BoardPath, ScoreEndpoints.BoardAsync);
        app.MapGet(RunEndpoint.Path + "{id:long}", RunEndpoint.GetAsync);
        return app;
    }
}
