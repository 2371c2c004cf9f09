/*
 * Exercises the program's command line from option parsing to the exit status, the error text and
 * the trace and log files a run leaves. Tests that need no separate process call AppHost.Main
 * directly, through RunProgram when the error stream matters too. The Ctrl+C test starts the built
 * program as a child, because it needs a process to signal and a run paced by the real clock.
 * Status 2 stands for a bad command line and 0 for a clean end throughout.
 */
using System.Diagnostics;
using Vantor.App;

namespace Vantor.Game.Tests.App;

public class CommandLineTests
{
    /// <summary>
    /// Console.Error belongs to the whole process, so two captures at once would take each other's
    /// text. The gate is static because xUnit makes a new instance of the class for each test.
    /// </summary>
    private static readonly object ConsoleGate = new();

    /// <summary>Runs the program in this process and returns its status with what it wrote to the error stream.</summary>
    private static (int rc, string err) RunProgram(params string[] args)
    {
        lock (ConsoleGate)
        {
            var old = Console.Error;
            var err = new StringWriter();
            Console.SetError(err);
            // The tuple is evaluated left to right, so the text is read only after Main has
            // returned. The finally puts the old stream back even when Main throws.
            try { return (AppHost.Main(args), err.ToString()); }
            finally { Console.SetError(old); }
        }
    }

    [Fact]
    public void PathsOfTheWrongKindAndClashingOptionsEndWithStatusTwoAndAClearError()
    {
        using var dir = new TempDir();
        // An ordinary file that several cases pass where a folder is needed, either as the data
        // folder itself or as the parent of the trace.
        var file = dir.File("plain.txt");
        File.WriteAllText(file, "x");
        var data = dir.File("data");
        // Each case pairs a command line with a piece of the message it must give. The repeated
        // --seed has the same value both times, so a repeat is refused even when the two agree.
        var cases = new (string[] args, string says)[]
        {
            (new[] { "--headless", "--frames", "1", "--trace", dir.Path }, "is a folder"),
            (new[] { "--headless", "--frames", "1", "--trace", Path.Combine(file, "t.jsonl") }, "is a file, not a folder"),
            (new[] { "--headless", "--frames", "1", "--data-dir", file }, "is a file, not a folder"),
            (new[] { "--frames", "1", "--screenshot", dir.Path, "--data-dir", data }, "is a folder"),
            (new[] { "--headless", "--frames", "1", "--map", dir.Path, "--data-dir", data }, "is a folder, not a file"),
            (new[] { "--headless", "--input", "@" + dir.Path, "--data-dir", data }, "is a folder, not a file"),
            (new[] { "--headless", "--map", "a.json", "--build", "b.json" }, "only one of them"),
            (new[] { "--headless", "--frames", "1", "--frames", "2" }, "given twice"),
            (new[] { "--headless", "--seed", "1", "--seed", "1" }, "given twice"),
            (new[] { "--headless", "--window", "1600" }, "WIDTHxHEIGHT"),
            (new[] { "--headless", "--window", "100x100" }, "WIDTHxHEIGHT"),
            (new[] { "--headless", "--window", "-1600x900" }, "WIDTHxHEIGHT"),
        };
        foreach (var (args, says) in cases)
        {
            var (rc, err) = RunProgram(args);
            Assert.True(rc == 2, $"{string.Join(' ', args)} gave {rc}");
            Assert.Contains(says, err);
            // .NET starts each stack trace line this way, so this fails if the user is shown an
            // exception dump along with the message.
            Assert.DoesNotContain("   at ", err);
        }
        Assert.False(Directory.Exists(Path.Combine(file, "logs")));
    }

    /// <summary>A start in the builder skips the login scene, but not the configuration the menu after it needs.</summary>
    [Fact]
    public void A_build_start_fetches_the_service_configuration()
    {
        using var dir = new TempDir();
        var data = dir.File("data");
        // At 60 frames a second, 240 frames are four seconds of game time, within which the
        // configuration has to be applied.
        var (rc, err) = RunProgram("--headless", "--build", "1.json", "--frames", "240", "--data-dir", data);
        Assert.True(rc == 0, err);
        var log = File.ReadAllText(Path.Combine(data, "logs", "vantor.log"));
        Assert.Contains("LoginConfigSO.ApplyConfig complete", log);
    }

    [Fact]
    public void HelpSaysWhereScriptCoordinatesStart()
    {
        Assert.Contains("bottom-left", LaunchOptions.Usage);
        Assert.Contains("owns the pointer", LaunchOptions.Usage);
    }

