/*
 * Checks ghost runs from recording to replay, with the engine stepped frame by frame inside a
 * TestEnv. GhostTests takes the stages one at a time: it drives a recorder with a hand-moved
 * player, reads the log and the JSON file back, feeds damaged text to the parser, and exercises a
 * replay figure's movement, lean and skin. GhostReplayTests joins the stages: a scripted course is
 * played through the play scene, and the file it writes is replayed to its end. Map id, map data
 * and ghost list live in shared static objects, so a test sets the values it depends on before it
 * steps or loads the scene.
 */
using System.Numerics;
using Vantor.Engine;
using Vantor.Game.Online;
using Vantor.Game.Play;
using Vantor.Game.Maps;
using Vantor.Game.Content.Art;
using Vantor.Game.State;

namespace Vantor.Game.Tests.Play;

public class GhostTests
{
    /// <summary>
    /// The map id set here decides the file name the upload test reads, m42.json. A null `listed`
    /// leaves ghostsData untouched, whereas 0 would install an empty list. The closing step gives
    /// the new components a frame before the test uses them.
    /// </summary>
    private static (GhostRecorder rec, GameObject player) Recorder(TestEnv env, int? listed = null)
    {
        var player = new GameObject("Player", env.H.Runtime.Scenes.Active!);
        var rec = new GameObject("Ghosts", env.H.Runtime.Scenes.Active!).AddComponent<GhostRecorder>();
        rec.player = player.Transform;
        Vantor.Game.State.LastMapSO.i.LastMapId = "m42";
        Vantor.Game.State.LastMapSO.i.LastMapName = "Forty Two";
        if (listed is { } n)
            GhostSpawnerSO.i.ghostsData = new ResultGetGhosts { ghosts = Enumerable.Range(0, n).Select(_ => new GhostDoc()).ToList() };
        env.H.Step();
        return (rec, player);
    }

    /// <summary>
    /// Moves the player in a straight line at 60 frames a second, so 1 second gives 60 positions.
    /// Counting from 1 to frames makes the last Lerp factor exactly 1, which lands the player on
    /// `to`. Without the float cast, i / frames would be integer division and the player would
    /// stand still until the last frame.
    /// </summary>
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

