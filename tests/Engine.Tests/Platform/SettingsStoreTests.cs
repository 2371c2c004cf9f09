/*
 * Checks a typed key-value store kept in a JSON file. Changes stay in memory until Flush, so the
 * tests open a second SettingsStore on the same path to see what was really written. They cover
 * round trips, unreadable files and a write that fails just before its rename, each in its own
 * TempDir.
 */
using Vantor.Engine;

namespace Vantor.Engine.Tests.Platform;

public class SettingsStoreTests
{
    [Fact]
    public void ValuesRoundTripWithTheirTypes()
    {
        using var dir = new TempDir();
        var path = dir.File("settings.json");
        var s = new SettingsStore(path);
        s.SetInt("count", -42);
        s.SetFloat("opt_sens", 0.1f);
        s.SetString("ServerNick", "Şahin \"q\" ünlü");
        s.SetFloat("tiny", 1e-7f);
        Assert.True(s.IsDirty);
        Assert.True(s.Flush());

        var t = new SettingsStore(path);
        Assert.Equal(-42, t.GetInt("count"));
        // Compared without a tolerance: the saved text must give back exactly the same float, even
        // for 1e-7.
        Assert.Equal(0.1f, t.GetFloat("opt_sens"));
        Assert.Equal(1e-7f, t.GetFloat("tiny"));
        Assert.Equal("Şahin \"q\" ünlü", t.GetString("ServerNick"));
        // A value read as another type gives the default, as a typed store should.
        Assert.Equal(5, t.GetInt("opt_sens", 5));
        Assert.Equal("d", t.GetString("count", "d"));
        Assert.True(t.HasKey("count"));
        t.DeleteKey("count");
        Assert.False(t.HasKey("count"));
        t.DeleteAll();
        Assert.Equal(0, t.Count);
        t.Flush();
        // DeleteAll must reach the disk too, or the reopened store would show the earlier values.
        Assert.Equal(0, new SettingsStore(path).Count);
    }

    /// <summary>
    /// Not only broken syntax counts: a root that is no object, a wrong value type and 99999999999,
    /// which is beyond the int range, reject the whole file.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1,2,3]")]
    [InlineData("{\"a\":{\"int\":\"x\"}}")]
    [InlineData("{\"a\":{\"int\":99999999999}}")]
    [InlineData("")]
    public void AnUnreadableFileIsMovedAsideAndTheStoreStartsEmpty(string content)
    {
        using var dir = new TempDir();
        var path = dir.File("settings.json");
        File.WriteAllText(path, content);
        using var log = Log.Capture();
        var s = new SettingsStore(path);
        Assert.Equal(0, s.Count);
        Assert.True(log.Contains("moved to", LogLevel.Warning));
        Assert.False(File.Exists(path));
        var aside = Directory.GetFiles(dir.Path, "settings.json.broken-*");
        Assert.Single(aside);
        // The old bytes survive unchanged under the new name, and the freed path can be saved to
        // again.
        Assert.Equal(content, File.ReadAllText(aside[0]));
        s.SetInt("k", 1);
        s.Flush();
        Assert.Equal(1, new SettingsStore(path).GetInt("k"));
    }

    [Fact]
    public void AWriteCutBeforeTheRenameLeavesTheOldContent()
    {
        using var dir = new TempDir();
        var path = dir.File("settings.json");
        var s = new SettingsStore(path);
        s.SetString("k", "old");
        s.Flush();

        s.SetString("k", "new");
        using var run = RunContext.Enter();
        // The hook throws once the new content is due to replace the old file, standing in for a
        // process that dies there.
        AtomicFile.BeforeRename = _ => throw new IOException("killed between write and rename");
        try
        {
            using var log = Log.Capture();
            Assert.False(s.Flush());
            Assert.True(log.Contains("Settings not saved", LogLevel.Error));
        }
        finally { AtomicFile.BeforeRename = null; }

        Assert.Equal("old", new SettingsStore(path).GetString("k"));
        Assert.True(s.IsDirty, "the change stays pending for the next flush");
        Assert.Empty(Directory.GetFiles(dir.Path, "*.tmp"));
        Assert.True(s.Flush());
        Assert.Equal("new", new SettingsStore(path).GetString("k"));
    }
}
