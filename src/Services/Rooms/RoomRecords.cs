using System.Collections.Concurrent;
using System.Text.Json;
using Vantor.Services.Storage;

namespace Vantor.Services.Rooms;

/// <summary>
/// Verification outcomes on the room socket: a finisher names the upload of its run ("recordpending"), and when the
/// services answer it (in this process or another on the same database) the finisher hears the outcome, its
/// provisional time gives way to the verified one or goes, and every room of the map here gets the new board.
/// </summary>
public sealed partial class RoomServer
{
    /// <summary>An upload a player waits for: who (the player's key), on which map, and the provisional time it came with.</summary>
    private sealed record Watch(string Key, string Map, long ProvisionalMs, long At);

    private const int MaxAnsweredPerPoll = 500;
    // Outcomes are read again this far back: a verification whose transaction commits late still has its time stamp
    // from before the commit.
    private const long AnsweredOverlapMs = 10_000;
    private static readonly TimeSpan WatchKept = TimeSpan.FromMinutes(15);

    private readonly ConcurrentDictionary<string, Watch> watches = new();
    private readonly ConcurrentDictionary<string, long> answeredSeen = new();
    // The verified place and best of players who heard an outcome here, for their line after a later refusal.
    private readonly ConcurrentDictionary<(string Map, string Key), (int Rank, double Best)> verifiedBest = new();
    private long answeredSince = Now() - AnsweredOverlapMs;
    private int polling, pollAgain;

    private int MaxWatches => options.Capacity * 4 + 256;

    private void OnRecordPending(Player p, JsonElement o)
    {
        if (p.Room is not { } room) return;
        if (!Allow(ref p.WatchWindow, ref p.WatchesInWindow, 2))
        {
            Reject(p, "recordpending", "more than 2 a second");
            return;
        }
        var id = RoomText.Str(o, "id", 64);
        if (id.Length == 0 || !id.All(char.IsAsciiLetterOrDigit))
        {
            Reject(p, "recordpending", "no upload id");
            return;
        }
        if (watches.Count >= MaxWatches)
        {
            Reject(p, "recordpending", "too many uploads waited for");
            return;
        }
        // The run it stands for is the player's latest finish here (it finished, then uploaded).
        var provisional = p.LastScoreMs;
        // The first to name an upload keeps it (its finisher names it as soon as the services took it): a later
        // claim cannot take its answer away.
        if (!watches.TryAdd(id, new Watch(p.Key, room.Map, provisional, Environment.TickCount64)) && watches.TryGetValue(id, out var held) && held.Key != p.Key)
        {
            Reject(p, "recordpending", "upload named by another player");
            return;
        }
        // It may have been answered already (a short run verifies quickly).
        _ = AnswerIfDoneAsync(id);
    }

    private async Task AnswerIfDoneAsync(string id)
    {
        try
        {
            if (await boards.AnsweredAsync(id) is { } run) await AnswerAsync(run);
        }
        catch (Exception e) { log.LogWarning(e, "rooms: reading the outcome of upload {Id} failed", id); }
    }

    /// <summary>Takes in the outcomes answered since the last poll, on every process of the database.</summary>
    internal async Task PollAnsweredAsync(CancellationToken ct = default)
    {
        Volatile.Write(ref pollAgain, 1);
        if (Interlocked.Exchange(ref polling, 1) != 0) return; // the poll under way goes round once more
        try
        {
            while (Interlocked.Exchange(ref pollAgain, 0) == 1) await PollOnceAsync(ct);
        }
        finally { Volatile.Write(ref polling, 0); }
    }

