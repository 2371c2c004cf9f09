/*
 * Serves POST /admin/{op}, one route on which the op segment picks the operation. Map hangs the
 * checks on the route group: an operation outside the Operations list gets 404, the form is read
 * and the administrator token is checked. Handle then uses the form and the verdict that those
 * filters left on the request, so it depends on their having run. It answers "validate" at once;
 * for the rest it clears the list cache, finds the map by the form's "mapname" and hands the
 * change to MapCatalogue.
 */
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;
using Vantor.Services.Http;
using Vantor.Services.Maps;

namespace Vantor.Services.Api;

/// <summary>
/// Administration: featured marks, deletion, season places and the token check. Every operation needs the token
/// whose hash is configured; without one they are all refused. "validate" answers 200 with its verdict so the
/// game's panel can show it; the other operations answer 403 (wrong token) or 429 (too many failures).
/// </summary>
internal static class AdminApi
{
    public static void Map(WebApplication app)
    {
        // Group filters run in the order they are added, so an unknown operation is turned away
        // before its form is read or its token checked.
        app.MapGroup("/admin")
            .WithBodyLimit(Limits.MaxFormRequestBytes)
            .Refusing(ctx => Operations.Contains(OperationOf(ctx)) ? null : Answers.Refuse(404, "unknown_operation", "There is no such administration operation."))
            .ReadsForm()
            .RequiresAdministrator(OperationOf, "validate")
            .MapPost("/{op}", Handle);
    }

    /// <summary>
    /// A missing route value becomes "", which is not in Operations and so ends in the 404 as well.
    /// </summary>
    private static string OperationOf(HttpContext ctx) => ctx.Request.RouteValues["op"]?.ToString() ?? "";

    /// <summary>
    /// Names are matched with case: "delete" is served, "Delete" gets 404. A name added here also
    /// needs its own case in Handle, or it runs as "seasonactive" through the default branch.
    /// </summary>
    private static readonly string[] Operations = { "featured", "delete", "updateseason", "deleteseason", "deleteseason4", "validate", "seasonactive" };

    /// <summary>An operation whose token the group's filters accepted ("validate" answers the verdict whatever it is).</summary>
    private static async Task<IResult> Handle(HttpContext ctx, string op, MapCatalogue maps, ListCache cache, ILoggerFactory logs, CancellationToken ct)
    {
        var f = RouteFilters.FormOf(ctx);
        // Returns before the cache is cleared and a map is looked up, so checking a token changes
        // nothing and needs no "mapname".
        if (op == "validate")
            return Results.Json(new
            {
                res = RouteFilters.AdminVerdict(ctx) switch
                {
                    AdminCheck.Ok => "ok",
                    AdminCheck.Disabled => "refused: administration is not enabled on this server",
                    AdminCheck.Locked => "refused: too many failed attempts, try again later",
                    _ => "refused: wrong token",
                },
            });
        var log = logs.CreateLogger("Vantor.Services.Admin");
        cache.Clear();
        var mapname = f["mapname"].ToString().Trim();
        var map = mapname.Length > 0 ? await maps.ByNameAsync(mapname, ct) : null;
        // "seasonactive" works on a whole season and may come without a map. The other operations
        // stop here when the map is missing, which is what makes the map! in the cases below
        // valid.
        if (op != "seasonactive" && map is null) return Results.Json(new { res = "map not found", mapname }, statusCode: 404);

        switch (op)
        {
            case "featured":
            {
                // A missing or non-numeric field fails the parse and is refused like an
                // out-of-range one; 0 and 1,000,000 are both accepted.
                if (!int.TryParse(f["featured"].ToString().Trim(), out var featured) || featured < 0 || featured > 1_000_000)
                    return Answers.Refuse(400, "bad_featured", "\"featured\" must be a whole number from 0 (not featured) up; higher comes first.");
                await maps.SetFeaturedAsync(map!.Id, featured, ct);
                log.LogInformation("map {Map} featured {Featured}", map.Name, featured);
                // Numbers such as "featured" here and "seasonidx" and "seasonmaps" below go out as
                // strings; a client that reads them depends on that.
                return Results.Json(new { res = "success", featured = featured.ToString(), mapname = map.Name, mapid = map.Id });
            }
            case "delete":
            {
                await maps.DeleteAsync(map!.Name, ct);
                log.LogInformation("map {Map} ({Id}) deleted", map.Name, map.Id);
                return Results.Json(new { res = "success", mapname = map.Name, mapid = map.Id });
            }
            case "updateseason":
            {
                var season = f["seasonname"].ToString().Trim();
                // The length is taken after trimming, so a name of blanks counts as 0 and is
                // refused.
                if (season.Length is 0 or > 32 || MapChecks.BadText(season))
                    return Answers.Refuse(400, "bad_season", "A season name has 1 to 32 characters, without / \\ ? # % < >.");
                if (!int.TryParse(f["seasonidx"].ToString().Trim(), out var idx) || idx < 0 || idx > 10_000)
                    return Answers.Refuse(400, "bad_index", "\"seasonidx\" must be a whole number from 0.");
                var count = await maps.PutInSeasonAsync(map!.Id, season, idx, ct);
                log.LogInformation("map {Map} put in season {Season} at {Index}", map.Name, season, idx);
                return Results.Json(new { res = "success", seasonname = season, seasonidx = idx.ToString(), mapname = map.Name, mapid = map.Id, seasonmaps = count.ToString() });
            }
            case "deleteseason":
            case "deleteseason4":
            {
                // Both removals share this branch; only "deleteseason4" sets extraSeason. The
                // result is the name of the season the map left, or null when there was none,
                // which is still answered with 200.
                var was = await maps.RemoveFromSeasonAsync(map!.Id, extraSeason: op == "deleteseason4", ct);
                log.LogInformation("map {Map} taken out of season {Season}", map.Name, was ?? "(none)");
                return Results.Json(new { res = was is null ? "map was in no such season" : "success", seasonname = was ?? "", mapname = map.Name, mapid = map.Id });
            }
            default: // seasonactive
            {
                var season = f["seasonname"].ToString().Trim();
                // " TRUE " and "1" switch the season on; anything else, a missing field included,
                // switches it off.
                var active = f["active"].ToString().Trim().ToLowerInvariant() is "1" or "true";
                return await maps.SetSeasonActiveAsync(season, active, ct)
                    ? Results.Json(new { res = "success", seasonname = season, active })
                    : Results.Json(new { res = "season not found", seasonname = season }, statusCode: 404);
            }
        }
    }
}
