using System.Net.Http.Headers;
using System.Text;

namespace Engine;

/// <summary>
/// Web requests on the thread pool with one shared client. Each request has its own time-out; outcomes arrive on the
/// main thread (through <see cref="HttpRequest.IsDone"/> and the optional completion callback). Nothing here throws.
/// </summary>
public static class Http
{
    private static readonly HttpClient Client = new(new SocketsHttpHandler { PooledConnectionLifetime = TimeSpan.FromMinutes(5) })
    {
        Timeout = Timeout.InfiniteTimeSpan, // each request carries its own
    };

    /// <summary>Starts a GET; yield the request in a routine to wait for it.</summary>
    public static HttpRequest Get(string url, float timeoutSeconds, Action<HttpRequest>? done = null)
    {
        var request = new HttpRequest(url, timeoutSeconds, done);
        Start(request, HttpMethod.Get, null);
        return request;
    }

    /// <summary>Starts a POST of a UTF-8 JSON body ("application/json; charset=utf-8").</summary>
    public static HttpRequest PostJson(string url, string json, float timeoutSeconds, Action<HttpRequest>? done = null)
    {
        var request = new HttpRequest(url, timeoutSeconds, done);
        Start(request, HttpMethod.Post, json ?? "");
        return request;
    }

    private static void Start(HttpRequest request, HttpMethod method, string? json)
    {
        if (!Uri.TryCreate(request.Url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            request.Finish(0, "", "not a web address: " + request.Url);
            return;
        }
        _ = Task.Run(() => Send(request, method, uri, json));
    }

    private static async Task Send(HttpRequest request, HttpMethod method, Uri uri, string? json)
    {
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(request.Token);
        timeout.CancelAfter(TimeSpan.FromSeconds(Math.Max(0.001, request.TimeoutSeconds)));
        try
        {
            using var message = new HttpRequestMessage(method, uri);
            if (json != null)
            {
                message.Content = new StringContent(json, new UTF8Encoding(false));
                message.Content.Headers.ContentType = new MediaTypeHeaderValue("application/json") { CharSet = "utf-8" };
            }
            using var response = await Client.SendAsync(message, HttpCompletionOption.ResponseContentRead, timeout.Token).ConfigureAwait(false);
            var text = await response.Content.ReadAsStringAsync(timeout.Token).ConfigureAwait(false);
            var status = (int)response.StatusCode;
            var error = response.IsSuccessStatusCode ? "" : "HTTP " + status + " " + response.ReasonPhrase;
            request.Finish(status, text, error);
        }
        catch (OperationCanceledException) when (request.Token.IsCancellationRequested)
        {
            request.Finish(0, "", "cancelled");
        }
        catch (OperationCanceledException)
        {
            request.Finish(0, "", "timed out after " + request.TimeoutSeconds.ToString("0.###", System.Globalization.CultureInfo.InvariantCulture) + " s");
        }
        catch (Exception e)
        {
            request.Finish(0, "", e.InnerException is { } inner ? e.Message + " (" + inner.Message + ")" : e.Message);
        }
    }
}
