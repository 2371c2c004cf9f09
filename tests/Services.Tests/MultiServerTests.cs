using System.Collections.Concurrent;
using System.Diagnostics;
using System.Text.Json;

namespace Vantor.Services.Tests;

/// <summary>
/// Scale-out: the web services and two room servers, each a process of its own, on one database. The match service
/// keeps a room on the server that holds it, sends a new room to the less loaded server, and stops sending players
/// to a server whose heartbeat stopped.
/// </summary>
public class MultiServerTests
{
    private sealed class ServerProcess : IDisposable
    {
        private readonly Process p;
        public ConcurrentQueue<string> Output { get; } = new();

        public ServerProcess(string dataDir, string? db, params string[] args)
        {
            var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Vantor.Services.dll"));
            foreach (var a in args) psi.ArgumentList.Add(a);
            psi.ArgumentList.Add("--data");
            psi.ArgumentList.Add(dataDir);
            if (db is not null)
            {
                psi.ArgumentList.Add("--db");
                psi.ArgumentList.Add(db);
            }
            psi.Environment["Rooms__HeartbeatSeconds"] = "1";
            psi.Environment["Rooms__LiveSeconds"] = "3";
            // The test polls the match service while it waits for heartbeats.
            psi.Environment["Maps__MatchesPerHour"] = "100000";
            p = Process.Start(psi)!;
            p.OutputDataReceived += (_, e) => { if (e.Data is not null) Output.Enqueue(e.Data); };
            p.ErrorDataReceived += (_, e) => { if (e.Data is not null) Output.Enqueue(e.Data); };
            p.BeginOutputReadLine();
            p.BeginErrorReadLine();
        }

        /// <summary>The text after <paramref name="marker"/> on the first output line holding it.</summary>
        public string WaitFor(string marker, int ms = 30000)
        {
            var until = Environment.TickCount64 + ms;
            while (Environment.TickCount64 < until)
            {
                foreach (var l in Output)
                    if (l.IndexOf(marker, StringComparison.Ordinal) is var i and >= 0) return l[(i + marker.Length)..].Trim().Split(' ')[0];
                if (p.HasExited) break;
                Thread.Sleep(20);
            }
            throw new Xunit.Sdk.XunitException($"no '{marker}' from the server: {string.Join("\n", Output)}");
        }

        public void Kill()
        {
            try { if (!p.HasExited) p.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
            p.WaitForExit(5000);
        }

        public void Dispose()
        {
            Kill();
            p.Dispose();
        }
    }

    [SkippableTheory]
    [InlineData("sqlite")]
    [InlineData("pg")]
    public async Task TheMatchServiceSpreadsRoomsOverTwoRoomServers(string engine)
    {
        TestServices.RequireEngine(engine);
        var data = TestServices.NewDataDir();
        var db = engine == "pg" ? TestServices.NewPgSchema() : null;
        using var web = new ServerProcess(data, db, "--urls", "http://127.0.0.1:0", "--rooms", "off", "--no-seed");
        var baseUrl = web.WaitFor("services listening on ");
        using var a = new ServerProcess(data, db, "--room-server", "--urls", "127.0.0.1:0", "--name", "rooms-a");
        using var b = new ServerProcess(data, db, "--room-server", "--urls", "127.0.0.1:0", "--name", "rooms-b");
        var addrA = a.WaitFor("room server rooms-a at ");
        var addrB = b.WaitFor("room server rooms-b at ");
        using var http = new HttpClient { BaseAddress = new Uri(baseUrl) };

        async Task<JsonElement> Match(string map)
        {
            var body = await http.GetStringAsync("/api/match/" + map);
            return JsonDocument.Parse(body).RootElement.GetProperty("result").Clone();
        }

        // Two players asking for one map land on the same server and meet in its room.
        var first = await Match("bhop");
        var second = await Match("bhop");
        var held = first.GetProperty("ipport").GetString()!;
        Assert.Contains(held, new[] { addrA, addrB });
        Assert.Equal(held, second.GetProperty("ipport").GetString());
        Assert.Equal("bhop", first.GetProperty("map").GetString());
        var url = $"ws://{held}/socket.io/?EIO=4&transport=websocket";
        using var ann = Bot.Joined(url, "bhop", "Ann");
        using var bob = Bot.Joined(url, "bhop", "Bob");
        bob.Move(3);
        ann.WaitFor("playersPos", p => p.GetProperty("res").TryGetProperty(bob.Id!, out _));

        // Once the holder reports its two players, a new map goes to the other, idle server.
        Assert.True(SpinWait.SpinUntil(() => Match("bhop").Result.GetProperty("online").GetInt32() == 2, 10000), "the room's players were not reported");
        var other = held == addrA ? addrB : addrA;
        Assert.Equal(other, (await Match("hazards")).GetProperty("ipport").GetString());
        Assert.Equal(held, (await Match("bhop")).GetProperty("ipport").GetString());

        // A server that dies stops heart-beating: new rooms and its own rooms go to the live one.
        (held == addrA ? b : a).Kill();
        Assert.True(SpinWait.SpinUntil(() => Match("portals").Result.GetProperty("ipport").GetString() == held, 10000),
            "a dead server was still assigned");
        Assert.Equal(held, (await Match("hazards")).GetProperty("ipport").GetString());
    }
}
