using Vantor.Engine;
using Vantor.Engine.RaylibBackend;
using Vantor.Game.Online;
using Vantor.Game.Scenes;
using EngineImage = Vantor.Engine.Imaging.Picture;

namespace Vantor.Game.Tests.Online;

/// <summary>
/// A run finished in a real window (under Xvfb when no display is set), verified by the services on loopback: the
/// scoreboard with the outcome, the world rank and the splits, then the leaderboard panel opened from it. Both
/// pictures are kept in the temporary folder's "vantor-shots".
/// </summary>
[Collection(GameWindows.Name)]
public sealed class LeaderboardWindowTests
{
    [SkippableFact]
    public void TheScoreboardAndTheLeaderboardOfAVerifiedRun()
    {
        WindowThread.Run("gl-leaderboard", Run);
    }

    private static string? Run()
    {
        using var display = VirtualDisplay.Ensure(1280, 720, out var reason);
        if (display is null) return reason;
        var services = BoardServices.StartAsync().GetAwaiter().GetResult();
        try
        {
            foreach (var (nick, steps) in new[] { ("Quickstep", 300), ("Ann", 420), ("hopper_99", 900), ("Zoë", 1200) })
                services.AddRunAsync(services.NewKeyAsync().GetAwaiter().GetResult(), nick, steps).GetAwaiter().GetResult();
            using var env = new TestEnv();
            var graphics = RaylibWindow.TryOpen(new WindowOptions { Width = 1280, Height = 720, Hidden = true, VSync = false, TargetFrameRate = 0 }, null);
            if (graphics is null) return "no window could be opened";
            env.H.Runtime.AddModule(graphics);
            ApiConfigSO.i.SetHosts(services.Host.BaseUrl);
            Settings.SetString(UserApi.UserKeyKey, services.NewKeyAsync().GetAwaiter().GetResult());
            RecordUploadTests.PlayTutorial(env, services.MapId, byScript: true);
            var parts = GamePlayScene.Last!;
            var uploads = parts.Controller.GetComponent<RecordUploads>()!;
            var board = parts.Hud.Scoreboard;
            // A drawn frame is slow on a machine busy with other test runs: the limit only bounds a failure.
            Assert.True(env.StepUntil(() => uploads.Latest.TryGetValue(services.MapId, out var o) && o.State == UploadState.Verified
                && board.txtWorldRank!.Value.Length > 0, 300_000), "the run did not verify: " + string.Join(" | ", uploads.Latest.Values));
            Assert.True(board.GameObject.ActiveSelf);
            var grab = new GameObject("grab").AddComponent<ScreenGrab>();
            var dir = Path.Combine(Path.GetTempPath(), "vantor-shots");
            Directory.CreateDirectory(dir);
            EngineImage Shoot(string name)
            {
                grab.Want = true;
                env.H.Step(2);
                File.WriteAllBytes(Path.Combine(dir, name), ImageCodec.EncodePng(grab.Shot!));
                return grab.Shot!;
            }
            Shoot("leaderboard-scoreboard.png");

            board.On_Leaderboard();
            var panel = parts.Leaderboard!;
            Assert.True(env.StepUntil(() => panel.Lines.Count >= 5), "the panel shows no lines");
            var shot = Shoot("leaderboard-panel.png");
            var own = panel.Lines.Single(l => l.EndsWith("|you"));
            var rank = int.Parse(own[..own.IndexOf('|')]);
            Assert.InRange(rank, 2, 4); // between the made-up runs of 6 s and 18 s
            // The player's line is drawn highlighted, above the scoreboard.
            var line = panel.content!.Transform.Children.Select(c => c.GameObject).Where(g => g.Name == "BoardLine").ElementAt(rank - 1);
            var r = line.GetComponent<Engine.UI.UiRect>()!.ScreenRect;
            var blue = 0;
            for (var x = (int)r.X + 2; x < (int)r.XMax - 2; x += 4)
                if (shot.GetPixel(x, (int)(r.Y + r.YMax) / 2) is { B: > 80 } c && c.B > c.R + 20) blue++;
            Assert.True(blue > 20, $"the player's line is not highlighted ({blue} blue samples)");
            return null;
        }
        finally
        {
            services.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
    }
}
