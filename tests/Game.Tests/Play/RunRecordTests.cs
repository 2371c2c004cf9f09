/*
 * Checks that a run's record, replayed without the play scene, gives the same finish, checkpoints
 * and position bits as the live run. PlayLive plays a key script in a headless scene and returns
 * the record, Replay runs it through SimHost, and AssertSame compares the two. Around that core,
 * tests pass edited or damaged records to the verifier, the decoder and a separate app process,
 * and compare the reasons they give. One more test reads the checkpoint splits from the screen,
 * using hooks that PlayLive calls while its scene is alive.
 */
using System.Diagnostics;
using System.Numerics;
using System.Text.Json;
using Vantor.Engine;
using Vantor.Game.Maps;
using Vantor.Game.Play;
using Vantor.Game.Scenes;
using Vantor.Game.State;
using Vantor.Simulation.Content;
using Vantor.Simulation.Maps;
using Vantor.Services.Records;
using Vantor.Simulation.Host;
using Vantor.Simulation.Records;

namespace Vantor.Game.Tests.Play;

/// <summary>A run's record replays to the same steps, checkpoints and bits whatever the frame rate it was played at.</summary>
public class RunRecordTests
{
    /// <summary>
    /// End is the recorded finish point of a finished run, and otherwise where the player stood
    /// when the script ran out.
    /// </summary>
    internal sealed record Live(RunRecord Record, bool Finished, Vector3 End);

    /// <summary>A script written for 60 frames a second, as a player at another rate would press the same keys.</summary>
    internal static List<ScriptEntry> Rescale(IEnumerable<ScriptEntry> script, int fps)
        => script.Select(e => e with { Frame = (int)Math.Round(e.Frame * fps / 60.0) }).ToList();

    /// <summary>
    /// Plays the script until the run finishes or the script ends. The hooks run in a fixed order:
    /// before, once the environment exists but nothing is loaded; loaded, after the scene load and
    /// ahead of the first frame; frame, after each frame; after, once the loop is over. The
    /// environment is disposed on return, so whatever a caller wants from the scene has to be read
    /// inside a hook.
    /// </summary>
    internal static Live PlayLive(MapData map, string mapId, IReadOnlyList<ScriptEntry> script, int fps, int extraFrames = 0, bool tryAgain = false,
        Action? before = null, Action<GamePlayScene.Parts>? after = null, Action<GamePlayScene.Parts>? loaded = null, Action<GamePlayScene.Parts>? frame = null)
    {
        using var env = new TestEnv(1.0 / fps);
        before?.Invoke();
        using var log = Log.Capture();
        env.H.Input.AddBackend(new ScriptedInputBackend(script));
        ActiveMapSO.i.activeMapData = map;
        LastMapSO.i.LastMapId = mapId;
        env.H.Runtime.Scenes.Register(SceneName.GameScene, GamePlayScene.Build);
        env.H.Runtime.Scenes.Load(SceneName.GameScene);
        loaded?.Invoke(GamePlayScene.Last!);
        var recorder = GamePlayScene.Last!.Controller.runRecorder!;
        // One frame past the last script entry, so that entry is played too. Max throws on an
        // empty script, so at least one entry is required.
        var end = script.Max(e => e.Frame) + 1 + extraFrames;
        var board = GamePlayScene.Last!.Hud.Scoreboard;
        var buttons = Component.FindObjectOfType<GameButonManager>();
        for (var f = 0; f < end && recorder.LastFinished is null; f++)
        {
            env.H.Step();
            frame?.Invoke(GamePlayScene.Last!);
            // A player who fell tries again from the scoreboard.
            if (tryAgain && board.GameObject.ActiveSelf) buttons?.TryAgain();
        }
        after?.Invoke(GamePlayScene.Last!);
        // A finish wins over the open run. Without one, the recorder must still hold a current
        // run, which is copied through its encoded form.
        if (recorder.LastFinished is { } done) return new Live(done, true, new Vector3(done.FinishX, done.FinishY, done.FinishZ));
        var open = recorder.Current!;
        // Steps of a run stopped in the middle: what it did so far, as a record would hold it.
        var copy = RunRecord.Decode(open.Encode(), out _)!;
        // An unfinished record has no finish point, so the end is read from the player.
        return new Live(copy, false, GamePlayScene.Last!.Rig.Player.Transform.Position);
    }

