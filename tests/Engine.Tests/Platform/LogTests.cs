using Vantor.Engine;

namespace Vantor.Engine.Tests.Platform;

public class LogTests
{
    [Fact]
    public void FileIsRotatedAndBoundedAndSilentWhileSwitchedOff()
    {
        using var dir = new TempDir();
        var oldMax = Log.MaxFileBytes;
        Log.ToConsole = false;
        try
        {
            Log.MaxFileBytes = 2000;
            Log.OpenFile(dir.Path, "t.log");
            for (var i = 0; i < 400; i++) Log.Info($"line {i} " + new string('x', 40));
            Log.Enabled = false;
            Log.Error("never written");
            Log.Enabled = true;
            Log.CloseFile();

            var files = Directory.GetFiles(dir.Path).Select(Path.GetFileName).Order().ToArray();
            Assert.Equal(new[] { "t.1.log", "t.2.log", "t.3.log", "t.log" }, files);
            foreach (var f in Directory.GetFiles(dir.Path)) Assert.True(new FileInfo(f).Length < 2200);
            var all = string.Concat(Directory.GetFiles(dir.Path).Select(File.ReadAllText));
            Assert.Contains("line 399", all);
            Assert.DoesNotContain("never written", all);
        }
        finally
        {
            Log.MaxFileBytes = oldMax;
            Log.ToConsole = true;
            Log.CloseFile();
        }
    }
}
