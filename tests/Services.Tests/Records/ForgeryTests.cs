/*
 * Plays ten clients that report one-second runs straight to a room, and checks that no place
 * showing shared scores changes. One genuine record is verified first and everything that displays
 * it is captured: the room's scores message, the leaderboard API, the map's page and the number of
 * score broadcasts so far. After the forged messages the same sources are read again and compared,
 * and the database is counted as well. Both halves run against one host with a live room, since
 * the claims travel over its socket.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Dapper;
using Vantor.Services.Storage;

namespace Vantor.Services.Tests.Records;

/// <summary>Shared boards hold verified runs only: what a hostile client tells a room reaches no board.</summary>
public class ForgeryTests
{
    private static string Str(JsonElement e, string name) => e.GetProperty(name).GetString()!;

    /// <summary>
    /// Flattens the rows into one string, such as "1 kestrel 00:31.250", so a single comparison
    /// covers rank, nick, time and order.
    /// </summary>
    private static string Board(JsonElement scores) =>
        string.Join(";", scores.GetProperty("scores").EnumerateArray().Select(r => $"{Str(r, "rank")} {Str(r, "nick")} {Str(r, "time")}"));

    [Fact]
    public async Task TenMadeUpPlayersSendingOneSecondRunsLeaveEveryBoardUnchanged()
    {
        await using var s = await RecordServices.StartAsync("sqlite", rooms: true);
        var url = s.Host.Host.RoomServers.Single().SocketUrl;
        using var watcher = Bot.Joined(url, "Clover Springs", "Watcher");
        watcher.WaitFor("scores");
        // The map's real record, verified; the room that is open hears of it at once.
        await s.VerifyAsync(s.Run(31.25), "key-kestrel", "kestrel");
        // The condition asks for exactly one row, so a board sent before the verification cannot
        // satisfy the wait.
        var before = Board(watcher.WaitFor("scores", b => b.GetProperty("scores").GetArrayLength() == 1));
        Assert.Equal("1 kestrel 00:31.250", before);
        var api = (await s.Host.GetJsonAsync($"/api/leaderboard/{s.MapId}")).ToString();
        var page = await s.Host.Http.GetStringAsync($"/maps/{s.MapId}");
        // Counted after the real record's broadcast; from here on a further scores message means a
        // forged run got through.
        var scoresSeen = watcher.All("scores").Count();

        // Ten connections with made-up installation ids, the author's nick among them, claim 1.000 to 1.009 s.
        var forgers = Enumerable.Range(0, 10).Select(i => Bot.Joined(url, "Clover Springs", i == 0 ? "kestrel" : "fast" + i, guid: "made-up-" + i)).ToList();
        try
        {
            Thread.Sleep(1100); // past the one-second minimum a run takes after joining
            foreach (var (bot, i) in forgers.Select((b, i) => (b, i)))
            {
                // Bot 3 claims 1.003 s, matching the "00:01.003" in its newscore, so the claims
                // are distinct and consistent in themselves.
                var time = 1.0 + i / 1000.0;
                bot.Emit("levelcomplete", new JsonObject { ["nick"] = "x", ["score"] = 0, ["time"] = time, ["str_time"] = "", ["str_nick"] = "x", ["v"] = "0.1.0" });
                bot.Emit("newscore", new JsonObject
                {
                    ["nick"] = "x", ["score"] = 0, ["time"] = time, ["str_time"] = $"00:01.00{i}", ["str_nick"] = i == 0 ? "kestrel" : "fast" + i, ["flag"] = "tr",
                    ["guid"] = "made-up-" + i, ["rank"] = "99", ["installerName"] = "", ["installMode"] = "", ["operatingSystem"] = "Linux", ["v"] = "0.1.0",
                    ["timescale"] = 1, ["gravity"] = -9.81, ["total_frame"] = 50, ["total_speed"] = 400,
                });
                bot.Emit("chatking", new JsonObject { ["newking"] = "fast" + i });
            }
            // Each forger hears a provisional place; nothing else moves.
            foreach (var bot in forgers) bot.WaitFor("ranking");
            // The ranking answers show the claims were handled. The pause then gives a wrongly
            // sent broadcast time to reach the watcher, as the next checks are for absence.
            Thread.Sleep(500);

            Assert.Equal(scoresSeen, watcher.All("scores").Count());
            Assert.Empty(watcher.All("chatking"));
            // A new connection is sent the board the room holds now, which would expose a change
            // that was never broadcast to the watcher.
            using (var newcomer = Bot.Joined(url, "Clover Springs", "Newcomer"))
                Assert.Equal(before, Board(newcomer.WaitFor("scores")));
            Assert.Equal(api, (await s.Host.GetJsonAsync($"/api/leaderboard/{s.MapId}")).ToString());
            Assert.Equal(page, await s.Host.Http.GetStringAsync($"/maps/{s.MapId}"));
            Assert.Equal(new[] { "1 kestrel 00:31.250" },
                (await s.Host.Get<Leaderboards>().TopAsync("Clover Springs")).Select(t => $"{t.Rank} {t.Nick} {t.StrTime}"));
            await using var c = await s.Host.Get<Db>().OpenAsync();
            // The single row is kestrel's verified run, so nothing forged was stored even where no
            // display shows it.
            Assert.Equal(1, await c.ExecuteScalarAsync<int>("SELECT COUNT(*) FROM verified_runs"));
        }
        finally
        {
            // Runs after a failed assertion too, so the sockets close before the host is disposed.
            foreach (var f in forgers) f.Dispose();
        }
    }
}
