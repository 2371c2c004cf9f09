using System.Numerics;
using Vantor.Engine;
using Vantor.Game.Content;
using Vantor.Game.Online;
using Vantor.Game.Play;

namespace Vantor.Game.Tests.Play;

public class GhostTests
{
    private static (GhostRecorder rec, GameObject player) Recorder(TestEnv env, int? listed = null)
    {
        var player = new GameObject("Player", env.H.Runtime.Scenes.Active!);
        var rec = new GameObject("Ghosts", env.H.Runtime.Scenes.Active!).AddComponent<GhostRecorder>();
        rec.player = player.Transform;
        Vantor.Game.State.LastMapSO.i.LastMapId = "m42";
        Vantor.Game.State.LastMapSO.i.LastMapName = "Forty Two";
        if (listed is { } n)
            SharedAssets.Get<GhostSpawnerSO>().ghostsData = new ResultGetGhosts { ghosts = Enumerable.Range(0, n).Select(_ => new GhostDoc()).ToList() };
        env.H.Step();
        return (rec, player);
    }

    private static void Run(TestEnv env, GhostRecorder rec, GameObject player, Vector3 to, float seconds)
    {
        rec.StartNewRecording();
        var frames = (int)(seconds * 60);
        var from = player.Transform.Position;
        for (var i = 1; i <= frames; i++)
        {
            player.Transform.Position = Vector3.Lerp(from, to, i / (float)frames);
            env.H.Step();
        }
    }

    public static IEnumerable<object[]> UploadRules => new[]
    {
        new object[] { 10, 20f, null!, "Dont Send Ghost gd.time < 11  --  10" },
        new object[] { 300, 20f, null!, "Dont Send Ghost gd.time > 299  --  300" },
        new object[] { 30, 9.985f, null!, "Dont Send Ghost distance < 999  --  998" },
        new object[] { 30, 20f, 49, "SendRecording canceled. too many ghosts already: 49/49" },
        new object[] { 30, 20f, 48, "SendRecording sending ghost: 48/49" },
    };

    /// <summary>Every run is written to the map's file; only runs that pass the rules in order go further.</summary>
    [Theory]
    [MemberData(nameof(UploadRules))]
    public void EndOfRunWritesTheFileAndAppliesTheUploadRulesInOrder(int time, float distance, int? listed, string expected)
    {
        using var env = new TestEnv();
        var (rec, player) = Recorder(env, listed);
        Run(env, rec, player, new Vector3(distance, 0f, 0f), 1f);
        using var log = Log.Capture();
        rec.StartCoroutine(rec.EndRecordingRoutine("nick", time, "king"));
        env.H.Step();
        Assert.True(log.Contains(expected), string.Join("\n", log.Lines.Select(l => l.Text)));
        var text = File.ReadAllText(Path.Combine(env.Dir, "ghost_records", "m42.json"));
        Assert.StartsWith($"{{\"nick\":\"nick\",\"mapname\":\"Forty Two\",\"mapid\":\"m42\",\"time\":{time},\"len\":", text);
        var back = GhostData.Parse(System.Text.Encoding.UTF8.GetBytes(text), out _)!;
        Assert.Equal("king", back.type);
        Assert.Equal(back.moves.Count, back.len);
        Assert.InRange(back.len, 9, 11);
    }

    [Fact]
    public void FileKeysAreInRecordOrderAndSamplesAreTruncatedThousandths()
    {
        var g = new GhostData { nick = "a", mapname = "b", mapid = "c", time = 3, len = 1, distance = 7, type = "fail" };
        g.moves.Add(new GhostPos { x = 1234, y = -5, z = 0, ry = 707, rw = -707 });
        Assert.Equal("{\"nick\":\"a\",\"mapname\":\"b\",\"mapid\":\"c\",\"time\":3,\"len\":1,\"distance\":7,\"type\":\"fail\",\"moves\":[{\"x\":1234,\"y\":-5,\"z\":0,\"ry\":707,\"rw\":-707}]}", g.ToJson());
        Assert.Equal(-1234, Vantor.Game.State.ExtensionMath.ToIntPow3(-1.2349f));
    }

    [Theory]
    [InlineData("[1,2]")]
    [InlineData("{\"moves\":5}")]
    [InlineData("{\"time\":\"ten\"}")]
    [InlineData("{\"moves\":[{\"x\":1},")]
    public void DamagedFilesAreRefusedWithAReason(string text)
    {
        Assert.Null(GhostData.Parse(System.Text.Encoding.UTF8.GetBytes(text), out var error));
        Assert.NotEqual("", error);
    }

    private static GhostPlayer Figure(TestEnv env, Vector3 at)
    {
        var go = new GameObject("Ghost", env.H.Runtime.Scenes.Active!);
        go.Transform.Position = at;
        return go.AddComponent<GhostPlayer>();
    }

    [Fact]
    public void AGhostGlidesWhenCloseAndJumpsWhenFarBehind()
    {
        using var env = new TestEnv();
        var near = Figure(env, Vector3.Zero);
        near.targetPos = new Vector3(4f, 1f, 0f);
        near.Move(1f / 60f);
        var t = 5f / 60f;
        Assert.Equal(4f * t, near.Transform.Position.X, 4);
        Assert.Equal(1f * 2f * t, near.Transform.Position.Y, 4);

        var far = Figure(env, Vector3.Zero);
        far.targetPos = new Vector3(8.5f, 0f, 0f);
        far.Move(1f / 60f);
        Assert.Equal(far.targetPos, far.Transform.Position);

        // A long frame cannot overshoot: the step is capped.
        var slow = Figure(env, Vector3.Zero);
        slow.targetPos = new Vector3(2f, 0f, 0f);
        slow.Move(1f);
        Assert.Equal(2f * 0.45f, slow.Transform.Position.X, 4);
    }

    [Fact]
    public void TheSameNickWearsTheSameSkin()
    {
        using var env = new TestEnv();
        var skins = FigureSkins.Colours.Select(c => new Material(Shader.Standard) { Color = c }).ToArray();
        int SkinOf(string nick)
        {
            var g = Figure(env, Vector3.Zero);
            g.matsCubePlayer = skins;
            g.PlayGhost(new GhostData { nick = nick, moves = { new GhostPos() } }, 0);
            return g.rnd_skin_idx;
        }
        Assert.Equal(SkinOf("Zeynep"), SkinOf("Zeynep"));
        Assert.Equal(FigureSkins.IndexOf("Zeynep", skins.Length), SkinOf("Zeynep"));
        Assert.NotEqual(SkinOf("ab"), SkinOf("ac"));
    }
}