    // The services' re-simulator: no play scene, no drawing, a runtime of its own.
    private static SimOutcome Replay(RunRecord record, MapData map) => SimHost.Replay(map, record);

    /// <summary>
    /// Finish step, fraction, time and checkpoints are compared when the live run finished; for a
    /// run stopped midway the end position alone is compared. Both positions go into the message in
    /// round-trip format, so a difference in the last bit is visible.
    /// </summary>
    private static void AssertSame(Live live, SimOutcome replay, string what)
    {
        if (live.Finished)
        {
            Assert.True(replay.Finished, $"{what}: the replay does not finish");
            Assert.Equal(live.Record.FinishStep, replay.Step);
            Assert.Equal(live.Record.FinishFraction, replay.Fraction);
            Assert.Equal(live.Record.Time, replay.Time);
            Assert.Equal(live.Record.Checkpoints, replay.Checkpoints);
        }
        Assert.True(Bits(live.End) == Bits(replay.Position), $"{what}: live {live.End:R} replayed {replay.Position:R}");
    }

    /// <summary>
    /// Compares floats by their bit patterns, which is stricter than ==: 0 and -0 count as
    /// different, and a NaN equals the same NaN. The tuple brings value equality for the
    /// assertions.
    /// </summary>
    internal static (int, int, int) Bits(Vector3 v) => (BitConverter.SingleToInt32Bits(v.X), BitConverter.SingleToInt32Bits(v.Y), BitConverter.SingleToInt32Bits(v.Z));

    /// <summary>
    /// Pairs each map with frame rates below, slightly above and far above the 50 simulation steps
    /// a second, so a frame holds one or two steps at 30 and often none at 144.
    /// </summary>
    public static IEnumerable<object[]> Runs()
    {
        foreach (var name in Courses.Names)
            foreach (var fps in new[] { 30, 60, 144 })
                yield return new object[] { name, fps };
        // A sample of the generated catalogue: easy, middle and hard.
        var generated = Catalogue.All.Where(m => !m.Showcase).OrderBy(m => m.Difficulty).ToList();
        // Sorted by difficulty, the first, middle and last entries are the easiest, a medium and
        // the hardest map. The list must not be empty.
        foreach (var m in new[] { generated[0], generated[generated.Count / 2], generated[^1] })
            foreach (var fps in new[] { 30, 60, 144 })
                yield return new object[] { m.Id, fps };
    }

    [Theory]
    [MemberData(nameof(Runs))]
    public void AReplayOfTheRecordLandsOnTheSameStepsAndBits(string id, int fps)
    {
        var entry = Catalogue.Find(id)!;
        var map = entry.Document;
        // Rescaling keeps the moment of a key press: frame 90 becomes 45 at 30 frames a second and
        // 216 at 144. Halves round to the even number, so frame 5 becomes 2 at 30.
        var live = PlayLive(map, id, Rescale(InputScript.FromOption(entry.Script), fps), fps);
        Assert.Equal(SimulationVersion.Current, live.Record.SimVersion);
        Assert.Equal(RunRecorder.HashOf(entry.Document), live.Record.MapHash);
        // At the other rates the rounded presses can fall on different steps and the run may miss
        // the finish, so finishing is required at 60 alone.
        if (fps == 60) Assert.True(live.Finished, $"{id} is finished by its script at 60 frames a second");
        // The replay gets the decoded bytes, so a value lost or altered in the encoding would show
        // up as a different run.
        AssertSame(live, Replay(RunRecord.Decode(live.Record.Encode(), out _)!, entry.Document), $"{id} at {fps} frames/s");
        if (!live.Finished) return;

        // The services' verifier, against the document as the services store it (written again by their checks):
        // the hash the game put in the record names that document, and the run verifies at its own step and time.
        var stored = MapDocument.Encode(MapDocument.DecodeQuiet(entry.DocumentText).Map!);
        Assert.Equal(live.Record.MapHash, MapDocuments.HashOf(stored));
        var verified = new SimulationVerifier().Verify(live.Record.Encode(), stored, RunRecord.MaxSteps, CancellationToken.None);
        Assert.True(verified.Verified, $"{id} at {fps} frames/s: {verified.Refusal}");
        Assert.Equal((live.Record.Time, SimulationVersion.Current), (verified.Time, verified.SimVersion));
        // Both ends count: a run starting at step 10 and finishing at step 509 has 500 steps.
        Assert.Equal(live.Record.FinishStep - live.Record.StartStep + 1, verified.Steps);
    }

