/*
 * Guards the shipped courses from three sides. The generator's output must equal the files on
 * disk, each course must be finishable by its keyboard, pad and touch scripts, and the command
 * line must play a course or refuse a bad file with the right exit status. The play tests read the
 * shipped files, not the generator, so a stale file can fail in more than one place.
 */
using Vantor.Engine;
using Vantor.Game.Maps;
using Vantor.Game.Scenes;
using Vantor.Game.State;

namespace Vantor.Game.Tests.Play;

public class CourseTests
{
    public static IEnumerable<object[]> Names => Courses.Names.Select(n => new object[] { n });

    /// <summary>The shipped files are the course's document and scripts; VANTOR_WRITE_COURSES=1 rewrites them after a change.</summary>
    [Theory]
    [MemberData(nameof(Names))]
    public void ShippedFileMatchesTheCourseGenerator(string name)
    {
        var files = new List<(string path, string text)> { (CourseFiles.MapPath(name), MapDocument.Encode(Courses.Build(name))) };
        foreach (var device in new[] { "keyboard", "pad", "touch" }) files.Add((CourseFiles.ScriptPath(name, device), Courses.Script(name, device)));
        foreach (var (path, text) in files)
        {
            // Writing comes before the checks, so a rewriting run compares the text it has just
            // written and passes; only a run without the variable tests the files as they were.
            if (Environment.GetEnvironmentVariable("VANTOR_WRITE_COURSES") == "1") File.WriteAllText(path, text);
            Assert.True(File.Exists(path), $"{path} is missing");
            Assert.Equal(text, File.ReadAllText(path));
        }
    }

    /// <summary>The input devices a course has a script for: keyboard (".input"), gamepad (".pad.input"), touch screen (".touch.input").</summary>
    public static IEnumerable<object[]> Scripts => Courses.Names.SelectMany(n => new[] { "keyboard", "pad", "touch" }.Select(d => new object[] { n, d }));

    /// <summary>Each course played headless by its own input script for each device reaches the finish.</summary>
    [Theory]
    [MemberData(nameof(Scripts))]
    public void ScriptReachesTheFinish(string name, string device)
    {
        using var run = RunContext.Enter();
        // Set inside the run context and before the environment is created, so the game starts up
        // already knowing whether it has a touch screen.
        PlatformInfo.HasTouchScreen = device == "touch";
        using var env = new TestEnv();
        using var log = Log.Capture();
        var script = InputScript.FromOption("@" + CourseFiles.ScriptPath(name, device));
        // Every entry must belong to the device under test; otherwise a stray key could finish the
        // course and hide that touch or pad alone cannot.
        if (device == "touch") Assert.All(script, e => Assert.True(e.Action is ScriptAction.Touch or ScriptAction.Untouch, $"{e} is not a touch"));
        if (device == "pad")
            Assert.All(script, e => Assert.True(e.Action is ScriptAction.LeftStick or ScriptAction.RightStick or ScriptAction.Trigger
                || e.Key.ToString().StartsWith("Gamepad", StringComparison.Ordinal), $"{e} is not a pad input"));
        env.H.Input.AddBackend(new ScriptedInputBackend(script));
        ActiveMapSO.i.activeMapData = MapDocument.Decode(File.ReadAllText(CourseFiles.MapPath(name))).Map;
        env.H.Runtime.Scenes.Register(SceneName.GameScene, GamePlayScene.Build);
        env.H.Runtime.Scenes.Load(SceneName.GameScene);
        // Frames count from zero, so a script whose last entry is at frame 599 gets at most 600
        // steps to finish.
        var end = script.Max(e => e.Frame) + 1;
        var frame = 0;
        // The finish is recognised by its log line, so this text, spelling included, has to match
        // what the game writes.
        while (frame < end && !log.Contains("OnLavelComplete.Invoke();"))
        {
            env.H.Step();
            frame++;
        }
        Assert.True(log.Contains("OnLavelComplete.Invoke();"), $"{name} by {device}: no finish in {end} frames; deaths: {log.Lines.Count(l => l.Text.StartsWith("OnPlayerDown"))}");
        Assert.True(GamePlayScene.Last!.Hud.Scoreboard.GameObject.ActiveSelf, "the scoreboard shows the result");
    }
}

public class CourseCommandLineTests
{
    /// <summary>The documented command: a course file with its script reaches the finish and the run ends by itself.</summary>
    [Fact]
    public void MapAndScriptRunReachesTheFinishAndEnds()
    {
        var dir = Path.Combine(Path.GetTempPath(), "vantor-test-" + Guid.NewGuid().ToString("N"));
        try
        {
            var trace = Path.Combine(dir, "t.jsonl");
            var script = CourseFiles.ScriptPath("portals");
            var rc = Vantor.App.AppHost.Main(new[] { "--headless", "--map", CourseFiles.MapPath("portals"), "--input", "@" + script, "--trace", trace, "--data-dir", Path.Combine(dir, "data") });
            Assert.Equal(0, rc);
            var lines = File.ReadAllLines(trace);
            // The trace holds one line per frame. No frame count is passed, so the length shows
            // that the run ended itself just after the script's last entry.
            Assert.Equal(InputScript.FromOption("@" + script).Max(e => e.Frame) + 1, lines.Length);
            Assert.Contains(lines, l => l.Contains("OnLavelComplete.Invoke();"));
            Assert.Contains("\"scene\":\"GameScene\"", lines[0]);
        }
        finally
        {
            // A folder that was never created or is still in use raises an IOException; swallowing
            // it keeps clean-up from hiding the real test failure.
            try { Directory.Delete(dir, true); }
            catch (IOException) { }
        }
    }

    [Fact]
    public void ANonMapFileIsAClearErrorWithStatusTwo()
    {
        var bad = Path.Combine(Path.GetTempPath(), "vantor-test-" + Guid.NewGuid().ToString("N") + ".json");
        // This is valid JSON but an array, so it gets past a plain syntax check and must be
        // refused for not being a map.
        File.WriteAllText(bad, "[1,2,3]");
        try { Assert.Equal(2, Vantor.App.AppHost.Main(new[] { "--headless", "--map", bad, "--frames", "1", "--data-dir", Path.GetTempPath() + "/vantor-test-badmap" })); }
        finally { File.Delete(bad); }
    }
}
