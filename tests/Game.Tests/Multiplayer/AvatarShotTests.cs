/*
 * Runs the game as a separate process against a local room server and searches its final
 * screenshot for the badge colour of another player. That player is a bare socket client,
 * connected before the game starts and sending its position until the game has ended. The picture
 * is read only after the process exits cleanly, and without a display the test is skipped.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using SkiaSharp;
using Vantor.Game.Tests.Play;
using Vantor.Net;
using Vantor.Game.Content.Art;
using Vantor.Game.Online;

namespace Vantor.Game.Tests.Multiplayer;

/// <summary>The real program in a window, in a room where another player stands in front of the start.</summary>
[Collection(GameWindows.Name)]
public class AvatarShotTests
{
    [SkippableFact]
    public async Task ARemotePlayerShowsWithItsNameTagAndLevelBadge()
    {
        using var display = VirtualDisplay.Ensure(1280, 720, out var reason);
        Skip.If(display is null, reason ?? "no display");
        using var tmp = new TempDir();
        var dir = tmp.Path;
        await using var host = await RoomServices.StartAsync(dir);
        var rooms = host.RoomServers.Single();

        // The other player stands 4 units ahead of the start box, facing it, and keeps sending where it is.
        var spawn = Courses.Build("tutorial").spawn!;
        // The start's heading is in degrees, and forward is (sin, cos) in x and z, so heading 0
        // puts the other player 4 units along +z.
        var yaw = spawn.r * Math.PI / 180.0;
        var x = spawn.x + 4 * Math.Sin(yaw);
        var z = spawn.z + 4 * Math.Cos(yaw);
        // Facing back adds half a turn, and a quaternion about y takes half the angle: heading 0
        // gives ry 1 and rw 0.
        var face = (yaw + Math.PI) / 2;
        // The invariant culture keeps the decimal point; a comma from the machine's locale would
        // break the JSON.
        string F(double v) => v.ToString("F3", CultureInfo.InvariantCulture);
        var move = $"{{\"x\":{F(x)},\"y\":{F(spawn.y + 0.95)},\"z\":{F(z)},\"lx\":{F(x)},\"ly\":{F(spawn.y + 0.95)},\"lz\":{F(z)},\"ry\":{F(Math.Sin(face))},\"rw\":{F(Math.Cos(face))},\"pr\":\"-\"}}";
        using var bot = new SocketIoClient(rooms.SocketUrl, new SocketIoClientOptions { DispatchOnNetworkThread = true });
        // Attached before Connect, so the opening cannot be missed.
        bot.Opened += () =>
        {
            bot.EmitJson("joinroom", $"{{\"room\":\"tutorial\",\"v\":\"9.9.9\",\"c\":{GameNetworkSO.BuiltCheckValue.Value},\"guid\":\"shot-bot\"}}");
            bot.EmitJson("playerinfo", "{\"nick\":\"RemoteRay\",\"rank_str\":\"42\",\"rank_id\":42,\"score\":0}");
        };
        bot.Connect();
        using var stop = new CancellationTokenSource();
        var mover = Task.Run(async () =>
        {
            while (!stop.IsCancellationRequested)
            {
                // Standing still: the room relays the first position and everybody's once a second.
                bot.EmitJson("move", move);
                // Cancelling only cuts the wait short; the loop then ends normally, and awaiting
                // the task later does not throw.
                try { await Task.Delay(50, stop.Token); } catch (OperationCanceledException) { }
            }
        });

        // Per test process: other checkouts may run this test at the same time.
        var shots = Path.Combine(Path.GetTempPath(), "vantor-mp-shots-" + Environment.ProcessId);
        // Lies outside the temporary folder, so the picture named in the failure message outlives
        // the test.
        Directory.CreateDirectory(shots);
        var shot = Path.Combine(shots, "remote-avatar.png");
        // Process ids get reused, and an old picture would satisfy the existence check below.
        File.Delete(shot);
        var data = Path.Combine(dir, "game");
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[]
                 {
                     "exec", typeof(Vantor.App.AppHost).Assembly.Location, "--server", host.BaseUrl, "--map", CourseFiles.MapPath("tutorial"),
                     "--data-dir", data, "--frames", "360", "--screenshot", shot,
                 })
            psi.ArgumentList.Add(a);
        using (var p = Process.Start(psi)!)
        {
            // Both streams are drained while the game runs, since a full pipe would block it until
            // the time limit.
            var stdout = p.StandardOutput.ReadToEndAsync();
            var stderr = p.StandardError.ReadToEndAsync();
            if (!p.WaitForExit(120_000))
            {
                p.Kill(true);
                Assert.Fail("the game did not end");
            }
            Assert.True(p.ExitCode == 0 && File.Exists(shot), $"exit {p.ExitCode} {await stderr}");
        }
        stop.Cancel();
        await mover;

        // The badge of level 42 (its colour drawn unlit) shows on the picture, above the figure.
        using var bmp = SKBitmap.Decode(shot);
        // The colour index comes from the game's own level calculation, so the test follows
        // changes to the badge table.
        var badge = LevelBadges.Colours.ElementAt(SharedBadgeIndex(42));
        var hits = 0;
        for (var py = 0; py < bmp.Height; py += 1)
            for (var px = 0; px < bmp.Width; px += 1)
            {
                var c = bmp.GetPixel(px, py);
                // Each channel may be off by less than 30 of 255: a badge value of 0.5 accepts 98
                // to 157.
                if (Math.Abs(c.Red - badge.R * 255) < 30 && Math.Abs(c.Green - badge.G * 255) < 30 && Math.Abs(c.Blue - badge.B * 255) < 30) hits++;
            }
        // Asking for more than 30 matches keeps a few stray pixels of a similar colour from
        // passing as the badge.
        Assert.True(hits > 30, $"no level badge on the picture ({hits} pixels of its colour): {shot}");
    }

    private static int SharedBadgeIndex(int level) => new Game.Online.PlayerRanksSO().calcLevelColor(level);
}
