/*
 * Checks how a text script of key and look events is parsed and replayed by frame, and how a run
 * is traced to a file of JSON lines. The parsing tests call InputScript.Parse directly. The replay
 * test gives the parsed entries to a ScriptedInputBackend in a Headless run and reads Input after
 * each Step. The trace test steps a Mover under a TraceWriter and reads the file once the run is
 * disposed.
 */
using System.Numerics;
using System.Text.Json;
using Vantor.Engine;

namespace Vantor.Engine.Tests.Platform;

public class ScriptedRunTests
{
    [Fact]
    public void ScriptEntriesParseInFrameOrder()
    {
        // Semicolons and newlines both end an entry, but a comment runs to the end of its line, so
        // the 1:+Q behind a semicolon inside one adds nothing.
        var e = InputScript.Parse("10:+W; 10:+LeftShift\n5:look 3.5 -2\n# a comment; with 1:+Q inside\n\n400:-Space;12:+Mouse0;13:+GamepadA;14:+1 # trailing note");
        Assert.Equal(new[] { 5, 10, 10, 12, 13, 14, 400 }, e.Select(x => x.Frame));
        Assert.Equal(new ScriptEntry(5, ScriptAction.Look, Key.None, 3.5f, -2f), e[0]);
        // W comes before LeftShift because entries of the same frame keep their written order.
        Assert.Equal((ScriptAction.Press, Key.W), (e[1].Action, e[1].Key));
        Assert.Equal((ScriptAction.Release, Key.Space), (e[^1].Action, e[^1].Key));
        Assert.Equal(Key.Alpha1, e[5].Key);
    }

    [Theory]
    [InlineData("W")]
    [InlineData("x:+W")]
    [InlineData("-1:+W")]
    [InlineData("3:+NoSuchKey")]
    [InlineData("3:W")]
    [InlineData("3:look 1")]
    [InlineData("3:look a b")]
    [InlineData("3:look NaN 0")]
    [InlineData("3:+")]
    public void MalformedEntriesAreErrors(string script)
        => Assert.Throws<FormatException>(() => InputScript.Parse(script));

    [Fact]
    public void ScriptedKeysArePressedExactlyOnTheirFrame()
    {
        using var h = new Headless();
        // The look entry is written last but is due on frame 4, between press and release.
        h.Input.AddBackend(new ScriptedInputBackend(InputScript.Parse("3:+Space;5:-Space;4:look 2 1")));
        var seen = new List<(int frame, bool down, bool held, bool up, Vector2 look)>();
        for (var i = 0; i < 6; i++)
        {
            h.Step();
            seen.Add((Time.FrameCount, Input.GetKeyDown(Key.Space), Input.GetKey(Key.Space), Input.GetKeyUp(Key.Space), Input.MouseDelta));
        }
        // The first Step is frame 1, so seen[i] holds frame i + 1.
        Assert.Equal((3, true, true, false, Vector2.Zero), seen[2]);
        Assert.Equal((4, false, true, false, new Vector2(2, 1)), seen[3]);
        Assert.Equal((5, false, false, true, Vector2.Zero), seen[4]);
        Assert.Equal((6, false, false, false, Vector2.Zero), seen[5]);
    }

    private sealed class Mover : Component, IMotionSource
    {
        public Vector3 Velocity => new(0, 0, 6);
        public bool? IsGrounded => true;
        protected override void Update()
        {
            Transform.Position += Velocity * Time.DeltaTime;
            if (Time.FrameCount == 2) Log.Info("second frame");
        }
    }

    [Fact]
    public void TraceHasOneLinePerFrameWithPlayerAndLogEvenWhenLogIsOff()
    {
        using var dir = new TempDir();
        var path = dir.File("t.jsonl");
        using (var h = new Headless("Traced"))
        {
            var trace = new TraceWriter(path);
            h.Runtime.AddModule(trace);
            var player = new GameObject("player") { Tag = "Player" };
            player.Transform.EulerAngles = new Vector3(0, 90, 0);
            player.AddComponent<Mover>();
            // The message from frame 2 must reach the trace even with logging off.
            Log.Enabled = false;
            try { h.Step(3); }
            finally { Log.Enabled = true; }
        }
        var lines = File.ReadAllLines(path);
        Assert.Equal(3, lines.Length);
        using var second = JsonDocument.Parse(lines[1]);
        var root = second.RootElement;
        Assert.Equal(2, root.GetProperty("frame").GetInt32());
        Assert.Equal("Traced", root.GetProperty("scene").GetString());
        Assert.Equal(2.0 / 60, root.GetProperty("time").GetDouble(), 5);
        var p = root.GetProperty("player");
        // Index 2 is z: 6 units a second over two frames of 1/60 s gives 0.2.
        Assert.Equal(0.2, p.GetProperty("position")[2].GetDouble(), 4);
        Assert.Equal(90, p.GetProperty("yaw").GetDouble(), 3);
        Assert.Equal(6, p.GetProperty("velocity")[2].GetDouble(), 4);
        Assert.True(p.GetProperty("grounded").GetBoolean());
        Assert.Equal("second frame", root.GetProperty("log")[0].GetProperty("text").GetString());
    }
}
