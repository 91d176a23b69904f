using System.Buffers;
using System.Globalization;
using System.Net.Http.Headers;
using System.Text;
using Engine.Core;

namespace Engine.Services;

/// <summary>
/// Web requests on the thread pool with one shared client. Each request has its own time-out; outcomes arrive on the
/// main thread (through <see cref="HttpRequest.IsDone"/> and the optional completion callback). Nothing here throws.
/// A reply is read only up to its request's byte cap: a site that sends more (or never stops) fails the request
/// instead of filling the memory.
/// Addresses follow the rules of the game's own site: https, or plain http to this machine, never with a user name
/// or password. Redirects are followed only for a GET and only within the same origin (scheme, host and port), so a
/// request never carries its headers or body to a host it was not sent to.
/// </summary>
public static class Http
{
    /// <summary>The most bytes of a reply body any request reads unless it asks for less.</summary>
    public const int DefaultMaxReplyBytes = 1 << 20;

    /// <summary>The most redirects a GET follows within its origin before it fails.</summary>
    public const int MaxRedirects = 5;

    private static readonly HttpClient Client = new(new SocketsHttpHandler
    {
        PooledConnectionLifetime = TimeSpan.FromMinutes(5),
        // Followed by hand, within the origin only (see Send).
        AllowAutoRedirect = false,
    })
    {
        Timeout = Timeout.InfiniteTimeSpan, // each request carries its own
    };

    /// <summary>Starts a GET; yield the request in a routine to wait for it.</summary>
    public static HttpRequest Get(string url, float timeoutSeconds, Action<HttpRequest>? done = null, int maxReplyBytes = DefaultMaxReplyBytes)
    {
        var request = new HttpRequest(url, timeoutSeconds, done, maxReplyBytes);
        Start(request, HttpMethod.Get, (Body?)null);
        return request;
    }

    /// <summary>Starts a POST of a UTF-8 JSON body ("application/json; charset=utf-8").</summary>
    public static HttpRequest PostJson(string url, string json, float timeoutSeconds, Action<HttpRequest>? done = null,
        int maxReplyBytes = DefaultMaxReplyBytes)
    {
        var request = new HttpRequest(url, timeoutSeconds, done, maxReplyBytes);
        Start(request, HttpMethod.Post, new Body(new UTF8Encoding(false).GetBytes(json ?? ""), "application/json; charset=utf-8", null));
        return request;
    }

    /// <summary>
    /// Starts a POST of raw bytes with their content type (e.g. "application/octet-stream") and extra request headers.
    /// The bytes are sent as they are when the request goes out: the caller leaves the array alone meanwhile. A content
    /// type or header the request cannot carry (a line break in a value, a header that belongs to the body) fails the
    /// request instead of sending it.
    /// </summary>
    public static HttpRequest Post(string url, byte[] body, string contentType, IReadOnlyList<KeyValuePair<string, string>>? headers,
        float timeoutSeconds, Action<HttpRequest>? done = null, int maxReplyBytes = DefaultMaxReplyBytes)
    {
        var request = new HttpRequest(url, timeoutSeconds, done, maxReplyBytes);
        Start(request, HttpMethod.Post, new Body(body ?? [], contentType ?? "", headers));
        return request;
    }

    // What a request sends besides its address: its body, the body's type and extra headers.
    private sealed record Body(byte[] Bytes, string ContentType, IReadOnlyList<KeyValuePair<string, string>>? Headers);

    private static void Start(HttpRequest request, HttpMethod method, Body? body)
    {
        if (!Uri.TryCreate(request.Url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            request.Finish(0, "", "not a web address: " + request.Url);
            return;
        }
        if (AddressRefusal(uri) is { } refused)
        {
            request.Finish(0, "", refused);
            return;
        }
        _ = Task.Run(() => Send(request, method, uri, body));
    }

    /// <summary>
    /// Why a request may not go to this address (null when it may): only https, or plain http to this machine (a
    /// tester's server), and no user name or password, which would travel with the request and stand in the log.
    /// </summary>
    public static string? AddressRefusal(Uri uri)
    {
        if (uri.Scheme == Uri.UriSchemeHttp && !Phone.IsLoopbackHost(uri.Host))
            return "plain http is only sent to this machine: " + uri.GetLeftPart(UriPartial.Authority);
        if (uri.Scheme != Uri.UriSchemeHttps && uri.Scheme != Uri.UriSchemeHttp) return "not a web address: " + uri.Scheme;
        if (uri.UserInfo.Length > 0) return "an address with a user name or password is not sent to";
        return null;
    }

    private static bool SameOrigin(Uri a, Uri b) =>
        a.Scheme == b.Scheme && string.Equals(a.IdnHost, b.IdnHost, StringComparison.OrdinalIgnoreCase) && a.Port == b.Port;

    private static bool IsRedirect(int status) => status is 301 or 302 or 303 or 307 or 308;

    private static async Task Send(HttpRequest request, HttpMethod method, Uri uri, Body? body)
    {
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(request.Token);
        timeout.CancelAfter(TimeSpan.FromSeconds(Math.Max(0.001, request.TimeoutSeconds)));
        try
        {
            var at = uri;
            for (var hops = 0; ; hops++)
            {
                using var message = new HttpRequestMessage(method, at);
                if (body != null && Refusal(message, body) is { } refused)
                {
                    request.Finish(0, "", refused);
                    return;
                }
                // Headers first: the body is read by hand so that it stops at the cap.
                using var response = await Client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, timeout.Token).ConfigureAwait(false);
                var status = (int)response.StatusCode;
                if (IsRedirect(status))
                {
                    var to = response.Headers.Location is { } location ? new Uri(at, location) : null;
                    // A body, or a header meant for this site, must not be handed to another: only a GET within the
                    // origin goes on, and only a few times.
                    string? stop = to == null ? "redirected nowhere"
                        : method != HttpMethod.Get ? "a " + method.Method + " is not redirected"
                        : !SameOrigin(uri, to) ? "redirected to another site, not followed: " + to.GetLeftPart(UriPartial.Authority)
                        : hops >= MaxRedirects ? "more than " + MaxRedirects + " redirects"
                        : null;
                    if (stop == null)
                    {
                        at = to!;
                        continue;
                    }
                    request.Finish(status, "", "HTTP " + status + " " + response.ReasonPhrase + " (" + stop + ")");
                    return;
                }
                await Finish(request, response, at, timeout.Token).ConfigureAwait(false);
                return;
            }
        }
        catch (OperationCanceledException) when (request.Token.IsCancellationRequested)
        {
            request.Finish(0, "", "cancelled");
        }
        catch (OperationCanceledException)
        {
            request.Finish(0, "", "timed out after " + request.TimeoutSeconds.ToString("0.###", CultureInfo.InvariantCulture) + " s");
        }
        catch (Exception e)
        {
            request.Finish(0, "", e.InnerException is { } inner ? e.Message + " (" + inner.Message + ")" : e.Message);
        }
    }

