/*
 * Builds the requests and settings the score tests share. A test starts its site with Settings,
 * posts a recording with Send, and passes the pending response to Answer, which awaits it, reads
 * the body through Json and disposes the response.
 */
using System.Net.Http.Headers;
using System.Text.Json;
using Marlova.Simulation.Replays;

namespace Marlova.Server.Tests.Scores;

/// <summary>Sending recordings and reading boards the way the game does.</summary>
public static class ScoreSite
{
    public static Dictionary<string, string?> Settings(params (string Key, string Value)[] more)
    {
        var settings = new Dictionary<string, string?>
        {
            ["Site:Build"] = RecordedRuns.Shared.Build.ToString(System.Globalization.CultureInfo.InvariantCulture),
            ["Scores:Workers"] = "2",
            ["Scores:InstallLimit"] = "1000",
            ["Scores:AddressLimit"] = "1000",
        };
        // Set through the indexer, so a test's own value replaces a default such as the limit of
        // 1000 instead of throwing on a duplicate key.
        foreach (var (key, value) in more) settings[key] = value;
        return settings;
    }

    public static Task<HttpResponseMessage> Send(this HttpClient client, Recording r, string? install) =>
        client.Send(RecordingFile.Write(r), install);

    public static Task<HttpResponseMessage> Send(this HttpClient client, byte[] body, string? install)
    {
        var content = new ByteArrayContent(body);
        content.Headers.ContentType = new MediaTypeHeaderValue("application/octet-stream");
        var request = new HttpRequestMessage(HttpMethod.Post, "/scores") { Content = content };
        // Null leaves the header out, while an empty string still adds it without a value.
        if (install != null) request.Headers.Add("X-Install", install);
        return client.SendAsync(request);
    }

    public static async Task<JsonElement> Json(this HttpResponseMessage answer)
    {
        using var doc = JsonDocument.Parse(await answer.Content.ReadAsStringAsync());
        // The document is disposed on return, and an element that was not cloned would throw when
        // read afterwards.
        return doc.RootElement.Clone();
    }

    /// <summary>The answer's status and JSON: (200, {"accepted":true,...}).</summary>
    public static async Task<(int Status, JsonElement Body)> Answer(this Task<HttpResponseMessage> sending)
    {
        using var answer = await sending;
        return ((int)answer.StatusCode, await answer.Json());
    }
}
