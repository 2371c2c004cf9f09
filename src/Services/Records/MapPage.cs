/*
 * Serves one HTML page per map, assembled as a string for each request. The route handler looks up
 * the map, asks the boards for runs of the verifier's current version and for older ones, then
 * appends the markup to a StringBuilder. Table writes each leaderboard into that same builder, and
 * Document wraps the finished body in the page shell. Escaping happens where a value is appended,
 * so a body reaching Document must already be encoded.
 */
using System.Globalization;
using System.Net;
using System.Text;
using Vantor.Services.Maps;

namespace Vantor.Services.Records;

/// <summary>
/// A map's page for browsers at /maps/{id}: name, author, thumbnail and the verified leaderboard with links to the
/// record files. Built on the server, no script; every text a player wrote is HTML-escaped.
/// </summary>
internal static class MapPage
{
    public static void Map(WebApplication app)
    {
        app.MapGet("/maps/{mapId}", async (HttpContext ctx, string mapId, MapCatalogue maps, RunBoards boards, IRunVerifier verifier,
            ServicesSettings s, ServerAddress bound, CancellationToken ct) =>
        {
            ctx.Response.Headers.CacheControl = "no-cache";
            ctx.Response.Headers.XContentTypeOptions = "nosniff";
            // The policy blocks scripts by default. Inline styles stay allowed because Document
            // embeds its style block, and images may come from another host because the
            // thumbnail's base address is looked up through settings.
            ctx.Response.Headers.ContentSecurityPolicy = "default-src 'none'; img-src *; style-src 'unsafe-inline'";
            // A malformed id skips the catalogue query and ends in the same 404 page as an unknown
            // one.
            var map = RecordsApi.IsMapId(mapId) ? await maps.ByIdAsync(mapId, ct) : null;
            if (map is null)
                return Results.Content(Document("Map not found", "<h1>Map not found</h1><p>There is no map with this id in the catalogue.</p>"),
                    "text/html; charset=utf-8", Encoding.UTF8, 404);
            // Read once so that the count, the current board and the older board all split the
            // runs at the same version.
            var current = verifier.CurrentVersion;
            var count = await boards.CountAsync(map.Id, current, ct);
            // Only the first MaxLimit rows are requested, while the count is fetched separately,
            // so the headline number can exceed the rows shown.
            var top = await boards.PageAsync(map.Id, current, 0, RecordsApi.MaxLimit, ct);
            var (olderCount, older) = await boards.OlderAsync(map.Id, current, 0, RecordsApi.MaxLimit, ct);
            string Url(string file) => RecordsApi.RecordUrl(s, bound, file);
            var thumb = s.HostBase("FilesImages", "/files/images", bound.BaseUrl) + "/" + map.Id + ".jpg";

            var b = new StringBuilder();
            b.Append("<header><img class=\"thumb\" alt=\"\" width=\"300\" height=\"200\" src=\"").Append(E(thumb)).Append("\">");
            b.Append("<div><h1 id=\"name\">").Append(E(map.Name)).Append("</h1>");
            b.Append("<p>by <span id=\"author\">").Append(E(map.Nick)).Append("</span></p>");
            b.Append("<p id=\"count\">").Append(count.ToString(CultureInfo.InvariantCulture)).Append(count == 1 ? " verified finisher" : " verified finishers").Append("</p></div></header>");
            b.Append("<h2>Leaderboard</h2>");
            Table(b, "board", top, Url, "No verified run yet.");
            if (olderCount > 0)
            {
                b.Append("<h2>Earlier simulation versions</h2><p>These runs were verified by an earlier version of the game's rules; they are ranked apart and cannot be replayed.</p>");
                Table(b, "older", older, Url, "");
            }
            // The name goes in raw because Document encodes its title; encoding it here too would
            // show "&" as "&amp;amp;" in the markup.
            return Results.Content(Document(map.Name + " – Vantor", b.ToString()), "text/html; charset=utf-8", Encoding.UTF8);
        });
    }

    /// <summary>
    /// Appends to the caller's builder. The id and the markup are written as they are, so id must
    /// be a literal from code; the row texts, link and empty message go through E.
    /// </summary>
    private static void Table(StringBuilder b, string id, IReadOnlyList<BoardEntry> rows, Func<string, string> url, string empty)
    {
        if (rows.Count == 0)
        {
            b.Append("<p id=\"").Append(id).Append("\" class=\"empty\">").Append(E(empty)).Append("</p>");
            return;
        }
        b.Append("<table id=\"").Append(id).Append("\"><thead><tr><th>#</th><th>Player</th><th>Time</th><th>Version</th><th>Record</th></tr></thead><tbody>");
        foreach (var r in rows)
        {
            b.Append("<tr><td>").Append(r.Rank.ToString(CultureInfo.InvariantCulture)).Append("</td><td class=\"nick\">").Append(E(r.Nick))
                .Append("</td><td>").Append(E(FormatTime(r.Time))).Append("</td><td>").Append(E(r.SimVersion))
                .Append("</td><td><a download href=\"").Append(E(url(r.RecordFile))).Append("\">record</a></td></tr>");
        }
        b.Append("</tbody></table>");
    }

    /// <summary>"m:ss.fff", with hours in front from an hour on.</summary>
    public static string FormatTime(double seconds)
    {
        // Rounding to whole milliseconds before splitting lets the carry reach every field:
        // 59.9996 becomes 60000 ms and prints "1:00.000", not "0:60.000". Negative input prints
        // "0:00.000", and 3661.5 prints "1:01:01.500".
        var ms = (long)Math.Round(Math.Max(0, seconds) * 1000);
        var t = TimeSpan.FromMilliseconds(ms);
        return t.TotalHours >= 1
            ? string.Format(CultureInfo.InvariantCulture, "{0}:{1:D2}:{2:D2}.{3:D3}", (int)t.TotalHours, t.Minutes, t.Seconds, t.Milliseconds)
            : string.Format(CultureInfo.InvariantCulture, "{0}:{1:D2}.{2:D3}", t.Minutes, t.Seconds, t.Milliseconds);
    }

    /// <summary>
    /// HtmlEncode also escapes quotes, so the result fits both element text and the double-quoted
    /// attributes used above.
    /// </summary>
    private static string E(string text) => WebUtility.HtmlEncode(text);

    /// <summary>
    /// Inserts body unescaped. The two dollar signs make only doubled braces interpolate, which
    /// leaves the single braces of the CSS literal.
    /// </summary>
    private static string Document(string title, string body) => $$"""
        <!doctype html>
        <html lang="en"><head><meta charset="utf-8"><meta name="viewport" content="width=device-width, initial-scale=1">
        <title>{{E(title)}}</title>
        <style>
        body { font-family: system-ui, sans-serif; margin: 2rem auto; max-width: 52rem; padding: 0 1rem; color: #1d2330; background: #f4f6fa; }
        header { display: flex; gap: 1.5rem; align-items: center; }
        .thumb { border-radius: 8px; background: #cfd6e2; object-fit: cover; }
        h1 { margin: 0 0 .3rem; } table { border-collapse: collapse; width: 100%; background: #fff; }
        th, td { text-align: left; padding: .35rem .6rem; border-bottom: 1px solid #e1e5ee; } td.nick { white-space: pre-wrap; }
        .empty { color: #667; }
        </style></head>
        <body>{{body}}</body></html>
        """;
}
