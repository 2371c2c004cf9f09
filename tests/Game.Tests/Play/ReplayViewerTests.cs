/*
 * Plays a catalogue map by its script to get a finished record, then checks that watching that
 * record and racing its ghost reproduce the run bit for bit. LiveRecord makes the record and Open
 * hands it to the play scene through the ReplayRequest service, which has to be filled before the
 * scene loads. The viewer tests then seek, play and pause, comparing the player's state with the
 * record or with an earlier pass. The ghost test plays the script again beside the record, and the
 * last test checks that unusable records are refused before the scene gets them.
 */
using System.Numerics;
using Vantor.Engine;
using Vantor.Game.Frontend;
using Vantor.Game.Maps;
using Vantor.Game.Play;
using Vantor.Game.Scenes;
using Vantor.Game.State;
using Vantor.Simulation.Content;
using Vantor.Simulation.Records;

namespace Vantor.Game.Tests.Play;

/// <summary>The replay viewer: seeking lands on the very state straight play reaches, and its controls step as they say.</summary>
public class ReplayViewerTests
{
    private static (int, int, int) Bits(Vector3 v) => RunRecordTests.Bits(v);

    /// <summary>
    /// Passes the record through Encode and Decode, so the tests watch what the stored bytes hold,
    /// with quantized inputs, and not the object the recorder filled.
    /// </summary>
    private static RunRecord LiveRecord(string id)
    {
        var entry = Catalogue.Find(id)!;
        var live = RunRecordTests.PlayLive(entry.Document, id, InputScript.FromOption(entry.Script), 60);
        Assert.True(live.Finished, $"{id} is finished by its script");
        return RunRecord.Decode(live.Record.Encode(), out _)!;
    }

    /// <summary>The viewer opened on a record in a headless play scene, its snapshots taken.</summary>
    private static ReplayViewer Open(TestEnv env, RunRecord record, string id)
    {
        // The map, its id and the request are all set before the load, because request.Viewer is
        // read straight after it.
        ActiveMapSO.i.activeMapData = Catalogue.Find(id)!.Document;
        LastMapSO.i.LastMapId = id;
        var request = env.H.Runtime.Store.Service<ReplayRequest>();
        request.Record = record;
        request.View = true;
        env.H.Runtime.Scenes.Register(SceneName.GameScene, GamePlayScene.Build);
        env.H.Runtime.Scenes.Load(SceneName.GameScene);
        var viewer = request.Viewer!;
        // The frame limit turns a viewer that does not get ready into a failed assertion instead
        // of an endless loop.
        for (var f = 0; f < 5000 && !viewer.Ready; f++) env.H.Step();
        Assert.True(viewer.Ready);
        // The scene has taken the record out of the request, so a later load would not open it
        // again.
        Assert.Null(request.Record);
        return viewer;
    }

