using System.Buffers;
using System.Globalization;
using System.Text;
using System.Text.Json;
using Vantor.Net;
using Vantor.Services.Storage;

namespace Vantor.Services.Rooms;

/// <summary>Completions: run checks, best times kept in the shared database, the room's board and its leader.</summary>
public sealed partial class RoomServer
{
    // ---- completions -------------------------------------------------------------------------------------------

    /// <summary>The game sends 0; anything far beyond is not a score it could have made.</summary>
    private const double MaxScore = 1_000_000;

    /// <summary>Null when a finished run's time fits the player's stay in the room, else the reason it does not.</summary>
    private string? CheckRunTime(Player p, JsonElement o, out double time)
    {
        if (!RoomText.TryNum(o, "time", out time)) return "no run time";
        if (time < 1) return "a run takes at least a second";
        var inRoom = (Now() - p.ArrivedAt) / 1000.0;
        if (time > inRoom + options.RunTimeSlackSeconds) return "the run is longer than the time spent in the room";
        return null;
    }

    private void OnLevelComplete(Player p, JsonElement o)
    {
        if (p.Room is not { } room) return;
        if (CheckRunTime(p, o, out var time) is { } why)
        {
            Reject(p, "levelcomplete", why);
            return;
        }
        var now = Environment.TickCount64;
        if (now - p.CompletionAt < 1000)
        {
            Reject(p, "levelcomplete", "completions too close together");
            return;
        }
        if (!RoomText.TryNum(o, "score", out var score) || score is < 0 or > MaxScore)
        {
            Reject(p, "levelcomplete", "implausible score");
            return;
        }
        p.CompletionAt = now;
        // The label is rebuilt from what the server knows (the nick from the player's own information, the time it
        // checked), never taken as sent: a client could otherwise finish as anyone, or at any time it liked.
        var label = $"{Cut(p.ShownNick, 15)} [{RenderTime(time)}]";
        Broadcast(room, "levelcomplete", w =>
        {
            w.WriteStartObject("res");
            w.WriteString("nick", label);
            w.WriteNumber("time", Math.Round(time, 3));
            w.WriteNumber("score", (long)score);
            w.WriteEndObject();
        });
    }

    /// <summary>A run time as the game's run timer shows it ("mm:ss.fff", "hh:mm:ss.fff" from an hour on).</summary>
    internal static string RenderTime(double seconds)
    {
        var e = TimeSpan.FromMilliseconds(Math.Round(Math.Max(0, seconds) * 1000));
        return e.TotalSeconds < 3600
            ? string.Format(CultureInfo.InvariantCulture, "{0:D2}:{1:D2}.{2:D3}", e.Minutes, e.Seconds, e.Milliseconds)
            : string.Format(CultureInfo.InvariantCulture, "{0:D2}:{1:D2}:{2:D2}.{3:D3}", (int)e.TotalHours, e.Minutes, e.Seconds, e.Milliseconds);
    }

