namespace Vantor.Game.Telemetry;

/// <summary>The facts of the map being played, as the statistics report them.</summary>
public sealed record LastMapFacts(string? Name, string? Id, string? Nick, string? Version, string? Featured);

/// <summary>
/// Where the statistics sender reads the values that other subsystems own (the service configuration, the room,
/// the invite code, the map's facts, the player profile). Each subsystem points its entry at its own state when it
/// starts; until then an entry answers what a fresh program run has (no address, no room code yet).
/// </summary>
public sealed class StatsSources
{
    /// <summary>The statistics endpoint (the "/newstat" address of the statistics host).</summary>
    public Func<string> UrlStatsApi = () => "";
    public Func<string> MapFormatVersion = () => "";
    /// <summary>The room of the current map as the map service named it ("testmap" until it does).</summary>
    public Func<string> ServerRoom = () => "testmap";
    /// <summary>The player's level.</summary>
    public Func<int> Level = () => 0;
    /// <summary>The room's invite code; "---" until the room answered with one.</summary>
    public Func<string> RoomCode = () => "---";
    public Func<string> JoinCode = () => "---";
    public Func<string> ServerName = () => "";
    public Func<LastMapFacts> LastMap = () =>
    {
        var m = State.LastMapSO.i;
        return new LastMapFacts(m.LastMapName, m.LastMapId, m.LastMapNick, m.LastMapVersion, m.LastMapFeatured);
    };
    /// <summary>The platform player profile (empty when nobody signed in to a game service).</summary>
    public Func<string> SocialId = () => "";
    public Func<string> SocialUserName = () => "";
    public Func<string> InstallerName = () => "";
    public Func<string> InstallMode = () => "Unknown";
    /// <summary>The sign-in proofs of the game services, each null when absent.</summary>
    public Func<string?> GameCenterAuth = () => null;
    public Func<string?> PlayGamesAuth = () => null;
    public Func<string> ScenePlatform = () => Engine.Platform.PlatformInfo.Kind.ToString();
}