    [Theory]
    [InlineData("portals")]   // portals and their guards
    [InlineData("modifiers")] // platforms, boosters, jump boxes, run walls, sliders
    [InlineData("hazards")]   // deaths and checkpoint respawns
    public void ASeekLandsOnTheStateStraightPlayReachesAndPlaysOnToTheSameFinish(string id)
    {
        var record = LiveRecord(id);
        using var env = new TestEnv();
        var viewer = Open(env, record, id);
        var player = viewer.player!;
        // FinishStep is a zero-based index: a finish at step 2999 means 3000 steps to show.
        Assert.Equal(record.FinishStep + 1, viewer.Length);
        Assert.True(viewer.SnapshotCount >= viewer.Length / ReplayViewer.SnapshotEvery);

        // Straight through, step by step: where the player stands after each one.
        viewer.Seek(0);
        // One slot more than there are steps, as index k is the state after k steps: 0 is the
        // state before the first and Length the state after the last.
        var straight = new (int, int, int)[viewer.Length + 1];
        var moves = new Vector3[viewer.Length + 1];
        for (var k = 0; k <= viewer.Length; k++)
        {
            viewer.Seek(k);
            Assert.Equal(k, viewer.Step);
            straight[k] = Bits(player.Transform.Position);
            // The move direction is kept beside the position, since two states can stand on the
            // same spot and still move apart on the next step.
            moves[k] = player.fpc!.m_MoveDir;
        }
        Assert.Equal(record.FinishStep, player.FinishStep);

        // Jumps back and forth, onto snapshots, just past them and between them.
        var rng = new Random(33);
        var targets = new List<int> { viewer.Length, 0, ReplayViewer.SnapshotEvery, ReplayViewer.SnapshotEvery + 1, viewer.Length - 1, 1 };
        // The upper bound of Next is exclusive, so the + 1 lets the last step be drawn too. The
        // fixed seed gives the same targets on each run.
        for (var i = 0; i < 12; i++) targets.Add(rng.Next(viewer.Length + 1));
        foreach (var t in targets)
        {
            viewer.Seek(t);
            Assert.Equal(t, viewer.Step);
            Assert.True(straight[t] == Bits(player.Transform.Position), $"{id}: after a seek to step {t} the player stands elsewhere");
            Assert.Equal(moves[t], player.fpc!.m_MoveDir);
        }

        // From a seek into the middle, played on to the end at the viewer's pace.
        viewer.Seek(viewer.Length / 3);
        viewer.SetSpeed(4f);
        viewer.SetPlaying(true);
        // At ×4 a frame covers more than three steps, so Length frames are ample for the remaining
        // two thirds. The loop ends earlier, when the viewer stops playing at the end.
        for (var f = 0; f < viewer.Length && viewer.Playing; f++) env.H.Step();
        Assert.Equal(record.FinishStep, player.FinishStep);
        Assert.Equal(record.FinishFraction, player.FinishFraction);
        Assert.Equal(record.Checkpoints, player.Checkpoints);
        Assert.True(Bits(new Vector3(record.FinishX, record.FinishY, record.FinishZ)) == Bits(player.FinishPosition), $"{id}: the finish is crossed elsewhere");
    }

    [Fact]
    public void PauseHoldsTheStepSpeedScalesTheStepsAndTheTimelineAndKeysSeek()
    {
        var record = LiveRecord("bhop");
        using var env = new TestEnv();
        var viewer = Open(env, record, "bhop");
        var panel = Component.FindObjectOfType<ReplayPanel>()!;
        Assert.True(viewer.Playing);

        // A second of frames at each speed: 50 steps a second of run at ×1.
        foreach (var (speed, steps) in new[] { (1f, 50), (0.25f, 12), (2f, 100), (4f, 200) })
        {
            // Going back to step 100 gives the speeds a common start; the fastest then ends near
            // step 300.
            viewer.Seek(100);
            viewer.SetSpeed(speed);
            env.H.Step(60);
            // A second at ×0.25 is 12.5 steps, so 12 or 13 can pass depending on the fraction of a
            // step carried over; hence the margin of one.
            Assert.InRange(viewer.Step - 100, steps, steps + 1);
        }

        viewer.SetPlaying(false);
        var held = viewer.Step;
        var at = player(viewer).Transform.Position;
        // The speed is still ×4 from the loop, so 90 frames would move an unpaused viewer by about
        // 300 steps.
        env.H.Step(90);
        Assert.Equal(held, viewer.Step);
        Assert.Equal(at, player(viewer).Transform.Position);

        // The timeline lands on the step it is set to, as a drag or a click sets it.
        panel.timeline!.Value = 321;
        Assert.Equal(321, viewer.Step);
        env.H.Step();
        // After a frame of the panel's own updates, the bar must still agree with the paused
        // viewer.
        Assert.Equal(321, panel.timeline.Value);

        // Keys: one step on while paused, five seconds back, faster, play.
        viewer.SetSpeed(1f);
        // Script frames are absolute, so they are counted from the current one. Event i falls on
        // frame f0 + 1 + i, which puts one press and its release into each Step(2) below.
        var f0 = Time.FrameCount;
        var script = InputScript.Parse(string.Join(";", new[] { "+Period", "-Period", "+LeftArrow", "-LeftArrow", "+UpArrow", "-UpArrow", "+Space", "-Space" }
            .Select((e, i) => $"{f0 + 1 + i}:{e}")));
        env.H.Input.AddBackend(new ScriptedInputBackend(script));
        env.H.Step(2);
        Assert.Equal(322, viewer.Step);
        env.H.Step(2);
        // Five seconds at 50 steps a second are 250 steps, so the viewer lands on 72.
        Assert.Equal(322 - 250, viewer.Step);
        env.H.Step(2);
        Assert.Equal(2f, viewer.Speed);
        env.H.Step(2);
        Assert.True(viewer.Playing);

        // The input display shows the record's step: the forward key of a course run forwards.
        viewer.Seek(record.StartStep + 30);
        env.H.Step();
        // Playback is running again, so the frame above may have moved past the sought step. The
        // expected key is therefore read from ShownInput now, and green above one half counts as
        // lit.
        Assert.Equal(viewer.ShownInput.Has(StepButtons.Forward), panel.keys[StepButtons.Forward].Color.G > 0.5f);
    }

