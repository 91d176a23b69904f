using Microsoft.AspNetCore.Http.Features;

namespace Marlova.Server.Site;

/// <summary>
/// A request body read with a cap set before any of it is read: a declared length over the cap is refused unread, and
/// a body without a length is read only up to the cap.
/// </summary>
public static class BoundedBody
{
    /// <summary>The body's bytes, or null when it is longer than max bytes (answer 413).</summary>
    public static async Task<byte[]?> ReadAsync(HttpRequest request, int max, CancellationToken ct)
    {
        if (request.ContentLength > max) return null;
        // Kestrel then refuses the rest of a longer body by itself.
        var limit = request.HttpContext.Features.Get<IHttpMaxRequestBodySizeFeature>();
        if (limit is { IsReadOnly: false }) limit.MaxRequestBodySize = max;

        var buffer = new byte[Math.Min(max + 1, (int)(request.ContentLength ?? 16 * 1024) + 1)];
        var length = 0;
        try
        {
            while (true)
            {
                if (length == buffer.Length)
                {
                    if (length > max) return null;
                    Array.Resize(ref buffer, (int)Math.Min(max + 1L, buffer.Length * 2L));
                }
                var n = await request.Body.ReadAsync(buffer.AsMemory(length), ct);
                if (n == 0) break;
                length += n;
            }
        }
        catch (BadHttpRequestException e) when (e.StatusCode == StatusCodes.Status413PayloadTooLarge)
        {
            return null;
        }
        catch (Exception e) when (e is BadHttpRequestException or IOException)
        {
            // The client stopped sending, or too slowly: its fault, answered 400 by the site without a trace.
            throw new CutUploadException(e);
        }
        if (length > max) return null;
        Array.Resize(ref buffer, length);
        return buffer;
    }
}

/// <summary>A request body that ended before its length or came in too slowly.</summary>
public sealed class CutUploadException(Exception inner) : Exception("the upload was cut off or stalled", inner);