    private async Task PollOnceAsync(CancellationToken ct)
    {
        var since = Volatile.Read(ref answeredSince);
        var floor = Now() - AnsweredOverlapMs;
        if (rooms.IsEmpty && watches.IsEmpty)
        {
            Volatile.Write(ref answeredSince, Math.Max(since, floor)); // nobody here to tell
            return;
        }
        var runs = await boards.AnsweredSinceAsync(since, MaxAnsweredPerPoll, ct);
        var maps = new HashSet<string>(StringComparer.Ordinal);
        foreach (var run in runs)
        {
            if (!answeredSeen.TryAdd(run.Id, run.DoneAt)) continue;
            await AnswerAsync(run);
            if (run.Verified && run.MapName.Length > 0) maps.Add(Maps.MapCatalogue.Key(run.MapName));
        }
        foreach (var map in maps) RefreshBoard(map);
        // A full page goes on from its newest (equal stamps are read again, and skipped as seen); otherwise the window
        // keeps the overlap behind the clock.
        var next = runs.Count >= MaxAnsweredPerPoll ? runs[^1].DoneAt - 1 : Math.Max(since, floor);
        Volatile.Write(ref answeredSince, next);
        foreach (var (k, at) in answeredSeen)
            if (at <= next) answeredSeen.TryRemove(k, out _);
        var stale = Environment.TickCount64 - (long)WatchKept.TotalMilliseconds;
        foreach (var (k, w) in watches)
            if (w.At < stale) watches.TryRemove(k, out _);
    }

    private async Task AnswerAsync(AnsweredRun run)
    {
        if (!watches.TryRemove(run.Id, out var w)) return;
        if (w.ProvisionalMs > 0) boards.DropProvisional(w.Map, w.Key, w.ProvisionalMs);
        // After a refusal the player's line shows what is left: a provisional time still waiting, else the verified best.
        var rest = run.Verified ? null : await boards.RankAsync(w.Map, w.Key);
        if (run.Verified)
        {
            if (verifiedBest.Count >= MaxWatches) verifiedBest.Clear();
            verifiedBest[(w.Map, w.Key)] = (run.Rank, run.Best);
        }
        else if (verifiedBest.TryGetValue((w.Map, w.Key), out var vb) && (rest is null || vb.Best * 1000 <= rest.TimeMs))
            rest = new BestTime { Rank = vb.Rank, TimeMs = (long)Math.Round(vb.Best * 1000), StrTime = RenderTime(vb.Best) };
        foreach (var r in rooms.Values)
        {
            if (!string.Equals(r.Map, w.Map, StringComparison.Ordinal)) continue;
            Player[] members;
            lock (r.Gate) members = r.Members;
            foreach (var p in members)
            {
                if (p.Key != w.Key) continue;
                Send(p, "recordresult", wr =>
                {
                    wr.WriteString("id", run.Id);
                    wr.WriteString("status", run.Verified ? "verified" : "refused");
                    wr.WriteString("reason", run.Reason);
                    wr.WriteNumber("time", run.Verified ? Math.Round(run.Time, 4) : 0);
                    wr.WriteNumber("steps", run.Verified ? run.Steps : 0);
                    wr.WriteNumber("rank", run.Verified ? run.Rank : 0);
                });
                // The player's line on the board: the verified place and best, else what is left provisional, else none.
                Send(p, "ranking", wr =>
                {
                    wr.WriteStartObject("ranking");
                    wr.WriteNumber("rank", run.Verified ? run.Rank : rest?.Rank ?? 0);
                    wr.WriteString("besttime", run.Verified ? RenderTime(run.Best) : rest?.StrTime ?? "");
                    wr.WriteBoolean("verified", run.Verified);
                    wr.WriteEndObject();
                });
                var label = run.Verified ? $"{Cut(p.ShownNick, 15)} [{RenderTime(run.Time)}]" : Cut(p.ShownNick, 15);
                Broadcast(r, "runresult", wr =>
                {
                    wr.WriteStartObject("res");
                    wr.WriteString("id", p.Id);
                    wr.WriteString("nick", label);
                    wr.WriteString("status", run.Verified ? "verified" : "refused");
                    wr.WriteNumber("time", run.Verified ? Math.Round(run.Time, 4) : 0);
                    wr.WriteEndObject();
                });
            }
        }
    }

    /// <summary>The map's board to its rooms here, once per verification whichever process verified it.</summary>
    private void RefreshBoard(string mapKey)
    {
        foreach (var r in rooms.Values)
            if (Maps.MapCatalogue.Key(r.Map) == mapKey) _ = SendScoresAsync(r, null);
    }

    /// <summary>Polls the outcomes every <see cref="RoomServerOptions.AnsweredPoll"/> until the server stops.</summary>
    private async Task AnsweredLoopAsync()
    {
        using var timer = new PeriodicTimer(options.AnsweredPoll);
        try
        {
            while (await timer.WaitForNextTickAsync(stop.Token)) await PollSafelyAsync();
        }
        catch (OperationCanceledException) { }
    }
}