    [Fact]
    public void TheVerifierRefusesEditedAndForeignRecordsWithTheirReason()
    {
        var entry = Catalogue.Find("bhop")!;
        var live = PlayLive(entry.Document, "bhop", InputScript.FromOption(entry.Script), 60);
        Assert.True(live.Finished);
        // Encoded before the wall is added below, so this text keeps the unedited map.
        var stored = MapDocument.Encode(entry.Document);
        // Returns an edited copy and leaves the live record as it was for the other cases.
        RunRecord Edit(Action<RunRecord> edit)
        {
            var r = RunRecord.Decode(live.Record.Encode(), out _)!;
            edit(r);
            return r;
        }
        var other = entry.Document;
        // One more prop is enough to change the map's text and with it the hash the record is
        // checked against.
        other.props!.Add(new PropData { x = 500, y = 0, z = 500, id = "Wall_4x4", c = new() { 0 }, t = new() { 0 } });
        // Each case spoils one thing and names the refusal it must get. Taking 0.02 off the time
        // is a single step. A finish claimed a step early is refused because the replay has not
        // crossed the line by then, while the late claim adds a step to cover it and fails on the
        // time. For the length case the limit is FinishStep, a zero-based index, so a record
        // reaching that step holds at least one step more.
        var cases = new (string what, byte[] record, string map, long maxSteps, string reason)[]
        {
            // The player stops pressing anything after 40 steps: the run never reaches the finish.
            ("input edited", Edit(r => { for (var k = r.StartStep + 40; k < r.Steps.Count; k++) r.Steps[k] = r.Steps[k] with { Dx = 0, Dz = 0, Buttons = StepButtons.Active }; }).Encode(),
                stored, RunRecord.MaxSteps, RecordRefusals.DoesNotFinish),
            ("claimed time edited", Edit(r => r.Time -= 0.02).Encode(), stored, RunRecord.MaxSteps, RecordRefusals.TimeDiffers),
            ("claimed finish a step early", Edit(r => r.FinishStep -= 1).Encode(), stored, RunRecord.MaxSteps, RecordRefusals.DoesNotFinish),
            ("claimed finish a step late", Edit(r => { r.Steps.Add(r.Steps[^1]); r.FinishStep += 1; }).Encode(), stored, RunRecord.MaxSteps, RecordRefusals.TimeDiffers),
            ("another simulation", Edit(r => r.SimVersion = "0").Encode(), stored, RunRecord.MaxSteps, RecordRefusals.UnknownVersion),
            ("another map text", live.Record.Encode(), MapDocument.Encode(other), RunRecord.MaxSteps, RecordRefusals.MapChanged),
            ("no map at all", live.Record.Encode(), "{", RunRecord.MaxSteps, RecordRefusals.MapChanged),
            ("longer than allowed", live.Record.Encode(), stored, live.Record.FinishStep, RecordRefusals.TooLarge),
            ("truncated", live.Record.Encode()[..60], stored, RunRecord.MaxSteps, RecordRefusals.Unreadable),
        };
        var verifier = new SimulationVerifier();
        foreach (var (what, record, map, maxSteps, reason) in cases)
            Assert.True(verifier.Verify(record, map, maxSteps, CancellationToken.None).Refusal is var got && got == reason, $"{what}: {got}");
        // Cancelled (the worker's time is up): the re-simulation stops.
        Assert.ThrowsAny<OperationCanceledException>(() => verifier.Verify(live.Record.Encode(), stored, RunRecord.MaxSteps, new CancellationToken(true)));
    }

