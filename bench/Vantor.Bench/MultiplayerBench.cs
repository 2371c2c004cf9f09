/*
 * Times the play scene's frames three ways: alone in a window, in the same window with the bots,
 * and headless with the bots. A background thread sends the bots' moves while the main thread
 * steps the runtime, so relayed traffic arrives during the timed frames. The windowed runtime is
 * disposed before the headless one is made, but the room server, the bots and the shared network
 * settings carry over. Clean-up stops the sending thread first, then the clients, then the server.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Microsoft.Extensions.Logging;
using Vantor.Engine;
using Vantor.Engine.RaylibBackend;
using Vantor.Game.Maps;
using Vantor.Game.Scenes;
using Vantor.Net;
using Vantor.Services;
using Vantor.Testing;
using Vantor.Game.Online;
using Vantor.Game.State;

namespace Vantor.Bench;

/// <summary>
/// The play scene in a 1280 × 720 window with 50 other players in its room: bots on loopback join the room of an
/// in-process room server, send their names and run circles in front of the player at 20 moves a second, and the
/// frames (paced at 60 a second, so that the relayed batches arrive as they would) are timed while all of them show.
/// </summary>
public static class MultiplayerBench
{
    private const int Bots = 50;
    private const int Frames = 600;
    private const string Room = "bench";

    /// <summary>
    /// Called while the bots are still connected and moving. It sets only the server's address and
    /// relies on the room name Run has already stored.
    /// </summary>
    private static void Headless(Report report, string ipport)
    {
        using var rt = new Runtime(new RuntimeOptions { Headless = true, ManualClock = true });
        rt.AddModule(new InputModule());
        GameNetworkSO.i.serverIpport = ipport;
        rt.Scenes.Register(SceneName.GameScene, GamePlayScene.Build);
        rt.Scenes.Load(SceneName.GameScene);
        var net = GamePlayScene.Last!.Multiplayer.Network;
        // The bench's room holds more than a shipped room: the avatar cap follows it.
        net.maxAvatars = Bots + 8;
        var deadline = Stopwatch.StartNew();
        // Steps until all the bots are active under their names; after 30 seconds the timing goes
        // ahead with those that show.
        while (net.players.Values.Count(p => p.GameObject.ActiveSelf && p.nickText?.Text.StartsWith("Bot") == true) < Bots && deadline.Elapsed < TimeSpan.FromSeconds(30))
        {
            rt.Step();
            Thread.Sleep(16);
        }
        // About two seconds of untimed frames, so the cost of the avatars' arrival stays out of
        // the samples.
        for (var i = 0; i < 120; i++) { rt.Step(); Thread.Sleep(16); }
        var ms = new double[Frames];
        for (var i = 0; i < ms.Length; i++)
        {
            var sw = Stopwatch.StartNew();
            rt.Step();
            ms[i] = sw.Elapsed.TotalMilliseconds;
            // Sleeps for what is left of 16 ms: a 5.7 ms frame counts as 5 and sleeps 11. A frame
            // of 16 ms or more still sleeps 1.
            Thread.Sleep(Math.Max(1, 16 - (int)ms[i]));
        }
        Array.Sort(ms);
        report.Add("frame_ms_p50_50_players_headless", ms[ms.Length / 2], "ms");
        report.Add("frame_ms_p99_50_players_headless", ms[(int)(ms.Length * 0.99)], "ms");
    }

    /// <summary>
    /// Keeps the first three fields of the load file. A missing file raises an IOException too, so
    /// systems without it report "unknown".
    /// </summary>
    private static string MachineLoad()
    {
        try { return string.Join(" ", File.ReadAllText("/proc/loadavg").Split(' ').Take(3)); }
        catch (IOException) { return "unknown"; }
    }

    public static void Run(Report report)
    {
        Log.ToConsole = false;
        using var display = VirtualDisplay.Ensure(1280, 720, out var reason);
        if (display is null)
        {
            Console.WriteLine($"multiplayer: skipped ({reason})");
            return;
        }
        var dir = Path.Combine(Path.GetTempPath(), "vantor-bench-" + Guid.NewGuid().ToString("N"));
        AppPaths.SetPersistentDataPath(dir);
        Settings.Store = new SettingsStore(Path.Combine(dir, "settings.json"));
        var o = new ServicesOptions { DataDir = Path.Combine(dir, "server"), Rooms = true, Seed = false, Logging = l => l.ClearProviders() };
        // One room for everybody: the bots and the player.
        o.Settings["Rooms:MaxPlayersPerRoom"] = "64";
        var host = ServicesHost.StartAsync(o).GetAwaiter().GetResult();
        // The bots, the token and the driver are declared outside the try so that the finally
        // block can reach them on every way out.
        var bots = new List<SocketIoClient>();
        using var stop = new CancellationTokenSource();
        Thread? driver = null;
        try
        {
            using var rt = BenchWindow.Open(out _);
            if (rt is null)
            {
                Console.WriteLine("multiplayer: skipped (no window)");
                return;
            }
            var rooms = host.RoomServers[0];
            // The address and room are in place before the scene loads, and the bots below join
            // the same room.
            GameNetworkSO.i.serverIpport = rooms.IpPort;
            GameNetworkSO.i.serverRoom = Room;
            ActiveMapSO.i.activeMapData = null;
            rt.Scenes.Register(SceneName.GameScene, GamePlayScene.Build);
            rt.Scenes.Load(SceneName.GameScene);
            var net = GamePlayScene.Last!.Multiplayer.Network;
            net.maxAvatars = Bots + 8;

            // Frames at 60 a second of real time.
            const double period = 1000.0 / 60.0;
            var paced = Stopwatch.StartNew();
            var frame = 0L;
            // Waits for the frame's place in a fixed schedule, so small delays don't add up: frame
            // 3 is due at 50 ms, and at 42 ms it sleeps 8. When more than a whole period late, the
            // schedule restarts, which avoids a burst of unpaced frames to catch up.
            void Pace()
            {
                frame++;
                var wait = frame * period - paced.Elapsed.TotalMilliseconds;
                if (wait > 1) Thread.Sleep((int)wait);
                else if (wait < -period) { paced.Restart(); frame = 0; }
            }
            // Inside Run this local function hides the Measure class. Pacing falls outside the
            // stopwatch, and the times come back sorted, ready for picking percentiles by index.
            double[] Measure()
            {
                var ms = new double[Frames];
                for (var i = 0; i < ms.Length; i++)
                {
                    var sw = Stopwatch.StartNew();
                    rt.Step();
                    ms[i] = sw.Elapsed.TotalMilliseconds;
                    Pace();
                }
                Array.Sort(ms);
                return ms;
            }
            // The same scene alone in its room first, for comparison on this machine.
            for (var i = 0; i < 120; i++) { rt.Step(); Pace(); }
            var alone = Measure();
            // Turned into text now, so the drawing figures from before the bots joined can be
            // printed beside the later ones.
            var aloneDraw = Graphics.Stats.ToString();

            var check = GameNetworkSO.i.coinKontrol;
            for (var i = 0; i < Bots; i++)
            {
                // A copy for each bot, because Opened fires later: handlers sharing the loop
                // variable could all read a later number and send the same name and guid.
                var me = i;
                // No frame loop here pumps the bots' clients, so their events are handled on the
                // network thread.
                var c = new SocketIoClient(rooms.SocketUrl, new SocketIoClientOptions { DispatchOnNetworkThread = true });
                // Attached before Connect so the opening can't be missed. Each bot joins the room
                // first and then sends its name, which the counts of shown players look for.
                c.Opened += () =>
                {
                    c.EmitJson("joinroom", $"{{\"room\":\"{Room}\",\"v\":\"9.9.9\",\"c\":{check},\"guid\":\"bench-bot-{me}\"}}");
                    c.EmitJson("playerinfo", $"{{\"nick\":\"Bot{me:00}\",\"rank_str\":\"{me + 1}\",\"rank_id\":{me + 1},\"score\":0}}");
                };
                bots.Add(c);
                c.Connect();
            }
            // The bots run circles of different sizes in front of the start, each at 20 moves a second.
            var clock = Stopwatch.StartNew();
            driver = new Thread(() =>
            {
                // Spreads the first moves over 50 ms: bot 1 starts at 7, bot 7 at 49, bot 8 at 6.
                // As 7 and 50 share no factor, each bot gets a millisecond of its own and the
                // moves don't arrive in one lump.
                var next = Enumerable.Range(0, Bots).Select(i => (double)(i * 7 % 50)).ToArray();
                // Ends on the token or after two minutes; from then on the bots stand still, even
                // if frames are still being timed.
                while (!stop.IsCancellationRequested && clock.Elapsed < TimeSpan.FromMinutes(2))
                {
                    var now = clock.Elapsed.TotalMilliseconds;
                    for (var k = 0; k < Bots; k++)
                    {
                        if (now < next[k]) continue;
                        // Steps from the due time rather than from now, so late wake-ups don't
                        // lower the average of 20 moves a second.
                        next[k] += 50;
                        // Speed runs from 0.6 to 1.2 radians a second and radius from 2 to 8, each
                        // bot offset by its number. Bot 8 turns at 1.05 on a radius of 3.
                        var a = now / 1000.0 * (0.6 + k % 5 * 0.15) + k;
                        var r = 2.0 + k % 7;
                        // The invariant culture keeps a point as the decimal sign; a comma would
                        // break the JSON.
                        var x = (r * Math.Cos(a)).ToString("F3", CultureInfo.InvariantCulture);
                        var z = (-2.0 + r * Math.Sin(a)).ToString("F3", CultureInfo.InvariantCulture);
                        // Half the angle, as a quaternion needs: ry and rw describe a turn of -a
                        // about the vertical axis, 0 and 1 when a is 0.
                        var ry = Math.Sin(-a / 2).ToString("F4", CultureInfo.InvariantCulture);
                        var rw = Math.Cos(-a / 2).ToString("F4", CultureInfo.InvariantCulture);
                        bots[k].EmitJson("move", $"{{\"x\":{x},\"y\":1.2,\"z\":{z},\"lx\":{x},\"ly\":1.2,\"lz\":{z},\"ry\":{ry},\"rw\":{rw},\"pr\":\"-\"}}");
                    }
                    Thread.Sleep(2);
                }
            }) { IsBackground = true, Name = "bench-bots" };
            driver.Start();

            // Until every bot shows (at most 30 s).
            int Shown() => net.players.Values.Count(p => !p.IsDestroyed && p.GameObject.ActiveSelf && p.nickText?.Text.StartsWith("Bot") == true);
            var deadline = Stopwatch.StartNew();
            while (Shown() < Bots && deadline.Elapsed < TimeSpan.FromSeconds(30))
            {
                rt.Step();
                Pace();
            }
            var shown = Shown();
            Console.WriteLine($"# {shown} of {Bots} remote players shown after {deadline.Elapsed.TotalSeconds:F1} s");
            if (shown < Bots) Console.WriteLine("# not all bots showed: the figure is for fewer players");
            for (var i = 0; i < 120; i++) { rt.Step(); Pace(); }

            var ms = Measure();
            // With 600 sorted samples this is index 594, which leaves five slower frames above it.
            var p99 = ms[(int)(ms.Length * 0.99)];
            Console.WriteLine($"# machine load {MachineLoad()} on {Environment.ProcessorCount} cores");
            Console.WriteLine($"# drawn alone: {aloneDraw}; with the players: {Graphics.Stats}");
            report.Add("frame_ms_p50_alone", alone[alone.Length / 2], "ms");
            report.Add("frame_ms_p99_alone", alone[(int)(alone.Length * 0.99)], "ms");
            report.Add("frame_ms_p50_50_players", ms[ms.Length / 2], "ms");
            report.Add("frame_ms_p99_50_players", p99, "ms", "< 20", p99 < 20);
            // Counted again after the timing, so a player lost meanwhile shows in the report.
            report.Add("remote_players_shown", Shown(), "players");
            // Disposed here rather than at the end of the scope, so the window's runtime is gone
            // before Headless builds its own.
            rt.Dispose();
            // The same without drawing: what the session and the avatars cost the main thread.
            Headless(report, rooms.IpPort);
        }
        finally
        {
            // The thread gets up to two seconds to stop sending before its clients are disposed.
            // It is null when no window opened.
            stop.Cancel();
            driver?.Join(2000);
            Parallel.ForEach(bots, b => b.Dispose());
            host.StopAsync().GetAwaiter().GetResult();
            try { Directory.Delete(dir, true); }
            catch (IOException) { }
        }
    }
}