    [Fact]
    public void ARacedRecordsGhostStandsWhereTheRecordedRunStoodAtEveryStep()
    {
        // The same script played again beside the record's ghost: the two must stand on the same bits at every step.
        var record = LiveRecord("bhop");
        var entry = Catalogue.Find("bhop")!;
        RaceGhost? ghost = null;
        // Counts the frames compared, so that a ghost that was not compared at all cannot pass the
        // test.
        var compared = 0;
        RunRecordTests.PlayLive(entry.Document, "bhop", InputScript.FromOption(entry.Script), 60,
            before: () => Runtime.Current.Store.Service<ReplayRequest>().Race = record,
            loaded: parts =>
            {
                ghost = Runtime.Current.Store.Service<ReplayRequest>().Ghost!;
                Assert.Null(Runtime.Current.Store.Service<ReplayRequest>().Race);
                // The hidden run is finished here, before the first live frame, so the frame hook
                // finds a pose for the steps it asks about.
                ghost.Begin();
                Assert.True(ghost.Wait(120_000), "the hidden run ends");
                Assert.Null(ghost.Failed);
                Assert.Equal(record.FinishStep, ghost.FinishStep);
                Assert.Equal(Bits(new Vector3(record.FinishX, record.FinishY, record.FinishZ)), Bits(ghost.PoseAfter(record.FinishStep)!.Value.position));
            },
            frame: parts =>
            {
                // PlayerSteps is a count while PoseAfter takes a step index: after 5 steps the
                // pose to compare is PoseAfter(4). With no step taken yet there is nothing to
                // compare.
                var k = ghost!.PlayerSteps;
                if (k == 0) return;
                Assert.True(Bits(parts.Rig.Player.Transform.Position) == Bits(ghost.PoseAfter(k - 1)!.Value.position), $"the ghost stands elsewhere after step {k - 1}");
                Assert.True(ghost.figure!.GameObject.ActiveSelf);
                compared++;
            });
        // At 60 frames and 50 steps a second there is more than one frame per step, so half the
        // step count is a low floor.
        Assert.True(compared > record.FinishStep / 2, $"{compared} frames compared");
    }

    [Fact]
    public void ARecordThatCannotBeWatchedOrRacedSaysWhyAndOpensNothing()
    {
        var entry = Catalogue.Find("bhop")!;
        var good = new RunRecord { MapId = "bhop", MapHash = RunRecorder.HashOf(entry.Document), Steps = { new StepInput { Buttons = StepButtons.Active } } };
        // Decoding the encoded record gives a separate copy, so a change made for one case does
        // not reach the next, even one that clears the step list.
        RunRecord With(Action<RunRecord> change)
        {
            var r = RunRecord.Decode(good.Encode(), out _)!;
            change(r);
            return r;
        }
        var cases = new (string what, RunRecord record, string reason)[]
        {
            ("another simulation version", With(r => r.SimVersion = "0"), RecordRefusal.UnknownVersion),
            ("another text of the map", With(r => r.MapHash = new string('0', 64)), RecordRefusal.MapChanged),
            ("a map that is not here", With(r => r.MapId = "no-such-map"), "the map of this run is not here"),
            ("no steps", With(r => r.Steps.Clear()), RecordRefusal.DoesNotFinish),
        };
        using var env = new TestEnv();
        var request = env.H.Runtime.Store.Service<ReplayRequest>();
        foreach (var (what, record, reason) in cases)
        {
            // Watching and racing must refuse with the same reason, and null, which would mean
            // acceptance, fails the comparison too.
            Assert.True(ReplayRequest.Open(record) == reason, what);
            Assert.True(ReplayRequest.RaceAgainst(record) == reason, what);
            Assert.True(request.Record is null && request.Race is null, $"{what}: nothing is handed to the play scene");
        }
    }

    private static RecordPlayer player(ReplayViewer v) => v.player!;
}