    [Fact]
    public void HostsOnSeveralThreadsAtOnceReplayTheSameBits()
    {
        var entry = Catalogue.Find("modifiers")!;
        var live = PlayLive(entry.Document, "modifiers", InputScript.FromOption(entry.Script), 60);
        Assert.True(live.Finished);
        var outcomes = new SimOutcome[8];
        // Eight replays, up to four at a time, read the same record. Each writes its own array
        // slot, so no lock is needed, and the results are compared after the loop has ended.
        Parallel.For(0, outcomes.Length, new ParallelOptions { MaxDegreeOfParallelism = 4 }, i => outcomes[i] = SimHost.Replay(entry.Document, live.Record));
        Assert.All(outcomes, o => AssertSame(live, o, "in parallel"));
    }

    /// <summary>
    /// A difference is this run minus the reference, at 0.02 s a step. Moving the best run's
    /// checkpoint 50 steps later makes this run 1.00 s faster, shown as −1.00 and ahead; moving the
    /// record's 10 steps earlier gives +0.20 and behind. The expected texts use the minus sign
    /// U+2212, not the hyphen.
    /// </summary>
    [Theory]
    [InlineData(50, "\u22121.00", true, -10, "+0.20", false)]   // the best run reached the checkpoint a second later (ahead), the record 0.2 s earlier (behind)
    [InlineData(-50, "+1.00", false, 25, "\u22120.50", true)]   // the best a second earlier (behind), the record half a second later (ahead)
    public void ACheckpointShowsTheSplitAgainstTheBestRunAndTheRecord(int bestLater, string delta, bool ahead, int recordLater, string recordDelta, bool recordAhead)
    {
        var entry = Catalogue.Find("bhop")!;
        var script = InputScript.FromOption(entry.Script);
        var first = PlayLive(entry.Document, "bhop", script, 60).Record;
        // Moved shifts index 0, so the course must have exactly one checkpoint for the expected
        // texts to hold.
        Assert.Single(first.Checkpoints);
        RunRecord Moved(int steps)
        {
            var r = RunRecord.Decode(first.Encode(), out _)!;
            r.Checkpoints[0] += steps;
            return r;
        }
        var best = Moved(bestLater);
        (string text, Color colour)? shown = null, vsRecord = null;
        string? boardSplits = null;
        static (string, Color) Label(GamePlayScene.Parts parts, string name)
        {
            var label = parts.Hud.CheckpointNotice.Transform.Find(name)!.GetComponent<Vantor.Engine.UI.Text>()!;
            return (label.Value, label.Color);
        }
        PlayLive(entry.Document, "bhop", script, 60,
            before: () =>
            {
                // The best run has to be on disk before the scene loads, which is why it is
                // written in the before hook.
                Directory.CreateDirectory(RunRecorder.FolderOf("bhop"));
                File.WriteAllBytes(Path.Combine(RunRecorder.FolderOf("bhop"), "best.vrec"), best.Encode());
            },
            loaded: parts => Assert.True(parts.Controller.runRecorder!.UseRecordSplits(Moved(recordLater))),
            after: parts =>
            {
                (shown, vsRecord) = (Label(parts, "txtSplitValue"), Label(parts, "txtSplitRecordValue"));
                // Copied into locals here because the scene is gone once PlayLive returns.
                boardSplits = parts.Hud.Scoreboard.txtSplits!.Value;
            });
        // The second run plays the same script at the same rate, so its split must equal that of
        // the first.
        var split = first.Splits(0.02f).Single().ToString("0.00", System.Globalization.CultureInfo.InvariantCulture);
        Assert.Equal(split + "   " + delta, shown!.Value.text);
        // Ahead is drawn in a colour with more green than red, behind in one with more red.
        Assert.Equal(ahead, shown.Value.colour.G > shown.Value.colour.R);
        Assert.Equal("record " + recordDelta, vsRecord!.Value.text);
        Assert.Equal(recordAhead, vsRecord.Value.colour.G > vsRecord.Value.colour.R);
        // The scoreboard lists the run's splits with both differences, each in its colour.
        string Tagged(string d, bool green) => $"<color={(green ? "#73ff80" : "#ff7366")}>{d}</color>";
        Assert.Equal("1)  " + split + "  " + Tagged(delta, ahead) + " / " + Tagged(recordDelta, recordAhead), boardSplits);
    }

