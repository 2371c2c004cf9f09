using System.Text.Json;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.HttpResults;
using Microsoft.Extensions.Logging;
using Vantor.Contract;
using Vantor.Services.Http;
using Vantor.Services.Maps;
using Vantor.Services.Storage;

namespace Vantor.Services.Api;

/// <summary>Map lists, recents, room matching, fetch by name and upload.</summary>
internal static class MapApi
{
    public static void Map(WebApplication app, RouteGroupBuilder api)
    {
        var lists = api.MapGroup("/maps");
        lists.MapGet("/{**rest}", List);
        lists.MapGroup("/recents").WithBodyLimit(Limits.MaxFormRequestBytes).ReadsForm().MapPost("", Recents);

        // Every match may assign a room: bounded per caller so that made-up names cannot fill the directory (a name
        // that is no name is refused before it counts).
        api.MapGroup("/match")
            .Refusing(ctx => MatchName(ctx).Length == 0 ? Answers.Refuse(400, "bad_name", "A room is asked for by the map's name.") : null)
            .RateLimited("match", s => s.MatchesPerHour, TimeSpan.FromHours(1), "Too many rooms asked for from your address; please try again later.")
            .MapGet("/{**name}", Match);

        app.MapGroup("/upload/map").MapGet("/{**name}", Fetch);
        // Attempts are bounded too, so refused uploads cannot be used to keep the decoder busy.
        app.MapGroup("/upload/map")
            .WithBodyLimit(Limits.MaxUploadRequestBytes)
            .MultipartOnly("A map is uploaded as a multipart form with the parts \"nick\", \"map\" and \"img\".")
            .RateLimited("upload_try", s => Math.Max(1, s.MapUploadsPerHour) * 6, TimeSpan.FromHours(1), "Too many uploads from your address; please try again later.")
            .ReadsForm()
            .NotesAdministrator("upload")
            .MapPost("/{**name}", Upload);
    }

    // Type, then any text (search and season names may hold slashes), then the offset: the last segment.
    private static async Task<Results<FileContentHttpResult, JsonHttpResult<Refused>>> List(HttpContext ctx, MapCatalogue maps, ListCache cache,
        ServicesSettings s, CancellationToken ct)
    {
        var rest = PathText(ctx, "/api/maps/");
        var cut = rest.LastIndexOf('/');
        if (cut < 0 || !int.TryParse(rest[(cut + 1)..], out var offset) || offset < 0)
            return Answers.Refuse(400, "bad_list", "A list address ends with the offset of its first entry, e.g. /api/maps/new/0?limit=25.");
        var selector = rest[..cut];
        var limitText = ctx.Request.Query["limit"].ToString();
        var limit = s.ListDefaultLimit;
        if (limitText.Length > 0 && (!int.TryParse(limitText, out limit) || limit < 1))
            return Answers.Refuse(400, "bad_limit", "The limit must be a whole number of at least 1.");
        limit = Math.Min(limit, s.ListMaxLimit);

        ctx.Response.Headers.CacheControl = "no-cache";
        var key = selector + "\n" + offset + "\n" + limit;
        if (cache.Get(key) is { } hit) return TypedResults.Bytes(hit, "application/json; charset=utf-8");

        var slash = selector.IndexOf('/');
        var type = slash < 0 ? selector : selector[..slash];
        var arg = slash < 0 ? null : selector[(slash + 1)..];
        if (arg is { Length: > Limits.MaxPathText }) return Answers.Refuse(400, "too_long", "The search text is too long.");
        IReadOnlyList<MapRow> rows;
        switch (type)
        {
            case "featured" when arg is null: rows = await maps.FeaturedAsync(offset, limit, ct); break;
            case "popular" when arg is null: rows = await maps.PopularAsync(offset, limit, ct); break;
            case "new" when arg is null: rows = await maps.NewestAsync(offset, limit, ct); break;
            case "search" when arg is not null: rows = await maps.SearchAsync(arg, offset, limit, ct); break;
            case "season" when arg is { Length: > 0 }: rows = await maps.SeasonAsync(arg, offset, limit, ct); break;
            default: return Answers.Refuse(404, "unknown_list", "There is no such list.");
        }
        var json = JsonSerializer.SerializeToUtf8Bytes(new MapListData { data = Entries(rows), type = selector, res = "success" }, Wire.Options);
        cache.Put(key, json);
        return TypedResults.Bytes(json, "application/json; charset=utf-8");
    }

