using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using Engine.Services;
using Marlova.Game;
using Marlova.Services;
using Marlova.Simulation.Contract;

namespace Marlova.Server.Tests;

/// <summary>Reports as the game makes and sends them, and the operator's view of what the site kept.</summary>
public static class GameReports
{
    public const string OperatorKey = "a-long-operator-key-for-tests";

    // A reporter never started: it only makes reports and scrubs them as the game's does.
    private static readonly Reporter Maker = new(new LaunchOptions());

    /// <summary>A report the game's own code makes: Reporter.New filled as a live error fills it.</summary>
    public static Report Error(string install = "0123456789ab", string message = "[Marlova] something broke", string stack = "at Somewhere()")
    {
        var r = Maker.New("error");
        r.install = install;
        r.build = 7;
        r.version = "1.0.7";
        r.device = "Test Machine";
        r.os = "Linux";
        r.gpu = "llvmpipe / 3.3";
        r.memoryMb = 8192;
        r.message = message;
        r.stack = stack;
        r.time = 12.5f;
        r.log = "   0.10 [I] boot\n  12.50 [E] " + message;
        return r;
    }

    /// <summary>The body the game posts: its private copy, written by the game's JSON writer.</summary>
    public static StringContent Body(Report r)
    {
        var content = new StringContent(Json.Write(PrivacyScrubber.OfThisMachine().Scrub(r)), new UTF8Encoding(false));
        content.Headers.ContentType = new MediaTypeHeaderValue("application/json") { CharSet = "utf-8" };
        return content;
    }

    public static Task<HttpResponseMessage> PostAsync(HttpClient client, Report r) => client.PostAsync(ReportSender.ReportPath, Body(r));

    public static StringContent Raw(string json) => new(json, new UTF8Encoding(false), "application/json");

    /// <summary>The operator's listing (or one report) read with the key; the raw answer for its text and headers.</summary>
    public static async Task<(HttpResponseMessage Answer, JsonElement Json)> OperatorAsync(HttpClient client, string pathAndQuery, string? key = OperatorKey)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, pathAndQuery);
        if (key != null) request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", key);
        var answer = await client.SendAsync(request);
        var text = await answer.Content.ReadAsStringAsync();
        var json = text.Length > 0 ? JsonDocument.Parse(text).RootElement.Clone() : default;
        return (answer, json);
    }
}