    [Fact]
    public void SixtySecondsOfRandomInputOnEveryModifierReplayExactly()
    {
        // The course with every modifier, over a floor that keeps a wandering player from falling out of the map.
        var map = Vantor.Testing.FlooredCourses.Modifiers();
        var rng = new Random(20261231);
        // W stands in the list three times, so three of eight draws pick it and the player tends
        // to move forwards.
        var keys = new[] { Key.W, Key.A, Key.S, Key.D, Key.Space, Key.LeftShift, Key.W, Key.W };
        var script = new List<ScriptEntry>();
        var held = new HashSet<Key>();
        // Covers 60 seconds at 144 frames each, with 1 to 29 frames between key events. The fixed
        // seed makes the script repeatable.
        for (var frame = 10; frame < 144 * 60; frame += rng.Next(1, 30))
        {
            var k = keys[rng.Next(keys.Length)];
            // Add returns false when the key is already held, and the event then becomes a
            // release. Presses and releases of a key therefore alternate, as on a real keyboard.
            var press = held.Add(k);
            if (!press) held.Remove(k);
            script.Add(new ScriptEntry(frame, press ? ScriptAction.Press : ScriptAction.Release, k, 0, 0));
            if (rng.Next(2) == 0)
                script.Add(new ScriptEntry(frame, ScriptAction.Look, Key.None, (float)(rng.NextDouble() * 40 - 20), (float)(rng.NextDouble() * 10 - 5)));
        }
        // Falls are followed by a new attempt, so the record that comes back covers the last
        // attempt only.
        var live = PlayLive(map, "modifiers-floor", script, 144, tryAgain: true);
        // At least 20 seconds must be left in that attempt, or the comparison would prove little.
        Assert.True(live.Record.Steps.Count > 20 * 50, $"{live.Record.Steps.Count} steps in the last attempt");
        // The replay's map has been through its text form, so the run must not depend on anything
        // that form drops.
        AssertSame(live, Replay(live.Record, MapDocument.Decode(MapDocument.Encode(map)).Map!), "random input");
    }

