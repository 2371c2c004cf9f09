/*
 * Checks the static helpers in GameUtils and ExtensionMath with tables of inputs and results, then
 * the device id taken from the stored profile id, and the starting values of the session assets.
 * UtilsTests calls its functions without an environment. DeviceIdTests and SessionStateTests
 * create a TestEnv for each case, because they work on the settings store and the shared assets.
 */
using System.Numerics;
using Vantor.Engine;
using Vantor.Game.State;

namespace Vantor.Game.Tests.State;

public class UtilsTests
{
    /// <summary>
    /// True means the app version is at least the map's. Parts compare as numbers, so 1.10 is above
    /// 1.2, and a missing part ranks below zero, so 1.2 is under 1.2.0. A missing map version lets
    /// the map through, while text that is no version does not; a lone 1 fails even against itself.
    /// </summary>
    [Theory]
    [InlineData("1.2", "1.2", true)]
    [InlineData("1.2", "1.10", false)]
    [InlineData("1.2", null, true)]
    [InlineData("1.2", "abc", false)]
    [InlineData("1.5.1", "1.5", true)]
    [InlineData("1.5.1", "1.5.0", true)]
    [InlineData("1.5.1", "1.5.1", true)]
    [InlineData("1.5.1", "1.5.1.0", false)]
    [InlineData("1.5.1", "1.6", false)]
    [InlineData("1.5.1", "2.0", false)]
    [InlineData("1.2", "1.2.0", false)]
    [InlineData("1.2.0", "1.2", true)]
    [InlineData("2.0", "1.9.9.9", true)]
    [InlineData("1.5.1", "1.5.1.0.0", false)]
    [InlineData("1", "1", false)]
    [InlineData("1.2", "-1.0", false)]
    public void CompareVersions_table(string appv, string? mapv, bool expected)
    {
        using var log = Log.Capture();
        Assert.Equal(expected, GameUtils.CompareVersions(appv, mapv));
        Assert.True(log.Contains("appv: " + appv));
        if (mapv is null) Assert.True(log.Contains("TODO: fix, mapv null geldi devam ediliyor... ", LogLevel.Error));
        if (mapv == "abc") Assert.True(log.Contains("CompareVersions Err: ", LogLevel.Error));
    }

    /// <summary>
    /// The value is multiplied by a thousand and cut: 1.2345 gives 1234.5 and then 1234, and the
    /// negative gives -1234, not -1235. NaN, the infinities and results outside the int range give
    /// int.MinValue, whatever their sign.
    /// </summary>
    [Theory]
    [InlineData(1.2345f, 1234)]
    [InlineData(-1.2345f, -1234)]
    [InlineData(0f, 0)]
    [InlineData(0.0009f, 0)]
    [InlineData(-0.0009f, 0)]
    [InlineData(-2000000.5f, -2000000500)]
    [InlineData(float.PositiveInfinity, int.MinValue)]
    [InlineData(float.NegativeInfinity, int.MinValue)]
    [InlineData(float.NaN, int.MinValue)]
    [InlineData(1e12f, int.MinValue)]
    [InlineData(-1e12f, int.MinValue)]
    public void ToIntPow3_truncates_toward_zero(float v, int expected) => Assert.Equal(expected, ExtensionMath.ToIntPow3(v));

    /// <summary>
    /// The way back from ToIntPow3: 1234 is divided by a thousand to 1.234. Digits cut on the way
    /// in do not return.
    /// </summary>
    [Fact]
    public void ToFloatPow3_gives_thousandths()
    {
        Assert.Equal(1.234f, ExtensionMath.ToFloatPow3(1234));
        Assert.Equal(-0.001f, ExtensionMath.ToFloatPow3(-1));
    }

