using System.Collections;
using Vantor.Engine;

namespace Vantor.Game.Online;

/// <summary>
/// The global leaderboards client: a map's top verified runs, the player's own line with its neighbours (the user key
/// in the form body, never in an address), and the record files of listed runs. Answers are bounded by the
/// leaderboard body cap and cleaned before anything shows them: at most the lines asked for, nicks cut and stripped
/// of control characters (and drawn as plain text), lines without a usable rank or time dropped.
/// </summary>
public static class Leaderboards
{
    public const int TopLimit = 100;
    /// <summary>The player's line and the five on either side.</summary>
    public const int AroundLines = 11;
    public const int MaxNick = 24;

    private static ApiConfigSO Api => ApiConfigSO.i;

    /// <summary>A page of the map's board (<paramref name="older"/>: the runs of earlier simulation versions); null and the error on failure.</summary>
    public static IEnumerator Top(string mapId, int limit, bool older, Action<LeaderboardAnswer?, string> done)
    {
        limit = Math.Clamp(limit, 1, TopLimit);
        var url = Api.urlLeaderboardApi + Uri.EscapeDataString(mapId ?? "") + "?offset=0&limit=" + limit + (older ? "&versions=older" : "");
        HttpResult? r = null;
        yield return ServiceRequest.Get(url, x => r = x, HttpBodyKind.Leaderboard);
        Finish(r!, limit, done);
    }

    /// <summary>The player's own line (absent without a verified run) and the lines around it.</summary>
    public static IEnumerator Around(string mapId, Action<LeaderboardAnswer?, string> done)
    {
        var key = Settings.GetString(UserApi.UserKeyKey, "");
        if (key.Length == 0)
        {
            done(null, "no user key yet");
            yield break;
        }
        var url = Api.urlLeaderboardApi + Uri.EscapeDataString(mapId ?? "") + "/around";
        HttpResult? r = null;
        yield return ServiceRequest.PostForm(url, new[] { new KeyValuePair<string, string>(UserApi.UserKeyKey, key) }, x => r = x, HttpBodyKind.Leaderboard);
        Finish(r!, AroundLines, done);
    }

    private static void Finish(HttpResult r, int lines, Action<LeaderboardAnswer?, string> done)
    {
        if (!r.Ok)
        {
            Log.Warning("leaderboard not read: " + r.Error);
            done(null, r.Status == 404 ? "This map has no leaderboard." : "The leaderboard could not be loaded.");
            return;
        }
        var board = Read(r.Text, lines, out var error);
        if (board is null)
        {
            Log.Warning("leaderboard answer not understood: " + error);
            done(null, "The leaderboard could not be loaded.");
            return;
        }
        done(board, "");
    }

    /// <summary>Decodes and cleans an answer; null with the reason when it is not a leaderboard.</summary>
    public static LeaderboardAnswer? Read(string body, int lines, out string error)
    {
        if (!ServiceRequest.TryDecode<LeaderboardAnswer>(body, trim: true, out var a, out error)) return null;
        var entries = (a.entries ?? new List<LeaderboardLine>()).Where(l => l is not null).Select(Clean).OfType<LeaderboardLine>().Take(lines).ToList();
        return new LeaderboardAnswer
        {
            map = Cut(a.map, 64),
            name = Cut(a.name, 40),
            simVersion = Cut(a.simVersion, 32),
            count = Math.Max(0, a.count),
            own = a.own is null ? null : Clean(a.own),
            entries = entries,
        };
    }

    private static LeaderboardLine? Clean(LeaderboardLine l)
    {
        if (l.rank < 1 || !double.IsFinite(l.time) || l.time < 0) return null;
        var url = l.recordUrl ?? "";
        var usable = url.Length <= 2048 && Uri.TryCreate(url, UriKind.Absolute, out var u) && (u.Scheme == Uri.UriSchemeHttp || u.Scheme == Uri.UriSchemeHttps);
        return new LeaderboardLine
        {
            rank = l.rank,
            nick = Cut(l.nick, MaxNick),
            time = l.time,
            steps = Math.Max(0, l.steps),
            simVersion = Cut(l.simVersion, 32),
            current = l.current,
            recordUrl = usable ? url : "",
        };
    }

    /// <summary>Text from the services on one line, without control or format characters, at most <paramref name="max"/> characters.</summary>
    public static string Cut(string? s, int max)
    {
        if (string.IsNullOrEmpty(s)) return "";
        var b = new System.Text.StringBuilder(Math.Min(s.Length, max));
        foreach (var c in s)
        {
            if (b.Length >= max) break;
            var cat = char.GetUnicodeCategory(c);
            if (cat is System.Globalization.UnicodeCategory.Control or System.Globalization.UnicodeCategory.Format or System.Globalization.UnicodeCategory.LineSeparator
                or System.Globalization.UnicodeCategory.ParagraphSeparator) continue;
            b.Append(c);
        }
        // A cut between the halves of a pair leaves no lone half.
        if (b.Length > 0 && char.IsHighSurrogate(b[^1])) b.Length--;
        return b.ToString().Trim();
    }

    /// <summary>
    /// A listed run's record file: from the data folder's cache ("records/cache"), else downloaded (bounded by the
    /// record cap) and kept there; null when it cannot be had or is no record.
    /// </summary>
    public static IEnumerator RecordFile(string url, Action<Simulation.Records.RunRecord?> done)
    {
        if (string.IsNullOrEmpty(url))
        {
            done(null);
            yield break;
        }
        var dir = Path.Combine(AppPaths.PersistentDataPath, "records", "cache");
        var path = Path.Combine(dir, Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(url)))[..32].ToLowerInvariant() + ".vrec");
        var cached = ReadRecord(path);
        if (cached is not null)
        {
            done(cached);
            yield break;
        }
        HttpResult? r = null;
        yield return ServiceRequest.Get(url, x => r = x, HttpBodyKind.RunRecord);
        if (!r!.Ok)
        {
            Log.Warning("record file not downloaded: " + r.Error);
            done(null);
            yield break;
        }
        var record = Simulation.Records.RunRecord.Decode(r.Bytes, out var why);
        if (record is null)
        {
            Log.Warning("downloaded record not read: " + why);
            done(null);
            yield break;
        }
        try
        {
            Directory.CreateDirectory(dir);
            AtomicFile.WriteAllBytes(path, r.Bytes);
            TrimCache(dir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Warning("record file not cached: " + e.Message); }
        done(record);
    }

    /// <summary>Record files kept in the cache; the least recently written go first.</summary>
    public const int MaxCachedRecords = 64;

    private static void TrimCache(string dir)
    {
        var files = new DirectoryInfo(dir).EnumerateFiles("*.vrec").OrderByDescending(f => f.LastWriteTimeUtc).Skip(MaxCachedRecords).ToList();
        foreach (var f in files)
        {
            try { f.Delete(); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Warning("cached record not removed: " + e.Message); }
        }
    }

    private static Simulation.Records.RunRecord? ReadRecord(string path)
    {
        try
        {
            if (!File.Exists(path) || new FileInfo(path).Length > Simulation.Records.RunRecord.MaxBytes) return null;
            return Simulation.Records.RunRecord.Decode(File.ReadAllBytes(path), out _);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
    }
}