    [Fact]
    public void ARunPlayedAt144FramesASecondReplaysInAFreshProcess()
    {
        var entry = Catalogue.Find("bhop")!;
        var live = PlayLive(entry.Document, "bhop", Rescale(InputScript.FromOption(entry.Script), 144), 144);
        Assert.True(live.Finished);
        using var dir = new Vantor.Testing.TempDir();
        var file = Path.Combine(dir.Path, "run.vrec");
        File.WriteAllBytes(file, live.Record.Encode());
        // A new process starts without the static state this one has built up, so the result must
        // come from the record file alone.
        var (rc, stdout, stderr) = RunApp("--headless", "--replay", file, "--data-dir", Path.Combine(dir.Path, "data"));
        Assert.True(rc == 0, stderr);
        var json = JsonDocument.Parse(stdout.Trim()).RootElement;
        Assert.True(json.GetProperty("finished").GetBoolean());
        Assert.Equal(live.Record.FinishStep, json.GetProperty("step").GetInt32());
        Assert.Equal(live.Record.Time, json.GetProperty("time").GetDouble());
        var pos = json.GetProperty("position").EnumerateArray().Select(e => e.GetSingle()).ToArray();
        // Exact bits are expected even after JSON, so the app has to print the position with
        // enough digits to restore the same floats.
        Assert.Equal(Bits(live.End), Bits(new Vector3(pos[0], pos[1], pos[2])));
        Assert.Equal(live.Record.Checkpoints, json.GetProperty("checkpoints").EnumerateArray().Select(e => e.GetInt32()).ToList());

        // One input changed, or a record that is no record: the replay says so.
        var edited = RunRecord.Decode(live.Record.Encode(), out _)!;
        var k = edited.StartStep + 40;
        // Turns the player by 45 degrees on a single step, the 40th after the start; the rest of
        // the input is unchanged.
        edited.Steps[k] = edited.Steps[k] with { Yaw = edited.Steps[k].Yaw + 45f };
        File.WriteAllBytes(file, edited.Encode());
        (rc, stdout, _) = RunApp("--headless", "--replay", file, "--data-dir", Path.Combine(dir.Path, "data"));
        // The exit code stays 0 for an edited but readable record: the replay reports where the
        // run went and does not judge it.
        Assert.Equal(0, rc);
        json = JsonDocument.Parse(stdout.Trim()).RootElement;
        var moved = json.GetProperty("position").EnumerateArray().Select(e => e.GetSingle()).ToArray();
        // The edited run may still finish, so the test demands a difference in at least one of
        // finishing, step or position.
        Assert.False(json.GetProperty("finished").GetBoolean() && json.GetProperty("step").GetInt32() == live.Record.FinishStep
            && Bits(new Vector3(moved[0], moved[1], moved[2])) == Bits(live.End), "an edited input changes the run");
        File.WriteAllBytes(file, live.Record.Encode()[..40]);
        (rc, _, stderr) = RunApp("--headless", "--replay", file, "--data-dir", Path.Combine(dir.Path, "data"));
        // A file cut to 40 bytes cannot be decoded, which the app signals with exit code 2 and an
        // error line, unlike a readable run that ends elsewhere.
        Assert.Equal(2, rc);
        Assert.Contains("error:", stderr);
    }

    /// <summary>
    /// Runs the app's own assembly under dotnet and returns its exit code and both outputs.
    /// Arguments go through ArgumentList, so paths with spaces need no quoting.
    /// </summary>
    private static (int rc, string stdout, string stderr) RunApp(params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add("exec");
        psi.ArgumentList.Add(typeof(Vantor.App.AppHost).Assembly.Location);
        foreach (var a in args) psi.ArgumentList.Add(a);
        // Without DISPLAY the child has no X display to open, so the headless mode must work
        // without one.
        psi.Environment.Remove("DISPLAY");
        using var p = Process.Start(psi)!;
        // Standard error is read in the background while standard output is read to its end.
        // Reading them one after the other could block both processes once the child fills the
        // pipe nobody is reading.
        var err = p.StandardError.ReadToEndAsync();
        var output = p.StandardOutput.ReadToEnd();
        if (!p.WaitForExit(120_000)) p.Kill(true);
        return (p.ExitCode, output, err.Result);
    }

