/*
 * Registers the HTTP endpoints through which runs are uploaded, their outcomes polled and the
 * boards read. An upload passes its checks in order, gets a random id and a row in the checks
 * table, and then goes to the queue as a job; the caller polls that id until the row is no longer
 * pending. The board endpoints read verified runs through RunBoards and turn each entry into an
 * answer line with the same helper. The simulation version reported by the verifier decides which
 * runs count as current, both for accepting uploads and for choosing a board.
 */
using System.Globalization;
using System.Security.Cryptography;
using System.Text.RegularExpressions;
using Vantor.Contract;
using Vantor.Services.Api;
using Vantor.Services.Http;
using Vantor.Services.Maps;
using Vantor.Services.Storage;

namespace Vantor.Services.Records;

/// <summary>
/// Record uploads and their outcome, and the global leaderboards. An upload is checked for what is cheap (size, rate,
/// map, hash, version) on the request and answered at once; the re-simulation runs on the workers and its outcome is
/// polled by id.
/// </summary>
internal static partial class RecordsApi
{
    /// <summary>
    /// Runs shown on either side of the player's own. For rank 8 the page starts at offset 2 and
    /// takes 11 rows, ranks 3 to 13; for rank 2 it is cut at the top and takes 7 rows, ranks 1 to
    /// 7.
    /// </summary>
    public const int AroundEach = 5;
    /// <summary>
    /// Serves both as the page size when no limit is given and as the cap on a larger one.
    /// </summary>
    public const int MaxLimit = 100;

    /// <summary>
    /// Lower case only. An id of another shape is answered as an unknown map without a database
    /// lookup.
    /// </summary>
    [GeneratedRegex("^[a-z0-9]{1,64}$")]
    private static partial Regex MapIdShape();

    /// <summary>
    /// Must match the ids the upload endpoint makes: 12 random bytes written as 24 lower-case hex
    /// digits. Changing the length there without changing it here would make every new outcome
    /// unpollable.
    /// </summary>
    [GeneratedRegex("^[a-f0-9]{24}$")]
    private static partial Regex CheckIdShape();

    public static bool IsMapId(string id) => MapIdShape().IsMatch(id);

