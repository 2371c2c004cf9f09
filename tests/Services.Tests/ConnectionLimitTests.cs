using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.RegularExpressions;

namespace Vantor.Services.Tests;

/// <summary>
/// TCP connections are bounded on every listener before any request is read: per address when accepted, silent
/// ones closed, slow bodies cut off, and a flood of idle sockets leaves the process alive and its rooms playing.
/// </summary>
[Collection(ConnectionLimitTests.Alone)]
public class ConnectionLimitTests
{
    /// <summary>Timing-bound, and the flood churns thousands of sockets: these run with no other test beside them.</summary>
    public const string Alone = "connection limits";

    private static readonly IPAddress Home = IPAddress.Loopback, Other = IPAddress.Parse("127.0.0.2");

    private static async Task<Socket> OpenAsync(IPEndPoint to, IPAddress from)
    {
        var s = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        s.Bind(new IPEndPoint(from, 0));
        await s.ConnectAsync(to);
        return s;
    }

    /// <summary>True when the server closes the socket (or resets it) within the time.</summary>
    private static async Task<bool> ClosedWithinAsync(Socket s, TimeSpan within)
    {
        using var cts = new CancellationTokenSource(within);
        var buffer = new byte[4096];
        try
        {
            while (true)
                if (await s.ReceiveAsync(buffer, SocketFlags.None, cts.Token) == 0) return true;
        }
        catch (OperationCanceledException) { return false; }
        catch (SocketException) { return true; }
    }