    [Fact]
    public void RecordsAreCompactAndBadOnesAreRefusedWithAReason()
    {
        // A minute of a player turning all the time and changing keys often.
        var rng = new Random(7);
        var r = new RunRecord { MapId = "c001", MapHash = new string('a', 64), Nick = "Runner", FinishStep = 2999, Time = 59.99 };
        var yaw = 0f;
        var buttons = StepButtons.Active | StepButtons.Forward;
        for (var i = 0; i < 3000; i++)
        {
            // Turns by up to 1.5 degrees either way on each step, so the yaw hardly ever repeats
            // and the encoding cannot gain from equal neighbours.
            yaw += (float)(rng.NextDouble() - 0.5) * 3f;
            if (rng.Next(10) == 0) buttons ^= StepButtons.Jump;
            // The first 100 of every 500 steps carry a fractional sideways value, as an analogue
            // stick gives; the others use plain 0.
            var stick = i % 500 < 100;
            r.Steps.Add(new StepInput { Dx = stick ? (float)rng.NextDouble() : 0f, Dz = 1f, Yaw = yaw, Pitch = (float)(rng.NextDouble() * 20), Buttons = buttons });
        }
        r.Checkpoints.AddRange(new[] { 700, 1500 });
        var bytes = r.Encode();
        // The limit is 30720 bytes for 3000 steps, a little over 10 bytes a step.
        Assert.True(bytes.Length <= 30 * 1024, $"{bytes.Length} bytes for a minute");
        var back = RunRecord.Decode(bytes, out var none)!;
        Assert.Null(none);
        // Encoding stores rounded inputs, so the decoded steps are compared with the quantized
        // originals and not with the raw ones.
        Assert.Equal(r.Steps.Select(s => s.Quantized()).Select(s => (s.Dx, s.Dz, s.Yaw, s.Pitch, s.Buttons)), back.Steps.Select(s => (s.Dx, s.Dz, s.Yaw, s.Pitch, s.Buttons)));
        Assert.Equal(r.Checkpoints, back.Checkpoints);
        Assert.Equal((r.MapId, r.MapHash, r.Nick, r.FinishStep, r.Time), (back.MapId, back.MapHash, back.Nick, back.FinishStep, back.Time));

        // Decode must return null and give a reason for all of these. Too large covers two
        // situations: more bytes than MaxBytes, and a short record whose header announces an
        // enormous number of steps.
        var cases = new (string what, byte[] data, string reason)[]
        {
            ("empty", Array.Empty<byte>(), RecordRefusal.Unreadable),
            ("truncated", bytes[..(bytes.Length / 2)], RecordRefusal.Unreadable),
            ("trailing bytes", bytes.Concat(new byte[] { 1, 2, 3 }).ToArray(), RecordRefusal.Unreadable),
            ("not a record", "VRECX"u8.ToArray(), RecordRefusal.Unreadable),
            ("oversized", new byte[RunRecord.MaxBytes + 1], RecordRefusal.TooLarge),
            ("a step count beyond any run", Forge(w => w.Write7(uint.MaxValue)), RecordRefusal.TooLarge),
        };
        foreach (var (what, data, reason) in cases)
        {
            Assert.True(RunRecord.Decode(data, out var why) is null, what);
            Assert.Equal(reason, why);
        }
    }

    // A record header with nothing wrong, then whatever the writer adds.
    private static byte[] Forge(Action<ForgeWriter> tail)
    {
        // The header comes from the real encoder, so the forged tail is the part that gets the
        // record refused.
        var head = new RunRecord { MapId = "m", MapHash = "h" }.Encode();
        // Drop the empty step list's count (one byte) and write a tail of our own.
        var w = new ForgeWriter();
        w.Bytes.AddRange(head[..^1]);
        tail(w);
        return w.Bytes.ToArray();
    }

    private sealed class ForgeWriter
    {
        public readonly List<byte> Bytes = new();

        /// <summary>
        /// Writes seven bits a byte, lowest first, with the top bit set while more follow. 300
        /// gives 0xAC and then 0x02; a value under 128, zero included, takes one byte, and
        /// uint.MaxValue takes five.
        /// </summary>
        public void Write7(uint v)
        {
            while (v >= 0x80)
            {
                Bytes.Add((byte)(v | 0x80));
                v >>= 7;
            }
            Bytes.Add((byte)v);
        }
    }
}
