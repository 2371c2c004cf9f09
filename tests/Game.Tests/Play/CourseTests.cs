using Vantor.Engine;
using Vantor.Game.Content;
using Vantor.Game.Maps;
using Vantor.Game.Scenes;

namespace Vantor.Game.Tests.Play;

public class CourseTests
{
    public static IEnumerable<object[]> Names => Courses.Names.Select(n => new object[] { n });

    /// <summary>The shipped file is the generator's document; VANTOR_WRITE_COURSES=1 rewrites it after a change.</summary>
    [Theory]
    [MemberData(nameof(Names))]
    public void ShippedFileMatchesTheCourseGenerator(string name)
    {
        var text = MapDocument.Encode(Courses.Build(name));
        var path = CourseFiles.MapPath(name);
        if (Environment.GetEnvironmentVariable("VANTOR_WRITE_COURSES") == "1") File.WriteAllText(path, text);
        Assert.True(File.Exists(path), $"{path} is missing");
        Assert.Equal(text, File.ReadAllText(path));
        Assert.True(File.Exists(CourseFiles.ScriptPath(name)), $"{name}.input is missing");
    }

    /// <summary>Each course played headless by its own input script reaches the finish.</summary>
    [Theory]
    [MemberData(nameof(Names))]
    public void ScriptReachesTheFinish(string name)
    {
        using var env = new TestEnv();
        using var log = Log.Capture();
        var script = InputScript.FromOption("@" + CourseFiles.ScriptPath(name));
        env.H.Input.AddBackend(new ScriptedInputBackend(script));
        ActiveMapSO.i.activeMapData = MapDocument.Decode(File.ReadAllText(CourseFiles.MapPath(name))).Map;
        env.H.Runtime.Scenes.Register(GamePlayScene.Name, GamePlayScene.Build);
        env.H.Runtime.Scenes.Load(GamePlayScene.Name);
        var end = script.Max(e => e.Frame) + 1;
        var frame = 0;
        while (frame < end && !log.Contains("OnLavelComplete.Invoke();"))
        {
            env.H.Step();
            frame++;
        }
        Assert.True(log.Contains("OnLavelComplete.Invoke();"), $"{name}: no finish in {end} frames; deaths: {log.Lines.Count(l => l.Text.StartsWith("OnPlayerDown"))}");
        Assert.True(GamePlayScene.Last!.Hud.Scoreboard.GameObject.ActiveSelf, "the scoreboard shows the result");
    }
}
