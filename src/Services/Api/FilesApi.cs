/*
 * Maps GET and HEAD under /files/{kind}/ for each stored kind and answers them from FileStore.
 * Serve checks the name, loads the file's head or the whole file, sets the caching headers and
 * then chooses between 304, an empty HEAD answer and the bytes.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using Microsoft.AspNetCore.Http;
using Vantor.Services.Storage;

namespace Vantor.Services.Api;

/// <summary>
/// The static file hosts, served from the database. Files never change under their name, so caches may keep them
/// for a year; validators (ETag, Last-Modified) still answer conditional requests with 304.
/// </summary>
internal static partial class FilesApi
{
    /// <summary>
    /// Lower-case letters and digits with one of three extensions: "Map1.json" gets 404 without a
    /// database query.
    /// </summary>
    [GeneratedRegex(@"^[a-z0-9]{1,64}\.(json|jpg|vrec)$")]
    private static partial Regex FileName();

    public static void Map(WebApplication app)
    {
        // Each pass registers its own route, and its handler captures that pass's kind; the
        // doubled braces leave {file} as a route parameter.
        foreach (var kind in new[] { FileStore.Maps, FileStore.Images, FileStore.Ghosts, Records.RunBoards.FileKind })
            app.MapMethods($"/files/{kind}/{{file}}", new[] { "GET", "HEAD" }, (HttpContext ctx, string file, FileStore files, CancellationToken ct) =>
                Serve(ctx, kind, file, files, ct));
    }

    private static async Task<IResult> Serve(HttpContext ctx, string kind, string file, FileStore files, CancellationToken ct)
    {
        if (!FileName().IsMatch(file)) return Results.NotFound();
        var conditional = ctx.Request.Headers.IfNoneMatch.Count > 0 || ctx.Request.Headers.IfModifiedSince.Count > 0;
        // A conditional or HEAD request often needs no body, so only the head is read at first.
        var f = conditional || HttpMethods.IsHead(ctx.Request.Method) ? await files.GetHeadAsync(kind, file, ct) : await files.GetAsync(kind, file, ct);
        if (f is null) return Results.NotFound();

        var h = ctx.Response.Headers;
        var modified = DateTimeOffset.FromUnixTimeMilliseconds(f.ModifiedAt);
        h.ETag = f.Etag;
        h.LastModified = modified.ToString("R", CultureInfo.InvariantCulture);
        h.CacheControl = "public, max-age=31536000, immutable";
        h.XContentTypeOptions = "nosniff";
        if (NotModified(ctx.Request, f.Etag, modified)) return Results.StatusCode(StatusCodes.Status304NotModified);
        if (HttpMethods.IsHead(ctx.Request.Method))
        {
            ctx.Response.ContentType = f.ContentType;
            return Results.Empty;
        }
        // The validators did not match, so the body is needed after all; the file may have gone
        // since the first read, hence the second null check.
        if (conditional) f = await files.GetAsync(kind, file, ct);
        return f is null ? Results.NotFound() : Results.Bytes(f.Data, f.ContentType);
    }

    /// <summary>
    /// If-None-Match decides alone when present; the date is looked at only without it. Dates
    /// compare in whole seconds because Last-Modified carries no fraction: a file changed at 5,400
    /// ms is sent as second 5, and 5 &lt;= 5 gives 304.
    /// </summary>
    private static bool NotModified(HttpRequest r, string etag, DateTimeOffset modified)
    {
        var inm = r.Headers.IfNoneMatch.ToString();
        if (inm.Length > 0)
            return inm.Split(',').Select(t => t.Trim()).Any(t => t == "*" || t == etag || t == "W/" + etag);
        if (DateTimeOffset.TryParse(r.Headers.IfModifiedSince.ToString(), CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal, out var since))
            return modified.ToUnixTimeSeconds() <= since.ToUnixTimeSeconds();
        return false;
    }
}