    /// <summary>
    /// Snaps to multiples of num/den. With a step of 0.5, 0.74 is 1.48 steps and becomes one step,
    /// 0.5. Exact halves go to the even step: 0.25 is 0.5 steps and gives 0, 0.75 is 1.5 steps and
    /// gives two, and -1.25 is -2.5 steps and gives minus two.
    /// </summary>
    [Theory]
    [InlineData(0.74f, 1, 2, 0.5f)]
    [InlineData(0.76f, 1, 2, 1.0f)]
    [InlineData(0.25f, 1, 2, 0.0f)]
    [InlineData(0.75f, 1, 2, 1.0f)]
    [InlineData(-1.25f, 1, 2, -1.0f)]
    [InlineData(-0.75f, 1, 2, -1.0f)]
    [InlineData(0.07f, 1, 20, 0.05f)]
    [InlineData(0.08f, 1, 20, 0.1f)]
    [InlineData(3.3f, 1, 1, 3.0f)]
    public void Snap_table(float v, float num, float den, float expected) => Assert.Equal(expected, ExtensionMath.Snap(v, num, den));

    [Fact]
    public void Snap_of_a_vector_snaps_each_axis() =>
        Assert.Equal(new Vector3(0.5f, 0f, 1f), ExtensionMath.Snap(new Vector3(0.74f, 0.25f, 0.75f), 1, 2));

    /// <summary>
    /// The codes are compared with case, so "de" is not taken for "DE", and an empty code is
    /// outside the regions.
    /// </summary>
    [Theory]
    [InlineData("DE", true)]
    [InlineData("GB", true)]
    [InlineData("OE", true)]
    [InlineData("US", false)]
    [InlineData("de", false)]
    [InlineData("", false)]
    public void Gdpr_regions(string code, bool expected) => Assert.Equal(expected, GameUtils.IsGdprRegion(code));

    [Fact]
    public void Without_a_window_there_is_no_device_to_draw_instanced()
    {
        // Without a graphics device both answer false instead of throwing.
        Assert.False(GameUtils.isDeviceGL2());
        Assert.False(GameUtils.instancingSupported());
    }
}

public class DeviceIdTests : IDisposable
{
    private readonly TestEnv env = new();

    public void Dispose() => env.Dispose();

    [Fact]
    public void The_profile_id_is_made_once_and_kept_in_the_store()
    {
        // The second call must return the same id, and the new store opened on the file shows that
        // the id was saved when it was made.
        var a = GameUtils.DeviceID();
        Assert.Equal(32, a.Length);
        Assert.Equal(a, GameUtils.DeviceID());
        Assert.Equal(a, new SettingsStore(Settings.Store.FilePath).GetString(LocalProfile.KeyProfileId));
    }

    [Fact]
    public void A_short_profile_id_gives_an_empty_device_id()
    {
        // Three characters are too few for an id, and the result is an empty text instead of a
        // shortened id or an exception.
        Settings.Store.SetString(LocalProfile.KeyProfileId, "abc");
        Assert.Equal("", GameUtils.DeviceID());
    }

    [Fact]
    public void A_missing_profile_gives_fail_and_a_number()
    {
        // Replaces the source of the profile id for this runtime, so the lookup finds none.
        GameUtils.ProfileIds.Of(env.H.Runtime).Source = () => null;
        using var log = Log.Capture();
        var id = GameUtils.DeviceID();
        Assert.StartsWith("fail: ", id);
        // What follows the prefix must be a whole number; both ends of the range below are
        // included.
        var n = int.Parse(id["fail: ".Length..]);
        Assert.InRange(n, 10000, 99998);
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Error);
    }
}

public class SessionStateTests : IDisposable
{
    private readonly TestEnv env = new();

    public void Dispose() => env.Dispose();

    [Fact]
    public void Session_assets_have_their_defaults_and_are_single()
    {
        Assert.Same(GameStateSO.i, GameStateSO.i);
        Assert.Equal(GameMode.Undef, GameStateSO.i.GameMode);
        Assert.False(GameStateSO.i.gameActive);
        Assert.Equal("GameSceneDebugMap", LastMapSO.i.LastMapName);
        Assert.Equal("GameSceneDebugMapID", LastMapSO.i.LastMapId);
        Assert.Equal("", LastMapSO.i.LastMapNick);
        // The numeric values are pinned, so reordering the enum's members without giving them
        // numbers fails here.
        Assert.Equal(1, (int)GameMode.Normal);
        Assert.Equal(2, (int)GameMode.Season);
    }
}