    /// <summary>
    /// Columns are run time, distance, ghosts already listed and the expected log line. The values
    /// sit on the edges of the rules: 10 is just under 11, 300 just over 299, and 9.985 units is
    /// 998.5 hundredths, reported as 998 and so under 999. With 49 ghosts listed the upload is
    /// cancelled; with 48 it goes ahead.
    /// </summary>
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
        // Capture starts after the run, so a match can only come from the end-of-recording
        // routine.
        using var log = Log.Capture();
        rec.StartCoroutine(rec.EndRecordingRoutine("nick", time, "king"));
        env.H.Step();
        Assert.True(log.Contains(expected), string.Join("\n", log.Lines.Select(l => l.Text)));
        // The file is read in the rejected cases too, because a refused upload must not stop the
        // local write.
        var text = File.ReadAllText(Path.Combine(env.Dir, "ghost_records", "m42.json"));
        Assert.StartsWith($"{{\"nick\":\"nick\",\"mapname\":\"Forty Two\",\"mapid\":\"m42\",\"time\":{time},\"len\":", text);
        var back = GhostData.Parse(System.Text.Encoding.UTF8.GetBytes(text), out _)!;
        Assert.Equal("king", back.type);
        Assert.Equal(back.moves.Count, back.len);
        // One second of running gives about ten samples; the range allows one either way for where
        // the first and last fall.
        Assert.InRange(back.len, 9, 11);
    }

    [Fact]
    public void FileKeysAreInRecordOrderAndSamplesAreTruncatedThousandths()
    {
        var g = new GhostData { nick = "a", mapname = "b", mapid = "c", time = 3, len = 1, distance = 7, type = "fail" };
        g.moves.Add(new GhostPos { x = 1234, y = -5, z = 0, ry = 707, rw = -707 });
        Assert.Equal("{\"nick\":\"a\",\"mapname\":\"b\",\"mapid\":\"c\",\"time\":3,\"len\":1,\"distance\":7,\"type\":\"fail\",\"moves\":[{\"x\":1234,\"y\":-5,\"z\":0,\"ry\":707,\"rw\":-707}]}", g.ToJson());
        // The value is cut toward zero: -1.2349 becomes -1234, where rounding or flooring would
        // give -1235.
        Assert.Equal(-1234, Vantor.Game.State.ExtensionMath.ToIntPow3(-1.2349f));
    }

    /// <summary>
    /// The four cases are a root that is not an object, moves that is not a list, a time that is
    /// not a number, and text that breaks off midway.
    /// </summary>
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
        // A glide covers five times the frame time as a share of the gap, 5/60 = 0.0833 here, and
        // height closes at twice that rate. So x moves 4 × 0.0833 = 0.333 and y moves 1 × 0.167.
        var t = 5f / 60f;
        Assert.Equal(4f * t, near.Transform.Position.X, 4);
        Assert.Equal(1f * 2f * t, near.Transform.Position.Y, 4);

        var far = Figure(env, Vector3.Zero);
        // A gap of 8.5 is closed in a single call, while the gap of about 4.1 above still glides.
        far.targetPos = new Vector3(8.5f, 0f, 0f);
        far.Move(1f / 60f);
        Assert.Equal(far.targetPos, far.Transform.Position);

        // A long frame cannot overshoot: the step is capped.
        var slow = Figure(env, Vector3.Zero);
        // Uncapped, a one-second frame would give a factor of 5 and fly past the target; the cap
        // of 0.45 puts the figure at 0.9 of 2.
        slow.targetPos = new Vector3(2f, 0f, 0f);
        slow.Move(1f);
        Assert.Equal(2f * 0.45f, slow.Transform.Position.X, 4);
    }

    /// <summary>A ghost beside a run wall leans away from it while it moves, upright when nearly still; the left wall wins.</summary>
    [Theory]
    [InlineData(0.8f, false, 0.5f, 30f)]
    [InlineData(-0.8f, false, 0.5f, -30f)]
    [InlineData(0.8f, true, 0.5f, -30f)]
    [InlineData(0.8f, false, 0.001f, 0f)]
    [InlineData(3f, false, 0.5f, 0f)]
    public void AGhostLeansOnRunWalls(float wallX, bool wallsBothSides, float step, float roll)
    {
        using var env = new TestEnv();
        var scene = env.H.Runtime.Scenes.Active!;
        void Wall(float x)
        {
            var w = new GameObject("RunWall", scene);
            w.Layer = Layers.NameToLayer(GameLayers.RunWall);
            // The box is 0.5 wide, so shifting its centre by 0.25 away from the ghost puts the
            // near face exactly at x. For 0.8 the centre is 1.05 and the wall spans 0.8 to 1.3.
            w.Transform.Position = new Vector3(x + MathF.Sign(x) * 0.25f, 0f, 0f);
            w.AddComponent<BoxCollider>().Size = new Vector3(0.5f, 4f, 10f);
        }
        Wall(wallX);
        if (wallsBothSides) Wall(-wallX);
        var template = Scenes.GhostRig.BuildTemplate(scene, null);
        var copy = EngineObject.Instantiate(template);
        copy.SetActive(true);
        var ghost = copy.GetComponent<GhostPlayer>()!;
        // Samples are in thousandths, so rw = 1000 with ry left at 0 is the unrotated pose, which
        // puts +x on the ghost's right.
        ghost.PlayGhost(new GhostData { nick = "w", moves = { new GhostPos { rw = 1000 } } }, 0);
        env.H.Step(2);
        // Moving along the wall (+z) at the chosen step a frame.
        ghost.targetPos = copy.Transform.Position + new Vector3(0f, 0f, step / 0.0833f);
        ghost.lastPos = new Vector3(999f, 0f, 0f);
        // This frame closes 0.0833 of the gap, so a wanted step of 0.5 needs the target 6.0 ahead.
        // That is still short of the 8.5 known to cause a jump.
        env.H.Step();
        var z = MathUtil.ToEuler(ghost.leanPivot!.LocalRotation).Z;
        // Folds the angle into a signed one, so a lean of 330 degrees compares as -30.
        if (z > 180f) z -= 360f;
        Assert.Equal(roll, z, 1);
    }

    [Fact]
    public void TheSameNickWearsTheSameSkin()
    {
        using var env = new TestEnv();
        var skins = FigureSkins.Colours.Select(c => new Material(Shader.Standard) { Color = c }).ToArray();
        int SkinOf(string nick)
        {
            // A new figure for each call means equal results can only come from the nick, not from
            // state kept on one ghost.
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

public class GhostReplayTests
{
    /// <summary>A run of a shipped course, recorded by the play scene, replays into its finish on the recorded time.</summary>
    [Fact]
    public void ARecordedCourseRunReplaysIntoTheFinishOnTime()
    {
        using var env = new TestEnv();
        using var log = Log.Capture();
        var script = InputScript.FromOption("@" + CourseFiles.ScriptPath("tutorial"));
        env.H.Input.AddBackend(new ScriptedInputBackend(script));
        // Map data and id must be in place before the scene loads: the first is the course that is
        // built, the second names the ghost file.
        Vantor.Game.Maps.ActiveMapSO.i.activeMapData = Vantor.Simulation.Maps.MapDocument.Decode(File.ReadAllText(CourseFiles.MapPath("tutorial"))).Map;
        Vantor.Game.State.LastMapSO.i.LastMapId = "tutorial";
        env.H.Runtime.Scenes.Register(SceneName.GameScene, Scenes.GamePlayScene.Build);
        env.H.Runtime.Scenes.Load(SceneName.GameScene);
        var file = Path.Combine(env.Dir, "ghost_records", "tutorial.json");
        var firstMove = -1;
        var frames = 0;
        // The predicate also counts frames, so it must run once per step. The limit is the
        // script's last input frame plus 60, which fails a stuck run instead of looping on.
        Assert.True(env.H.StepUntil(() =>
        {
            frames++;
            // Only the first match is kept, since the captured line stays in the log and would
            // match again on later frames.
            if (firstMove < 0 && log.Contains("StartNewRecording")) firstMove = frames;
            return log.Contains("OnLavelComplete.Invoke();") && File.Exists(file);
        }, script.Max(e => e.Frame) + 60), "the course was not finished or its ghost not written");
        var runSeconds = (frames - firstMove) / 60f;

        var ghost = GhostData.Parse(File.ReadAllBytes(file), out var error);
        Assert.True(ghost is not null, error);
        Assert.Equal("king", ghost!.type);
        Assert.InRange(ghost.len, (int)(runSeconds * 10) - 2, (int)(runSeconds * 10) + 2);

        var finish = EngineObject.FindObjectOfType<FinishProp>()!.Transform.Position;
        var template = Scenes.GhostRig.BuildTemplate(env.H.Runtime.Scenes.Active!, null);
        var copy = EngineObject.Instantiate(template);
        var player = copy.GetComponent<GhostPlayer>()!;
        copy.SetActive(true);
        player.PlayGhost(ghost, 0);
        var last = ghost.moves[^1];
        var end = new Vector3(last.x / 1000f, last.y / 1000f, last.z / 1000f);
        Assert.True(Vector3.Distance(end, finish) < 2.5f, $"the run's last sample is {Vector3.Distance(end, finish):0.0} from the finish");
        var replayFrames = 0;
        var lastSeen = copy.Transform.Position;
        // The bound of 24000 frames, 400 seconds, turns a ghost that does not finish into a failed
        // assertion rather than a hang.
        while (!copy.IsDestroyed && replayFrames < 60 * 400)
        {
            // Read before the step, because that step may destroy the copy and the position is
            // needed afterwards.
            lastSeen = copy.Transform.Position;
            env.H.Step();
            replayFrames++;
        }
        Assert.True(copy.IsDestroyed, "the ghost never reached its end");
        // Replayed at the recording rate it ends when the run did, gliding a little behind its samples at run speed.
        Assert.InRange(replayFrames / 60f, runSeconds - 0.3f, runSeconds + 0.3f);
        Assert.True(Vector3.Distance(lastSeen, end) < 3.5f, $"the ghost ended {Vector3.Distance(lastSeen, end):0.0} from its last sample");
    }
}
