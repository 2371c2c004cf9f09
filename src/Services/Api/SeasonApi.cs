using Microsoft.AspNetCore.Http;
using Vantor.Contract;
using Vantor.Services.Maps;

namespace Vantor.Services.Api;

/// <summary>The list of seasons, in the order they were made; inactive ones are listed too (the game hides them).</summary>
internal static class SeasonApi
{
    public static void Map(RouteGroupBuilder api)
    {
        api.MapGet("/seasons", async (HttpContext ctx, MapCatalogue maps, CancellationToken ct) =>
        {
            var seasons = await maps.SeasonsAsync(ct);
            ctx.Response.Headers.CacheControl = "no-cache";
            return Results.Json(new Seasons
            {
                seasons = seasons.Select(s => new Season { _id = s.Name, seasonname = s.Name, active = s.Active == 1 }).ToList(),
                res = "success",
            });
        });
    }
}