    // Reads the final answer's body (up to the cap) and hands the outcome to the request.
    private static async Task Finish(HttpRequest request, HttpResponseMessage response, Uri uri, CancellationToken token)
    {
        var status = (int)response.StatusCode;
        var bytes = await ReadCapped(response.Content, request.MaxReplyBytes, token).ConfigureAwait(false);
        if (bytes == null)
        {
            var tooLarge = "reply larger than " + request.MaxReplyBytes.ToString(CultureInfo.InvariantCulture) + " bytes, not read further";
            Log.Warning(Log.Prefix + uri.GetLeftPart(UriPartial.Path) + ": " + tooLarge);
            request.Finish(status, "", tooLarge);
            return;
        }
        var error = response.IsSuccessStatusCode ? "" : "HTTP " + status + " " + response.ReasonPhrase;
        request.Finish(status, Decode(bytes, response.Content.Headers.ContentType?.CharSet), error, RetryAfterOf(response.Headers.RetryAfter), bytes);
    }

    // A delay, or a date turned into the delay until then (none when it has passed).
    private static TimeSpan? RetryAfterOf(RetryConditionHeaderValue? value) =>
        value?.Delta is { } delta ? delta
        : value?.Date is { } date ? TimeSpan.FromTicks(Math.Max(0, (date - DateTimeOffset.UtcNow).Ticks))
        : null;

    // Puts the body and its headers on the message; what went wrong when they cannot go (nothing is sent then).
    private static string? Refusal(HttpRequestMessage message, Body body)
    {
        if (!MediaTypeHeaderValue.TryParse(body.ContentType, out var type)) return "not a content type: " + body.ContentType;
        message.Content = new ByteArrayContent(body.Bytes);
        message.Content.Headers.ContentType = type;
        foreach (var (name, value) in body.Headers ?? [])
        {
            // A line break would end the header and start another the caller never wrote.
            if (value.AsSpan().IndexOfAny('\r', '\n', '\0') >= 0 || !message.Headers.TryAddWithoutValidation(name, value))
                return "header " + name + " cannot be sent";
        }
        return null;
    }

    /// <summary>
    /// The body's bytes, or null as soon as it is known to exceed max bytes: a declared length over the cap is refused
    /// before any of it is read, and a body without one is read no further than one byte past the cap.
    /// </summary>
    private static async Task<byte[]?> ReadCapped(HttpContent content, int max, CancellationToken token)
    {
        max = Math.Max(0, max);
        if (content.Headers.ContentLength is { } declared && declared > max) return null;
        await using var stream = await content.ReadAsStreamAsync(token).ConfigureAwait(false);
        var buffer = ArrayPool<byte>.Shared.Rent(Math.Min(max, 64 * 1024) + 1);
        try
        {
            using var body = new MemoryStream();
            while (true)
            {
                var n = await stream.ReadAsync(buffer.AsMemory(0, (int)Math.Min(buffer.Length, max + 1L - body.Length)), token).ConfigureAwait(false);
                if (n == 0) break;
                body.Write(buffer, 0, n);
                if (body.Length > max) return null;
            }
            return body.ToArray();
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    // The declared character set when the runtime knows it, UTF-8 otherwise; a UTF-8 byte order mark is dropped.
    private static string Decode(ReadOnlySpan<byte> bytes, string? charset)
    {
        Encoding encoding = new UTF8Encoding(false);
        if (!string.IsNullOrWhiteSpace(charset))
        {
            try { encoding = Encoding.GetEncoding(charset.Trim().Trim('"')); }
            catch (ArgumentException) { }
        }
        if (encoding is UTF8Encoding && bytes.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) bytes = bytes[3..];
        return encoding.GetString(bytes);
    }
}