    private void OnNewScore(Player p, JsonElement o)
    {
        if (p.Room is not { } room) return;
        string? why = CheckRunTime(p, o, out var time);
        if (why is null && (!RoomText.TryNum(o, "timescale", out var scale) || Math.Abs(scale - 1) > 1e-3)) why = "the game ran at another speed";
        if (why is null && (!RoomText.TryNum(o, "gravity", out var g) || Math.Abs(g - options.Gravity) > 0.01)) why = "the game ran with another gravity";
        var previous = p.Lead;
        if (why is not null)
        {
            Reject(p, "newscore", why);
            p.Lead = previous.ContinueWith(_ =>
            {
                Send(p, "ranking", w => w.WriteString("error", "Run not counted: " + why));
                return false;
            }, TaskScheduler.Default);
            return;
        }
        // A plausible run is a write to the shared database: one a second per player, the rest dropped unanswered.
        var nowTicks = Environment.TickCount64;
        if (nowTicks - p.ScoreAt < 1000 && p.ScoreAt != 0)
        {
            Reject(p, "newscore", "scores too close together");
            return;
        }
        p.ScoreAt = nowTicks;
        // The board shows the nick the server knows for the player and the checked time, as the run timer renders it.
        var nick = p.ShownNick;
        var flag = RoomText.Str(o, "flag", 16);
        var strTime = RenderTime(time);
        var os = RoomText.Str(o, "operatingSystem", 128);
        if (os.Length == 0) os = p.OperatingSystem;
        var timeMs = Math.Max(1, (long)Math.Round(time * 1000));
        p.LastScoreMs = timeMs;
        // One player's completions are handled in order, so "chatking" sees the outcome of the run before it.
        p.Lead = Chain(previous, async () =>
        {
            var r = await boards.SubmitAsync(room.Map, p.Key, Cut(nick, 32), flag, os, timeMs, strTime);
            Send(p, "ranking", w =>
            {
                w.WriteStartObject("ranking");
                w.WriteNumber("rank", r.Rank);
                w.WriteString("besttime", r.BestStr);
                w.WriteEndObject();
            });
            if (r.Improved) await SendScoresAsync(room, null);
            return r.Improved && r.Rank == 1;
        });
    }

    private void OnChatKing(Player p, JsonElement o)
    {
        if (p.Room is not { } room) return;
        var nowTicks = Environment.TickCount64;
        if (nowTicks - p.KingAt < 1000 && p.KingAt != 0)
        {
            Reject(p, "chatking", "too close together");
            return;
        }
        p.KingAt = nowTicks;
        var king = Cut(p.ShownNick, 15);
        p.Lead.ContinueWith(t =>
        {
            if (t.IsCompletedSuccessfully && t.Result && p.Room == room) Broadcast(room, "chatking", w => w.WriteString("newking", king));
        }, TaskScheduler.Default);
    }

    private async Task<bool> Chain(Task<bool> previous, Func<Task<bool>> next)
    {
        try { await previous; } catch (Exception) { }
        try { return await next(); }
        catch (Exception e)
        {
            log.LogError(e, "rooms: keeping a best time failed");
            return false;
        }
    }

    /// <summary>
    /// A run was verified in this process: the outcomes are read at once instead of at the next poll (the poll sends
    /// the boards and tells the finishers, so each verification does so once, wherever it was verified).
    /// </summary>
    public void BoardChanged(string map) => _ = PollSafelyAsync();

    private async Task PollSafelyAsync()
    {
        try { await PollAnsweredAsync(stop.Token); }
        catch (Exception e) when (e is not OperationCanceledException) { log.LogWarning(e, "rooms: reading verification outcomes failed; tried again"); }
        catch (OperationCanceledException) { }
    }

    /// <summary>The room's board (top runs of its map) to one player, or to the whole room when <paramref name="to"/> is null.</summary>
    private async Task SendScoresAsync(Room room, Player? to)
    {
        try
        {
            var top = await boards.TopAsync(room.Map, options.ScoresShown);
            var frame = Frame("scores", w =>
            {
                w.WriteStartArray("scores");
                foreach (var b in top)
                {
                    w.WriteStartObject();
                    // Cleaned again on the way out: rows may predate today's rules or come from another writer.
                    w.WriteString("flag", RoomText.Clean(b.Flag, 16));
                    w.WriteString("nick", RoomText.Clean(b.Nick, 32));
                    w.WriteString("time", RoomText.Clean(b.StrTime, 16));
                    w.WriteString("rank", b.Rank.ToString(CultureInfo.InvariantCulture));
                    w.WriteString("operatingSystem", RoomText.Clean(b.OperatingSystem, 128));
                    w.WriteEndObject();
                }
                w.WriteEndArray();
            });
            if (to is not null) to.Conn.Send(frame);
            else SendAll(room.Members, frame);
        }
        catch (Exception e)
        {
            log.LogError(e, "rooms: reading the board of '{Room}' failed", room.Name);
        }
    }
}
