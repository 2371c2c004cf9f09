/*
 * Tests the log file's behaviour at its limits: a device that refuses writes, rotation by size,
 * and logging while switched off. Log is static, so both tests save or reset its settings and
 * close the file in a finally block; otherwise a failure here would carry over into other tests.
 */
using Vantor.Engine;

namespace Vantor.Engine.Tests.Platform;

public class LogTests
{
    /// <summary>A full disk (Linux's /dev/full): writing, flushing, rotating and closing never throw, and the console hears of it once.</summary>
    [SkippableFact]
    public void AFullDiskIsReportedOnceAndNeverThrows()
    {
        Skip.IfNot(File.Exists("/dev/full"), "no /dev/full on this system");
        using var run = RunContext.Enter();
        var oldMax = Log.MaxFileBytes;
        var oldErr = Console.Error;
        var err = new StringWriter();
        // The complaint about an unwritable file goes to standard error, so that is captured.
        // Ordinary console output is off.
        Console.SetError(err);
        Log.ToConsole = false;
        try
        {
            // Fifty lines of over 40 characters far exceed 300 bytes, so the size limit is passed
            // while writes are failing.
            Log.MaxFileBytes = 300;
            Log.OpenFile("/dev", "full");
            for (var i = 0; i < 50; i++) Log.Error($"line {i} " + new string('x', 40));
            Log.Flush();
            Log.CloseFile();
            Log.OpenFile("/dev", "full");
            Log.Info("one more");
            Log.CloseFile();
        }
        finally
        {
            Console.SetError(oldErr);
            Log.MaxFileBytes = oldMax;
            Log.ToConsole = true;
            Log.CloseFile();
        }
        var said = err.ToString();
        Assert.Equal(2, said.Split('\n').Count(l => l.Contains("cannot be written"))); // once per opening
    }

    [Fact]
    public void FileIsRotatedAndBoundedAndSilentWhileSwitchedOff()
    {
        using var dir = new TempDir();
        using var run = RunContext.Enter();
        var oldMax = Log.MaxFileBytes;
        Log.ToConsole = false;
        try
        {
            // 400 lines of about 50 characters make some 20,000 bytes, ten times the limit, so
            // older files must have been dropped for only four to remain.
            Log.MaxFileBytes = 2000;
            Log.OpenFile(dir.Path, "t.log");
            for (var i = 0; i < 400; i++) Log.Info($"line {i} " + new string('x', 40));
            // Switching off mutes Info only; warnings and errors still reach the file.
            Log.Enabled = false;
            Log.Info("never written");
            Log.Warning("muted warning kept");
            Log.Error("muted error kept");
            Log.Enabled = true;
            // Closing first puts the remaining text on disk before the files are read.
            Log.CloseFile();

            var files = Directory.GetFiles(dir.Path).Select(Path.GetFileName).Order().ToArray();
            Assert.Equal(new[] { "t.1.log", "t.2.log", "t.3.log", "t.log" }, files);
            // A file may pass the limit of 2000 by a little, so the bound leaves room for about
            // one more line.
            foreach (var f in Directory.GetFiles(dir.Path)) Assert.True(new FileInfo(f).Length < 2200);
            var all = string.Concat(Directory.GetFiles(dir.Path).Select(File.ReadAllText));
            Assert.Contains("line 399", all);
            Assert.DoesNotContain("never written", all);
            Assert.Contains("[WARN] muted warning kept", all);
            Assert.Contains("[ERROR] muted error kept", all);
        }
        finally
        {
            Log.MaxFileBytes = oldMax;
            Log.ToConsole = true;
            Log.CloseFile();
        }
    }
}