    /// <summary>A whole GET over a socket of its own from <paramref name="from"/>; the status line, or null when refused.</summary>
    private static async Task<string?> GetAsync(IPEndPoint to, IPAddress from, string path)
    {
        try
        {
            using var s = await OpenAsync(to, from);
            await s.SendAsync(Encoding.ASCII.GetBytes($"GET {path} HTTP/1.1\r\nHost: x\r\nConnection: close\r\n\r\n"));
            using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(10));
            var text = new StringBuilder();
            var buffer = new byte[4096];
            int n;
            while ((n = await s.ReceiveAsync(buffer, SocketFlags.None, cts.Token)) > 0) text.Append(Encoding.ASCII.GetString(buffer, 0, n));
            var all = text.ToString();
            return all.Length == 0 ? null : all.Split("\r\n")[0];
        }
        catch (SocketException) { return null; }
    }

    private static IPEndPoint EndPoint(string hostPort)
    {
        var u = new Uri(hostPort.Contains("://") ? hostPort : "http://" + hostPort);
        return new IPEndPoint(IPAddress.Parse(u.Host), u.Port);
    }

    [Theory]
    [InlineData("web")]
    [InlineData("rooms")]
    public async Task EveryListenerCapsConnectionsPerAddressWhenAcceptedAndClosesSilentOnes(string listener)
    {
        await using var t = await TestServices.StartAsync(configure: o =>
        {
            o.Rooms = true;
            o.Settings["Connections:WebPerAddress"] = "4";
            o.Settings["Connections:RoomsPerAddress"] = "4";
            o.Settings["Connections:FirstRequestSeconds"] = "3";
        });
        var to = EndPoint(listener == "web" ? t.BaseUrl : t.Host.RoomServers[0].IpPort);

        // Of five from one address four are taken and one is closed at once (which one depends on the order the
        // server sees them in); one of the four dribbles its headers.
        var five = new List<Socket?>();
        for (var i = 0; i < 5; i++)
        {
            // The refusal may reach the client before its connect completes.
            try { five.Add(await OpenAsync(to, Home)); }
            catch (SocketException) { five.Add(null); }
        }
        var closed = await Task.WhenAll(five.Select(s => s is null ? Task.FromResult(true) : ClosedWithinAsync(s, TimeSpan.FromMilliseconds(1500))));
        Assert.Equal(1, closed.Count(c => c));
        var held = five.Where((_, i) => !closed[i]).Select(s => s!).ToList();
        try { await held[0].SendAsync(Encoding.ASCII.GetBytes("GET /healthz HTTP/1.1\r\nHo")); }
        catch (SocketException) { } // on a busy machine its time may be up already
        // Another address is not affected.
        Assert.Equal("HTTP/1.1 200 OK", await GetAsync(to, Other, "/healthz"));

        // A connection that completes no request headers in time is closed, and the address may connect again.
        foreach (var s in held) Assert.True(await ClosedWithinAsync(s, TimeSpan.FromSeconds(8)), "a silent connection was kept");
        Assert.Equal("HTTP/1.1 200 OK", await GetAsync(to, Home, "/healthz"));
        foreach (var s in five) s?.Dispose();
    }

    [Fact]
    public async Task ABodySentTooSlowlyCannotHoldAConnection()
    {
        await using var t = await TestServices.StartAsync(configure: o =>
        {
            o.Settings["Connections:MinBodyBytesPerSecond"] = "2048";
            o.Settings["Connections:BodyGraceSeconds"] = "2";
        });
        using var s = await OpenAsync(EndPoint(t.BaseUrl), Home);
        await s.SendAsync(Encoding.ASCII.GetBytes(
            "POST /stats/newstat HTTP/1.1\r\nHost: x\r\nContent-Type: application/x-www-form-urlencoded\r\nContent-Length: 60000\r\n\r\nSTATNAME=Slow&a="));
        // 200 bytes a second would take five minutes for the body; the server gives up within seconds.
        var sw = Stopwatch.StartNew();
        var trickle = Task.Run(async () =>
        {
            try
            {
                while (sw.Elapsed < TimeSpan.FromSeconds(15))
                {
                    await s.SendAsync(Encoding.ASCII.GetBytes(new string('x', 20)));
                    await Task.Delay(100);
                }
            }
            catch (SocketException) { }
            catch (ObjectDisposedException) { }
        });
        Assert.True(await ClosedWithinAsync(s, TimeSpan.FromSeconds(8)), "a body at 200 B/s was still being read after 8 s");
        s.Dispose();
        await trickle;
    }

    /// <summary>
    /// The services (web and room listener in one process) in a child process with a descriptor limit of 1,024
    /// (soft 512, raised at start), under a flood of idle sockets from 40 addresses on both ports, several times
    /// what the limit would hold. The process stays alive and below its limit, two players already in a room go on
    /// getting each other's positions, and once the flood stops a new player joins and the web answers.
    /// </summary>
    [SkippableFact]
    public async Task AFloodOfIdleConnectionsLeavesTheProcessAliveAndItsRoomsPlaying()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "the flood is run under a lowered descriptor limit (ulimit), on Linux");
        var data = TestServices.NewDataDir();
        var psi = new ProcessStartInfo("bash") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add("-c");
        psi.ArgumentList.Add("ulimit -Sn 512 && ulimit -Hn 1024 && exec dotnet \"$0\" --urls http://127.0.0.1:0 --data \"$1\" --no-seed");
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Vantor.Services.dll"));
        psi.ArgumentList.Add(data);
        psi.Environment["Logging__LogLevel__Default"] = "Information";
        var output = new ConcurrentQueue<string>();
        using var p = Process.Start(psi)!;
        p.OutputDataReceived += (_, e) => { if (e.Data is not null) output.Enqueue(e.Data); };
        p.ErrorDataReceived += (_, e) => { if (e.Data is not null) output.Enqueue(e.Data); };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        var flood = new ConcurrentBag<Socket>();
        try
        {
            string Wait(string pattern)
            {
                var until = Environment.TickCount64 + 60_000;
                while (Environment.TickCount64 < until && !p.HasExited)
                {
                    foreach (var l in output)
                        if (Regex.Match(l, pattern) is { Success: true } m) return m.Groups[1].Value;
                    Thread.Sleep(20);
                }
                throw new Xunit.Sdk.XunitException($"no '{pattern}' from the services: {string.Join("\n", output)}");
            }
            var web = EndPoint(Wait(@"services listening on (\S+)"));
            var roomAt = Wait(@"players reach it at ([0-9.]+:[0-9]+)");
            var rooms = EndPoint(roomAt);
            // The runtime may have raised the soft limit itself before the services looked; either way both are logged.
        Assert.Matches(@"^1024( \(raised from 512\))?, hard 1024$", Wait(@"descriptor limit: soft (.+)$"));
            var ws = $"ws://{roomAt}/socket.io/?EIO=4&transport=websocket";

            using var anna = Bot.Joined(ws, "flood", "Anna");
            using var ben = Bot.Joined(ws, "flood", "Benn");
            ben.Move(1);
            anna.WaitFor("playersPos", e => e.GetProperty("res").TryGetProperty(ben.Id!, out _));

            // The flood: every socket that the services close is opened again, for eight seconds.
            var stop = Stopwatch.StartNew();
            var floodTime = TimeSpan.FromSeconds(8);
            var maxDescriptors = 0;
            var slots = new List<Task>();
            foreach (var to in new[] { web, rooms })
                for (var a = 0; a < 40; a++)
                {
                    var from = IPAddress.Parse($"127.0.{1 + a / 200}.{10 + a % 200}");
                    for (var k = 0; k < 50; k++)
                        slots.Add(Task.Run(async () =>
                        {
                            while (stop.Elapsed < floodTime)
                            {
                                try
                                {
                                    var s = await OpenAsync(to, from);
                                    flood.Add(s);
                                    await ClosedWithinAsync(s, TimeSpan.FromMilliseconds(Math.Max(10, (floodTime - stop.Elapsed).TotalMilliseconds)));
                                    s.Dispose();
                                }
                                catch (SocketException) { }
                                await Task.Delay(50);
                            }
                        }));
                }
            var moves = 0;
            var seenBefore = anna.All("playersPos").Count();
            while (stop.Elapsed < floodTime)
            {
                ben.Move(++moves);
                maxDescriptors = Math.Max(maxDescriptors, Directory.GetFiles($"/proc/{p.Id}/fd").Length);
                await Task.Delay(100);
            }
            var seenDuring = anna.All("playersPos").Count() - seenBefore;
            await Task.WhenAll(slots);
            foreach (var s in flood) s.Dispose();

            Assert.False(p.HasExited, "the services died under the flood: " + string.Join("\n", output.TakeLast(20)));
            Assert.True(maxDescriptors < 1024, $"the services reached {maxDescriptors} descriptors of 1024");
            // Positions come every 50 ms while the other player moves (fewer on a busy machine): at least one a second.
            Assert.True(seenDuring >= 8, $"the player in the room got {seenDuring} position batches during the flood");
            Assert.True(anna.Client.State == Vantor.Net.SocketIoClientState.Open, "the player in the room was dropped");

            // New players get in at once.
            using var cleo = Bot.Joined(ws, "flood", "Cleo");
            Assert.Equal("HTTP/1.1 200 OK", await GetAsync(web, Home, "/api/check"));
        }
        finally
        {
            foreach (var s in flood) s.Dispose();
            try { if (!p.HasExited) p.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
            p.WaitForExit(5000);
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
    }
}

[CollectionDefinition(ConnectionLimitTests.Alone, DisableParallelization = true)]
public sealed class ConnectionLimitCollection;
