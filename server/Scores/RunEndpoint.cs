using System.Globalization;
using System.Security.Cryptography;

namespace Marlova.Server.Scores;

/// <summary>
/// GET /runs/{id}: the recording of a run a board line keeps (the id each line of "/leaderboard" carries), for the
/// game to watch or race. A kept run never changes, so it is cached by its ETag; only runs on a board are served.
/// </summary>
public static class RunEndpoint
{
    public const string Path = "/runs/";
    public const string ContentType = "application/octet-stream";

    public static async Task<IResult> GetAsync(long id, HttpContext context, ScoreStore store)
    {
        if (await store.RunAsync(id, context.RequestAborted) is not { } run)
            return Results.Json(new BoardError("no board keeps a run with this id"), ScoreJson.Options, statusCode: StatusCodes.Status404NotFound);
        var etag = "\"" + Convert.ToHexStringLower(SHA256.HashData(run.Recording), 0, 16) + "\"";
        var headers = context.Response.Headers;
        headers.ETag = etag;
        // Public and long: the bytes under an id are those of one submitted run, for as long as a board keeps it.
        headers.CacheControl = "public, max-age=86400";
        if (Matches(context.Request.Headers.IfNoneMatch, etag)) return Results.StatusCode(StatusCodes.Status304NotModified);
        return Results.File(run.Recording, ContentType, "run-" + id.ToString(CultureInfo.InvariantCulture) + ".mrec");
    }

    // If-None-Match compares weakly: W/"x" matches "x", and "*" matches any.
    private static bool Matches(Microsoft.Extensions.Primitives.StringValues header, string etag)
    {
        foreach (var value in header)
        {
            foreach (var tag in (value ?? "").Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries))
            {
                var t = tag.StartsWith("W/", StringComparison.Ordinal) ? tag[2..] : tag;
                if (t == "*" || t == etag) return true;
            }
        }
        return false;
    }
}