    /// <summary>The built program, run as a player would start it.</summary>
    private static ProcessStartInfo Program(params string[] args)
    {
        // The location of the loaded program assembly, so the child runs the same build as the
        // in-process tests.
        var dll = typeof(AppHost).Assembly.Location;
        // Redirecting the streams requires UseShellExecute to be off. ArgumentList passes each
        // argument whole, so paths with spaces need no quoting.
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        psi.ArgumentList.Add(dll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        return psi;
    }

    [Fact]
    public void AnEndlessHeadlessRunKeepsSixtyFramesASecondAndEndsCleanlyOnCtrlC()
    {
        using var dir = new TempDir();
        var trace = dir.File("t.jsonl");
        // Zero until the program has created the trace, so it can be polled from the start.
        int Lines() => File.Exists(trace) ? File.ReadAllLines(trace).Length : 0;
        // Without --frames the run has no end of its own; only the signal further down should stop
        // it.
        using var p = Process.Start(Program("--headless", "--trace", trace, "--data-dir", dir.File("data")))!;
        try
        {
            var sw = Stopwatch.StartNew();
            while (Lines() < 10 && sw.Elapsed < TimeSpan.FromSeconds(20) && !p.HasExited) Thread.Sleep(50);
            // The wait above also ends when the program exits, and this tells that case apart from
            // a trace that has begun.
            Assert.False(p.HasExited, "an endless run stopped by itself");
            var before = Lines();
            sw.Restart();
            // Over 3 s: the trace is flushed in blocks (about a second's worth of the start-up scenes' short lines).
            Thread.Sleep(3000);
            var after = Lines();
            // Divided by the time measured and not by the nominal 3 s, since a sleep can run over.
            // At the right pace about 180 lines arrive in 3 s, which gives 60.
            var perSecond = (after - before) / sw.Elapsed.TotalSeconds;
            // An unpaced run makes thousands a second; the blocks make the margin wide.
            Assert.InRange(perSecond, 20, 120);

            // SIGINT is the signal a terminal sends on Ctrl+C. Process.Kill would end the program
            // without giving it a chance to finish its files.
            using (var kill = Process.Start("kill", new[] { "-INT", p.Id.ToString() })) kill.WaitForExit();
            Assert.True(p.WaitForExit(15_000), "Ctrl+C did not end the run");
            Assert.Equal(0, p.ExitCode);
            // Read after the exit, when the stream has an end and ReadToEnd can return.
            Assert.DoesNotContain("Unhandled", p.StandardError.ReadToEnd());
            // The play scene mutes the log file; the trace sees every line.
            Assert.Contains("ending the run", File.ReadAllText(trace));
            // The last line must parse as complete JSON, which shows that the trace was written
            // out to its end and not cut off within a block.
            var last = File.ReadAllLines(trace)[^1];
            using var doc = System.Text.Json.JsonDocument.Parse(last);
            var frame = doc.RootElement.GetProperty("frame").GetInt32();
            // Time follows from the frame count and not from the clock: frame 90 must say 1.5,
            // however long the run really took.
            Assert.Equal(frame / 60.0, doc.RootElement.GetProperty("time").GetDouble(), 4);
        }
        finally
        {
            // Reached when an assertion fails midway; without it the endless child would go on
            // running after the test.
            if (!p.HasExited) p.Kill();
        }
    }

    /// <summary>
    /// Covers a value out of range, a missing value, an unknown option, a bad key, a non-number and
    /// a missing script file. The last line is well formed and fails only on its scene name.
    /// Arguments are split at spaces, so no case can hold one inside an argument.
    /// </summary>
    [Theory]
    [InlineData("--frames 0")]
    [InlineData("--frames")]
    [InlineData("--what")]
    [InlineData("--input 1:+Nope")]
    [InlineData("--seed x")]
    [InlineData("--input @/no/such/file")]
    [InlineData("--headless --scene NoSuchScene --frames 1 --data-dir /tmp/vantor-test-badscene")]
    public void BadCommandLinesExitWithStatusTwo(string args) => Assert.Equal(2, AppHost.Main(args.Split(' ')));

    [Fact]
    public void OptionsParse()
    {
        // The seed of -4 matters here: a value with a leading dash must be read as the number and
        // not as another option.
        var o = LaunchOptions.Parse(new[] { "--scene", "TestFloor", "--headless", "--frames", "30", "--seed", "-4", "--data-dir", "/tmp/x", "--input", "1:+W" });
        Assert.Equal(("TestFloor", true, 30, -4, "/tmp/x"), (o.Scene, o.Headless, o.Frames, o.Seed, o.DataDir));
        Assert.Single(o.InputScript!);
    }

    [Fact]
    public void HeadlessProgramRunWritesATraceLinePerFrame()
    {
        using var dir = new TempDir();
        var trace = dir.File("run.jsonl");
        var rc = AppHost.Main(new[] { "--headless", "--frames", "120", "--trace", trace, "--data-dir", dir.File("data"), "--seed", "1" });
        Assert.Equal(0, rc);
        // One line for each of the 120 frames, neither one more for the start nor one fewer at the
        // end.
        Assert.Equal(120, File.ReadAllLines(trace).Length);
        Assert.True(File.Exists(Path.Combine(dir.File("data"), "logs", "vantor.log")));
    }

    /// <summary>A log file on a full disk (a link to /dev/full): the run plays to its end and exits cleanly, saying so once.</summary>
    [SkippableFact]
    public void AFullDiskUnderTheLogEndsTheRunCleanly()
    {
        // Writes to /dev/full fail as on a disk with no space left, which saves filling a real
        // one. Systems without this device skip the test.
        Skip.IfNot(File.Exists("/dev/full"), "no /dev/full on this system");
        using var dir = new TempDir();
        // The folder and the link are made before the run, so the program finds the link already
        // in place when it opens its log.
        var logs = Directory.CreateDirectory(Path.Combine(dir.File("data"), "logs")).FullName;
        File.CreateSymbolicLink(Path.Combine(logs, "vantor.log"), "/dev/full");
        var (rc, err) = RunProgram("--headless", "--offline", "--scene", "GameScene", "--frames", "60", "--data-dir", dir.File("data"));
        Assert.Equal(0, rc);
        // Counted by lines, so a message repeated for every failed write would show up as more
        // than one.
        Assert.Equal(1, err.Split('\n').Count(l => l.Contains("cannot be written")));
    }
}