    private static async Task<Results<JsonHttpResult<MapListData>, JsonHttpResult<Refused>>> Recents(HttpContext ctx, MapCatalogue maps, CancellationToken ct)
    {
        var names = new List<string>();
        try
        {
            using var doc = JsonDocument.Parse(RouteFilters.FormOf(ctx)["recents"].ToString(), new JsonDocumentOptions { MaxDepth = 4 });
            if (doc.RootElement.ValueKind == JsonValueKind.Object && doc.RootElement.TryGetProperty("list_recents", out var list) && list.ValueKind == JsonValueKind.Array)
                foreach (var e in list.EnumerateArray())
                    if (e.ValueKind == JsonValueKind.String && e.GetString() is { Length: > 0 and <= Limits.MaxPathText } n && names.Count < 100)
                        names.Add(n);
        }
        catch (JsonException)
        {
            return Answers.Refuse(400, "bad_recents", "\"recents\" must be the JSON of the recent maps, {\"list_recents\": [names]}.");
        }
        var rows = await maps.ByNamesAsync(names, ct);
        return TypedResults.Json(new MapListData { data = Entries(rows), type = "recents", res = "success" });
    }

    /// <summary>The map name a match asks for, or "" when it is none (empty, too long, or holding control characters).</summary>
    private static string MatchName(HttpContext ctx)
    {
        var name = PathText(ctx, "/api/match/");
        return name.Length == 0 || name.Length > Limits.MaxPathText || name.Any(char.IsControl) ? "" : name;
    }

    private static async Task<JsonHttpResult<MapInfoResultData>> Match(HttpContext ctx, MapCatalogue maps, RoomDirectory rooms, ClientAddress addr, CancellationToken ct)
    {
        var name = MatchName(ctx);
        var map = await maps.ByNameAsync(name, ct);
        // A catalogue map's room carries its name as the catalogue spells it, so every spelling meets in one room.
        var room = map?.Name ?? name;
        if (map is not null) await maps.RecordPlayAsync(map.Id, addr.Who(ctx), ct);
        var at = await rooms.AssignAsync(room, ct);
        var online = at is null ? 0 : await rooms.OnlineAsync(room, ct);
        ctx.Response.Headers.CacheControl = "no-store";
        return TypedResults.Json(new MapInfoResultData
        {
            // Without a live room server the map still plays, alone: the address is empty.
            result = new MapInfoData
            {
                type = at is null ? "offline" : "match", map = room, online = online,
                servername = at?.ServerName ?? "", ipport = at?.IpPort ?? "", chatipport = at?.ChatIpPort ?? "",
            },
        });
    }

    private static async Task<JsonHttpResult<ResultMapData>> Fetch(HttpContext ctx, MapCatalogue maps, CancellationToken ct)
    {
        var name = PathText(ctx, "/upload/map/");
        var map = name.Length is > 0 and <= Limits.MaxPathText ? await maps.ByNameAsync(name, ct) : null;
        var doc = map is null ? null : await maps.DocumentAsync(map.Id, ct);
        if (map is null || doc is null) return TypedResults.Json(new ResultMapData { res = "Map not found", map = name }, statusCode: 404);
        return TypedResults.Json(new ResultMapData { res = "success", map = map.Name, data = doc });
    }