    /// <summary>
    /// The settings are captured once at start-up, so the body limit attached to the upload
    /// endpoint is fixed when it is mapped.
    /// </summary>
    public static void Map(WebApplication app, RecordSettings rs)
    {
        app.MapPost("/api/records", async (HttpContext ctx, Db db, RateLimits limits, ClientAddress addr, MapCatalogue maps, MapDocuments docs,
            RunBoards boards, RecordQueue queue, IRunVerifier verifier, CancellationToken ct) =>
        {
            var who = addr.Who(ctx);
            // The hit is counted before the body is read, so uploads that are refused further down
            // use up the hourly allowance too.
            if (!await limits.TryHitAsync("record", who, rs.UploadsPerHour, TimeSpan.FromHours(1), ct))
                return Answers.Refuse(429, "rate_limited", "Too many records from your address; please try again later.");
            var read = await Forms.ReadAsync(ctx, ct);
            if (read.Refusal is not null) return read.Refusal;
            var f = read.Form!;
            var key = f["u_key"].ToString().Trim();
            if (key.Length is 0 or > 256) return Answers.Refuse(400, "no_user_key", "A record needs the player's user key (\"u_key\").");
            // Identities are the keys handed out here: a made-up key would be a new player on every board.
            if (!await UserApi.IssuedAsync(db, UserApi.KeyHash(key), ct))
                return Answers.Refuse(403, "unknown_user_key", "This user key was not issued by these services; the game asks for a new one.");
            var nick = f["nick"].ToString().Trim();
            if (nick.Length is 0 or > MapChecks.MaxNick || MapChecks.BadText(nick)) return Answers.Refuse(400, "bad_nick", "The nick is missing or not valid.");
            var flag = f["flag"].ToString().Trim();
            // Unlike a bad nick, a bad flag does not cost the player the upload: one of 17
            // characters, for instance, is just dropped.
            if (flag.Length > 16 || MapChecks.BadText(flag)) flag = "";
            var mapId = f["mapid"].ToString().Trim();
            var map = IsMapId(mapId) ? await maps.ByIdAsync(mapId, ct) : null;
            if (map is null) return Answers.Refuse(404, "unknown_map", "This map is not in the catalogue.");

            // Made before the record is looked at, so that a refused record also has an id under
            // which its reason can be polled.
            var id = Convert.ToHexString(RandomNumberGenerator.GetBytes(12)).ToLowerInvariant();
            // Refusals about the record itself are stored as an outcome and answered with 202, in
            // the same shape as a pending upload. Those sent through Answers.Refuse concern the
            // request and leave no row behind.
            async Task<IResult> Refused(string reason)
            {
                await boards.AddCheckAsync(id, map.Id, who, CheckStatus.Refused, reason, ct);
                return Results.Json(new RecordUploadAnswer { id = id, status = "refused", reason = reason }, statusCode: 202);
            }

            // Asks for one byte more than is allowed, so a file of exactly the maximum size can be
            // told from one that exceeds it.
            var record = await Forms.BytesAsync(f, "record", rs.MaxRecordBytes + 1L, ct);
            if (record is null || record.Length == 0) return Answers.Refuse(400, "no_record", "The upload has no record file (\"record\").");
            if (record.Length > rs.MaxRecordBytes) return await Refused(RecordRefusals.TooLarge);
            var header = verifier.ReadHeader(record, out _);
            if (header is null) return await Refused(RecordRefusals.Unreadable);
            if (header.MapId != map.Id) return await Refused(RecordRefusals.MapChanged);
            var doc = await docs.GetAsync(map.Id, ct);
            if (doc is null) return Answers.Refuse(404, "unknown_map", "This map's document is not stored.");
            // Ties the run to the layout stored now: a record made on an earlier document of the
            // same map id has another hash and is refused. Case is ignored because hex digits may
            // be written either way.
            if (!string.Equals(header.MapHash, doc.Value.Hash, StringComparison.OrdinalIgnoreCase)) return await Refused(RecordRefusals.MapChanged);
            if (header.SimVersion != verifier.CurrentVersion) return await Refused(RecordRefusals.UnknownVersion);
            // The step count is only the header's claim, checked here to spare the workers. Zero
            // and negative claims get the same reason as those above the maximum.
            if (header.ClaimedSteps <= 0 || header.ClaimedSteps > rs.MaxSteps) return await Refused(RecordRefusals.TooLarge);

            // The row has to exist before the job is queued. Outcomes are written by an UPDATE on
            // this id, so a worker finishing before the insert would match no row and its result
            // would be lost.
            await boards.AddCheckAsync(id, map.Id, who, CheckStatus.Pending, "", ct);
            // The job carries the map text and hash just checked, and the hash of the user key
            // instead of the key. When the queue is full, the pending row is turned into a
            // refusal, or pollers would go on seeing it as pending until the pruning.
            if (!queue.TryEnqueue(new RecordJob(id, record, map.Id, map.Name, doc.Value.Hash, doc.Value.Text, UserApi.KeyHash(key), nick, flag)))
            {
                await boards.RefuseCheckAsync(id, RecordRefusals.QueueFull, ct);
                return Results.Json(new RecordUploadAnswer { id = id, status = "refused", reason = RecordRefusals.QueueFull }, statusCode: 202);
            }
            ctx.Response.Headers.Location = "/api/records/" + id;
            return Results.Json(new RecordUploadAnswer { id = id, status = "pending" }, statusCode: 202);
        }).WithMetadata(new BodyLimit(rs.MaxRecordBytes + 64 * 1024L));

        app.MapGet("/api/records/{id}", async (HttpContext ctx, string id, RunBoards boards, ServicesSettings s, ServerAddress bound, CancellationToken ct) =>
        {
            var check = CheckIdShape().IsMatch(id) ? await boards.CheckAsync(id, ct) : null;
            if (check is null) return Answers.Refuse(404, "unknown_record", "There is no record upload with this id (outcomes are kept for a day).");
            ctx.Response.Headers.CacheControl = "no-store";
            // Time, steps and rank are null unless verified, because the row holds zeros until
            // then. For a run slower than the player's best, time and steps are the upload's own
            // but rank and record file are the best run's: after a best of 40.0, an upload of 41.5
            // shows 41.5 with the rank and record of the 40.0 run.
            return Results.Json(new RecordCheckAnswer
            {
                id = check.Id, map = check.MapId, status = check.Status, reason = check.Reason,
                time = check.Status == "verified" ? check.Time : (double?)null,
                steps = check.Status == "verified" ? check.Steps : (long?)null,
                simVersion = check.SimVersion, rank = check.Status == "verified" ? check.Rank : (int?)null,
                recordUrl = check.RecordFile.Length > 0 ? RecordUrl(s, bound, check.RecordFile) : "",
            });
        });

        app.MapGet("/api/leaderboard/{mapId}", async (HttpContext ctx, string mapId, MapCatalogue maps, RunBoards boards, IRunVerifier verifier,
            ServicesSettings s, ServerAddress bound, CancellationToken ct) =>
        {
            var q = ctx.Request.Query;
            var offset = 0;
            var limit = MaxLimit;
            // NumberStyles.None takes digits only, so "-1", "+5" and " 5" are refused. An empty
            // value keeps the default.
            if (q["offset"].ToString() is { Length: > 0 } o && (!int.TryParse(o, NumberStyles.None, CultureInfo.InvariantCulture, out offset) || offset > 1_000_000))
                return Answers.Refuse(400, "bad_offset", "The offset must be a whole number from 0.");
            if (q["limit"].ToString() is { Length: > 0 } l && (!int.TryParse(l, NumberStyles.None, CultureInfo.InvariantCulture, out limit) || limit < 1))
                return Answers.Refuse(400, "bad_limit", "The limit must be a whole number of at least 1.");
            // A limit that is too high is lowered, not refused: 500 gives 100 lines, while 0 was
            // refused above.
            limit = Math.Min(limit, MaxLimit);
            var current = verifier.CurrentVersion;
            var files = RecordBase(s, bound);
            // Only the exact value "older" selects this branch; other values get the current
            // board. The map is looked up first because OlderAsync returns just a count and
            // entries, without the map's name.
            if (q["versions"].ToString() == "older")
            {
                var map = IsMapId(mapId) ? await maps.ByIdAsync(mapId, ct) : null;
                if (map is null) return UnknownMap();
                var (n, older) = await boards.OlderAsync(map.Id, current, offset, limit, ct);
                ctx.Response.Headers.CacheControl = "no-cache";
                return Results.Json(new LeaderboardAnswer { map = map.Id, name = map.Name, simVersion = current, count = n, entries = older.Select(e => Line(e, current, files)).ToList() });
            }
            // BoardAsync brings the map along with the page and is null for an unknown one, so no
            // separate catalogue lookup is needed.
            var board = IsMapId(mapId) ? await boards.BoardAsync(mapId, current, offset, limit, ct) : null;
            if (board is null) return UnknownMap();
            ctx.Response.Headers.CacheControl = "no-cache";
            return Results.Json(new LeaderboardAnswer
            {
                map = board.Map.Id, name = board.Map.Name, simVersion = current, count = board.Count,
                entries = board.Entries.Select(e => Line(e, current, files)).ToList(),
            });
        });

        // The key travels in the body, never in an address (addresses end up in logs and histories).
        app.MapPost("/api/leaderboard/{mapId}/around", async (HttpContext ctx, string mapId, MapCatalogue maps, RunBoards boards, IRunVerifier verifier,
            ServicesSettings s, ServerAddress bound, CancellationToken ct) =>
        {
            var map = IsMapId(mapId) ? await maps.ByIdAsync(mapId, ct) : null;
            if (map is null) return Answers.Refuse(404, "unknown_map", "This map is not in the catalogue.");
            var read = await Forms.ReadAsync(ctx, ct);
            if (read.Refusal is not null) return read.Refusal;
            var key = read.Form!["u_key"].ToString().Trim();
            if (key.Length is 0 or > 256) return Answers.Refuse(400, "no_user_key", "The player's user key (\"u_key\") is missing.");
            var current = verifier.CurrentVersion;
            var files = RecordBase(s, bound);
            var count = await boards.CountAsync(map.Id, current, ct);
            // Runs are stored under the key's hash, so the key is hashed for the search. A player
            // with no run on the current version gets a null own line and no entries, though the
            // count is still filled in.
            var (own, around) = await boards.AroundAsync(map.Id, current, UserApi.KeyHash(key), AroundEach, ct);
            ctx.Response.Headers.CacheControl = "no-store";
            return Results.Json(new LeaderboardAnswer
            {
                map = map.Id, name = map.Name, simVersion = current, count = count,
                own = own is null ? null : Line(own, current, files),
                entries = around.Select(e => Line(e, current, files)).ToList(),
            });
        }).WithMetadata(new BodyLimit(Limits.MaxFormRequestBytes));
    }

    private static IResult UnknownMap() => Answers.Refuse(404, "unknown_map", "This map is not in the catalogue.");

    internal static string RecordUrl(ServicesSettings s, ServerAddress bound, string file) => RecordBase(s, bound) + "/" + file;

    /// <summary>
    /// The fallback path is built from the same kind under which RunBoards stores the files, so the
    /// two stay in step.
    /// </summary>
    internal static string RecordBase(ServicesSettings s, ServerAddress bound) => s.HostBase("FilesRecords", "/files/" + RunBoards.FileKind, bound.BaseUrl);

    /// <summary>
    /// Leaves out the entry's key hash, which identifies the player across boards. The caller works
    /// out the base address once per request and passes it in as files.
    /// </summary>
    internal static LeaderboardLine Line(BoardEntry e, string current, string files) => new()
    {
        rank = e.Rank, nick = e.Nick, time = e.Time, steps = e.Steps, simVersion = e.SimVersion, current = e.SimVersion == current,
        recordUrl = files + "/" + e.RecordFile,
    };
}
