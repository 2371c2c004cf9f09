/*
 * Checks PrefsSO against the settings store behind it: the values of a first start, the rules its
 * setters apply and the text in which switches are kept. Tests that depend on the platform or on
 * stored values set these before they first touch PrefsSO.i, because they decide what is loaded.
 * Results are read back through the property, through the store in memory, or through a second
 * store opened on the same file.
 */
using Vantor.Engine;
using Vantor.Game.State;

namespace Vantor.Game.Tests.State;

public class PrefsTests : IDisposable
{
    private readonly TestEnv env = new();

    public void Dispose()
    {
        env.Dispose();
    }

    /// <summary>
    /// A second store reads the file itself, so it shows only what has been flushed and not what is
    /// merely set in memory.
    /// </summary>
    private static SettingsStore OnDisk() => new(Settings.Store.FilePath);

    [Fact]
    public void First_start_on_a_phone_writes_and_flushes_the_switches()
    {
        PlatformInfo.IsDesktop = false;
        var p = PrefsSO.i;
        Assert.Equal(2.0f, p.Sensitivity);
        Assert.Equal("", p.SelectedFlag);
        Assert.Equal("", p.ServerNick);
        Assert.True(p.isMusicActive && p.isFxActive && p.isChatActive && p.isInputGuiActive);
        var disk = OnDisk();
        foreach (var key in new[] { "b_music", "b_fx", "b_chat", "b_inputgui" }) Assert.Equal("True", disk.GetString(key));
        // Unlike the four switches, sensitivity and console mode are answered from their defaults
        // and are not written on a first start.
        Assert.False(disk.HasKey("opt_sens"));
        Assert.False(p.ConsoleMode);
        Assert.False(Settings.Store.HasKey("ConsoleMode"));
    }

    [Fact]
    public void First_start_on_a_desktop_has_sensitivity_one()
    {
        PlatformInfo.IsDesktop = true;
        Assert.Equal(1.0f, PrefsSO.i.Sensitivity);
    }

    [Theory]
    [InlineData(0.4f, 2.0f)]
    [InlineData(0.5f, 0.5f)]
    [InlineData(0.0f, 2.0f)]
    [InlineData(7.5f, 7.5f)]
    [InlineData(float.NaN, 2.0f)]
    [InlineData(float.PositiveInfinity, 2.0f)]
    [InlineData(float.NegativeInfinity, 2.0f)]
    public void Sensitivity_below_half_becomes_two(float set, float stored)
    {
        // On a desktop the default is 1.0, so a 2.0 here can only come from the setter's rule. The
        // limit is inclusive: 0.5 is kept, 0.4 becomes 2.0, and so does a value that is not
        // finite.
        PlatformInfo.IsDesktop = true;
        var p = PrefsSO.i;
        p.Sensitivity = set;
        Assert.Equal(stored, p.Sensitivity);
        Assert.Equal(stored, Settings.Store.GetFloat("opt_sens"));
    }

    /// <summary>A hand-edited settings file with a sensitivity that is no number loads the platform default.</summary>
    [Theory]
    [InlineData("\"NaN\"")]
    [InlineData("\"Infinity\"")]
    [InlineData("\"-Infinity\"")]
    [InlineData("1e999")]
    public void A_stored_non_finite_sensitivity_loads_the_default(string stored)
    {
        // The desktop default of 1.0 is distinct from the setter's 2.0, which shows that loading
        // falls back to the default. 1e999 is a valid JSON number but overflows a float.
        PlatformInfo.IsDesktop = true;
        var path = Settings.Store.FilePath;
        File.WriteAllText(path, "{\"opt_sens\":{\"float\":" + stored + "}}");
        // The text was written behind the current store's back, so a new store is opened to read
        // it.
        Settings.Store = new SettingsStore(path);
        Assert.Equal(1.0f, PrefsSO.i.Sensitivity);
    }

    [Fact]
    public void A_stored_low_sensitivity_loads_unchanged()
    {
        // The lower limit belongs to the setter alone; 0.3 comes back as stored, where assigning
        // it would give 2.0.
        Settings.Store.SetFloat("opt_sens", 0.3f);
        Assert.Equal(0.3f, PrefsSO.i.Sensitivity);
    }

    [Fact]
    public void Nick_is_cut_to_fifteen_and_an_empty_nick_changes_nothing()
    {
        var p = PrefsSO.i;
        // Twenty letters go in and the first fifteen, A to O, remain.
        p.ServerNick = "ABCDEFGHIJKLMNOPQRST";
        Assert.Equal("ABCDEFGHIJKLMNO", p.ServerNick);
        Assert.Equal("ABCDEFGHIJKLMNO", OnDisk().GetString("ServerNick"));
        p.ServerNick = "";
        Assert.Equal("ABCDEFGHIJKLMNO", p.ServerNick);
        // Nothing is waiting to be written, so the empty nick did not touch the store.
        Assert.False(Settings.Store.IsDirty);
        // A nick of exactly fifteen characters is the longest that passes uncut.
        p.ServerNick = "Exactly15chars!";
        Assert.Equal("Exactly15chars!", p.ServerNick);
    }

    [Theory]
    [InlineData("True", true)]
    [InlineData("true", false)]
    [InlineData("1", false)]
    [InlineData("", false)]
    [InlineData("False", false)]
    public void Switches_read_true_only_for_exact_True(string stored, bool expected)
    {
        // Both keys get the same text because the switches and the console mode share one rule:
        // the comparison is exact, and "true" or "1" reads as off.
        Settings.Store.SetString("b_chat", stored);
        Settings.Store.SetString("ConsoleMode", stored);
        var p = PrefsSO.i;
        Assert.Equal(expected, p.isChatActive);
        Assert.Equal(expected, p.ConsoleMode);
    }

    [Fact]
    public void Setters_write_the_text_forms()
    {
        var p = PrefsSO.i;
        // Setters must write True and False with a capital, since that is the only spelling the
        // getters take for on.
        p.isFxActive = false;
        p.ConsoleMode = true;
        p.SelectedFlag = "tr";
        Assert.Equal("False", Settings.Store.GetString("b_fx"));
        Assert.Equal("True", Settings.Store.GetString("ConsoleMode"));
        Assert.Equal("tr", Settings.Store.GetString("Pref_SelectedFlag"));
        Assert.False(p.isFxActive);
        Assert.True(p.ConsoleMode);
    }
}