    /// <summary>
    /// A map upload that passed the group's filters (a multipart form within the size, the attempt within the rate,
    /// the administrator noted): the document, names, version and picture checks, the publish count, the store.
    /// Every answer is a <see cref="ResultMapUpload"/>, "success" or the refusal's message and code.
    /// </summary>
    private static async Task<JsonHttpResult<ResultMapUpload>> Upload(HttpContext ctx, MapCatalogue maps, ServicesSettings s, RateLimits limits,
        ClientAddress addr, ListCache cache, ILoggerFactory logs, CancellationToken ct)
    {
        var ip = addr.Ip(ctx);
        var who = addr.Hash(ip);
        var name = PathText(ctx, "/upload/map/").Trim();
        if (name.Length > Limits.MaxPathText) name = name[..Limits.MaxPathText];
        var form = RouteFilters.FormOf(ctx);
        var nick = form["nick"].ToString().Trim();
        JsonHttpResult<ResultMapUpload> Refused(Refusal r) => TypedResults.Json(new ResultMapUpload { ip = ip, res = r.Message, map = name, nick = nick, error = r.Code });
        var isAdmin = RouteFilters.IsAdmin(ctx);

        var (doc, docRefusal) = MapChecks.Document(await Forms.BytesAsync(form, "map", s.MaxDocumentBytes + 1, ct), s.MaxDocumentBytes, isAdmin);
        if (docRefusal is not null) return Refused(docRefusal);
        if (MapChecks.Names(name, nick) is { } namesRefusal) return Refused(namesRefusal);
        var version = form["version"].ToString().Trim();
        if (version.Length == 0) version = s.MapFormatVersion;
        if (MapChecks.Version(version, s.MapFormatVersion) is { } versionRefusal) return Refused(versionRefusal);

        var img = await Forms.BytesAsync(form, "img", s.MaxImageBytes + 1, ct) ?? Array.Empty<byte>();
        if (img.Length > s.MaxImageBytes)
            return Refused(new("image_too_large", $"The picture is too large ({img.Length / 1024} KiB, at most {s.MaxImageBytes / 1024} KiB)."));
        byte[] thumbnail;
        if (img.Length == 0) thumbnail = Vantor.Art.MapThumbnail.Render(doc!.Map);
        else if (Thumbnails.Reencode(img, s.MaxImagePixels, out var imgRefusal) is { } jpeg) thumbnail = jpeg;
        else return Refused(imgRefusal!);

        // The publish is counted before it is stored, so that uploads sent side by side cannot all pass the limit;
        // one that is then refused gives its count back.
        RateLimits.Hit? slot = null;
        if (!isAdmin && (slot = await limits.TryReserveAsync("upload", who, s.MapUploadsPerHour, TimeSpan.FromHours(1), ct)) is null)
            return Refused(new("rate_limited", "You have published many maps in the last hour; please try again later."));

        // The user key says whose the name is; only its hash is compared and kept.
        var userKey = form["u_key"].ToString().Trim();
        var appver = form["appver"].ToString().Trim();
        SaveOutcome outcome;
        string id;
        try
        {
            (outcome, id) = await maps.SaveAsync(new NewMap
            {
                Name = name, Nick = nick, Version = version, AppVersion = appver.Length <= 32 ? appver : appver[..32],
                Document = doc!.Document, Thumbnail = thumbnail, Blocks = doc.Blocks, Props = doc.Props, Who = who,
                OwnerKey = userKey.Length is > 0 and <= 256 ? UserApi.KeyHash(userKey) : "",
            }, overrideOwner: isAdmin, ct);
        }
        catch
        {
            if (slot is not null) await limits.ReleaseAsync(slot, CancellationToken.None);
            throw;
        }
        if (outcome is SaveOutcome.NameTaken or SaveOutcome.Reserved)
        {
            if (slot is not null) await limits.ReleaseAsync(slot, CancellationToken.None);
            return outcome == SaveOutcome.Reserved
                ? Refused(new("name_reserved", "Map name already taken: it is a catalogue, featured or season map, which only an administrator can replace"))
                : Refused(new("name_taken", "Map name already taken"));
        }
        cache.Clear();
        logs.CreateLogger("Vantor.Services.Maps").LogInformation("map {Name} by {Nick} {Outcome} as {Id} ({Blocks} blocks, {Props} props)",
            name, nick, outcome == SaveOutcome.Created ? "published" : "replaced", id, doc.Blocks, doc.Props);
        return TypedResults.Json(new ResultMapUpload { ip = ip, res = "success", map = name, nick = nick });
    }

    /// <summary>The path after a prefix as the client wrote it: decoded, with encoded slashes as slashes.</summary>
    internal static string PathText(HttpContext ctx, string prefix)
    {
        // Only the prefix's length is used, so the caller must pass one that is as long as the
        // start of the actual path. A path no longer than the prefix gives an empty text, which
        // callers treat as a missing name.
        var p = ctx.Request.Path.Value ?? "";
        var rest = p.Length > prefix.Length ? p[prefix.Length..] : "";
        return rest.Replace("%2F", "/").Replace("%2f", "/");
    }

    /// <summary>
    /// Shapes rows for the client and keeps their order. A map without a season gets an empty
    /// season name, index 0 and an inactive season in place of nulls.
    /// </summary>
    internal static List<MapListMapData> Entries(IReadOnlyList<MapRow> rows) =>
        rows.Select(r => new MapListMapData
        {
            name = r.Name, nick = r.Nick, id = r.Id, version = r.Version, featured = r.Featured,
            seasonname = r.SeasonName ?? "", seasonidx = r.SeasonIdx ?? 0, seasonactive = r.SeasonActive == 1,
            online = r.Online,
        }).ToList();
}
