/*
 * Lists the ghosts of a map and takes in new ones. An upload passes a chain of checks that stops
 * at the first failure: form, administrator token or hourly allowance, nick, map, numbers, file
 * size, file content, agreement of file and form, and plausibility on the map. Only then does
 * GhostStore decide whether to keep it. Cheap checks come before those that parse the file or load
 * the map's facts.
 */
using System.Text.Json;
using Microsoft.AspNetCore.Http;
using Vantor.Contract;
using Vantor.Simulation.Play;
using Vantor.Services.Ghosts;
using Vantor.Services.Http;
using Vantor.Services.Maps;
using Vantor.Services.Storage;

namespace Vantor.Services.Api;

/// <summary>
/// Ghost list and upload. An upload must name a catalogue map, carry sane numbers and a ghost file that decodes as a
/// run record within the game's limits, agrees with the form and could have been run on that map
/// (<see cref="GhostCheck"/>); the stored file is served by the ghost file host under its own name.
/// </summary>
internal static class GhostApi
{
    public static void Map(WebApplication app)
    {
        app.MapGet("/ghostapi/ghosts/{mapid}", async (HttpContext ctx, string mapid, GhostStore ghosts, CancellationToken ct) =>
        {
            // Refused before the store is queried; the lists are empty rather than null so the
            // answer keeps its shape.
            if (mapid.Length > 64) return Results.Json(new ResultGetGhosts { res = "bad map id", ghosts = new(), nicks = new() }, statusCode: 400);
            var list = await ghosts.ListAsync(mapid, 50, ct);
            ctx.Response.Headers.CacheControl = "no-cache";
            // Times are stored in milliseconds and sent as whole seconds in a string: 83,000
            // becomes "83". "nicks" holds each name once, however many ghosts it has in the list.
            return Results.Json(new ResultGetGhosts
            {
                res = "success",
                // Other players' addresses are never handed out: "ip" stays empty.
                ghosts = list.Select(g => new GhostDoc
                {
                    _id = g.Id, id = g.Id, ip = "", dt = Answers.Time(DateTimeOffset.FromUnixTimeMilliseconds(g.CreatedAt).UtcDateTime), nick = g.Nick, mapname = g.Mapname,
                    mapid = g.MapId, type = g.Type, time = (g.TimeMs / 1000).ToString(), len = g.Len.ToString(), version = g.Version, filename = g.Filename,
                }).ToList(),
                nicks = list.Select(g => g.Nick).Distinct().ToList(),
            });
        });

        // The BodyLimit metadata at the end of this call sets 1 MiB for the whole request,
        // separate from GhostMaxFileBytes, which bounds the ghost file alone.
        app.MapPost("/ghostupload/ghosts/", async (HttpContext ctx, GhostStore ghosts, MapCatalogue maps, RateLimits limits, ClientAddress addr,
            AdminAuth admin, GhostMapFacts mapFacts, ServicesSettings s, CancellationToken ct) =>
        {
            var ip = addr.Ip(ctx);
            var who = addr.Hash(ip);
            var read = await Forms.ReadAsync(ctx, ct);
            if (read.Refusal is not null) return read.Refusal;
            var f = read.Form!;
            var nick = f["nick"].ToString().Trim();
            // Used only to echo the name in refusals; the map itself is found by "mapid", and the
            // catalogue's name is what gets stored.
            var mapname = f["mapname"].ToString().Trim();
            // Refusals made here go out with status 200 and the reason in "res" and "error", so a
            // client must read the body to tell them from success. A form that cannot be read is
            // answered with the refusal from Forms instead.
            IResult Refused(string code, string text) => Results.Json(new ResultGhostUpload { ip = ip, res = text, map = mapname, nick = nick, error = code });

            // The token check runs only when "auth" is not empty. A verdict other than Ok does not
            // end the upload: it goes on as an ordinary one.
            var isAdmin = f["auth"].ToString() is { Length: > 0 } token && await admin.CheckAsync(ctx, token, "ghostupload", ct) == AdminCheck.Ok;
            // An administrator's upload is not counted. Others are counted before their fields are
            // checked, so a refused upload uses up the allowance too.
            if (!isAdmin && !await limits.TryHitAsync("ghost", who, s.GhostUploadsPerHour, TimeSpan.FromHours(1), ct))
                return Refused("rate_limited", "Too many ghost uploads from your address; please try again later.");
            if (nick.Length is 0 or > MapChecks.MaxNick || MapChecks.BadText(nick)) return Refused("bad_nick", "The nick is missing or not valid.");
            var map = await maps.ByIdAsync(f["mapid"].ToString().Trim(), ct);
            if (map is null) return Refused("unknown_map", "This map is not in the catalogue.");
            var type = f["type"].ToString().Trim();
            if (type is not ("king" or "fail")) return Refused("bad_type", "A ghost is a finish (\"king\") or a fall (\"fail\").");
            // Time is in seconds, 0 to 86,400 (one day). A missing field fails its parse and is
            // refused with the rest.
            if (!int.TryParse(f["time"].ToString(), out var time) || time < 0 || time > 24 * 3600
                || !int.TryParse(f["len"].ToString(), out var len) || len < 0 || len > 1_000_000
                || !int.TryParse(f["distance"].ToString(), out var distance) || distance < 0)
                return Refused("bad_numbers", "The run's time, length or distance is not valid.");
            // Asks for one byte more than allowed, so that a file over the limit can be told from
            // one that exactly fills it.
            var file = await Forms.BytesAsync(f, "ghost", s.GhostMaxFileBytes + 1, ct);
            if (file is null || file.Length == 0) return Refused("no_file", "The upload has no ghost file.");
            if (file.Length > s.GhostMaxFileBytes) return Refused("file_too_large", $"The ghost file is too large (at most {s.GhostMaxFileBytes / 1024} KiB).");
            var run = GhostData.Parse(file, out var parseError);
            if (run is null) return Refused("bad_file", "The ghost file is not a run record (" + parseError + ").");
            // The form describes the file; one that disagrees with it is not trusted (the file's nick is the one
            // other players' games show, so it must be the nick checked above).
            if (run.mapid != map.Id || run.type != type || run.time != time || run.len != len || run.nick.Trim() != nick)
                return Refused("mismatch", "The ghost file does not match the upload's fields.");
            var facts = await mapFacts.GetAsync(map, ct);
            if (facts is null) return Refused("unknown_map", "This map's document cannot be read.");
            // Refusal gives null for a believable run and otherwise the text that goes to the
            // player.
            if (GhostCheck.Refusal(run, facts) is { } implausible) return Refused("implausible", implausible);
            var version = f["version"].ToString().Trim();

            // Seconds become milliseconds here, the reverse of the division in the list above. An
            // overlong version is cut to 32 characters rather than refused.
            var added = await ghosts.AddAsync(new NewGhost
            {
                MapId = map.Id, Mapname = map.Name, Nick = nick, Type = type, TimeMs = time * 1000L, Len = len, Distance = distance,
                Version = version.Length <= 32 ? version : version[..32], File = file, Who = who,
            }, ct);
            // Null means the store kept an earlier run instead of this one.
            if (added is null) return Refused("slower", "A faster finished run of yours is already kept for this map.");
            return Results.Json(new ResultGhostUpload { ip = ip, res = "success", map = map.Name, nick = nick, error = "" });
        }).WithMetadata(new BodyLimit(1024 * 1024));
    }
}
