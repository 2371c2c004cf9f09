using Microsoft.Extensions.Configuration;

namespace Vantor.Services;

/// <summary>
/// The shared settings read from the configuration (appsettings.json, then the environment, then the host's
/// overrides). Values are read once at start; a running service does not change its limits underneath a request.
/// </summary>
public sealed class ServicesSettings
{
    public IConfiguration Config { get; }

    public ServicesSettings(IConfiguration config)
    {
        Config = config;
        PublicUrl = (config["Services:PublicUrl"] ?? "").TrimEnd('/');
        ServerName = config["Services:ServerName"] is { Length: > 0 } n ? n : "vantor";
        MapFormatVersion = config["Services:MapFormatVersion"] is { Length: > 0 } v ? v : "1.5.1";
        TrustedProxies = config.GetSection("Services:TrustedProxies").Get<string[]>() ?? Array.Empty<string>();
        RoomCheckValue = config.GetValue("Rooms:CheckValue", 0);
        RoomLiveSeconds = Math.Max(2, config.GetValue("Rooms:LiveSeconds", 20));
        RoomCapacity = Math.Max(1, config.GetValue("Rooms:Capacity", 200));
        MaxDocumentBytes = config.GetValue("Maps:MaxDocumentBytes", 2 * 1024 * 1024);
        MaxImageBytes = config.GetValue("Maps:MaxImageBytes", 512 * 1024);
        MaxImagePixels = config.GetValue("Maps:MaxImagePixels", 4 * 1024 * 1024);
        MapUploadsPerHour = config.GetValue("Maps:UploadsPerHour", 20);
        MatchesPerHour = config.GetValue("Maps:MatchesPerHour", 3600);
        ListDefaultLimit = Math.Clamp(config.GetValue("Maps:ListDefaultLimit", 25), 1, 100);
        ListMaxLimit = Math.Clamp(config.GetValue("Maps:ListMaxLimit", 100), 1, 100);
        PopularDays = Math.Clamp(config.GetValue("Maps:PopularDays", 7), 1, 60);
        ExtraSeason = config["Seasons:ExtraSeason"] is { Length: > 0 } es ? es : "s4";
        InviteClickSeconds = Math.Max(10, config.GetValue("Invites:ClickSeconds", 1800));
        UserKeysPerHour = config.GetValue("Users:KeysPerHour", 30);
        StatsMaxEvents = Math.Max(100, config.GetValue("Stats:MaxEvents", 200_000));
        StatsMaxFields = Math.Clamp(config.GetValue("Stats:MaxFields", 64), 1, 1000);
        StatsMaxValueLength = Math.Clamp(config.GetValue("Stats:MaxValueLength", 512), 16, 16384);
        StatsEventsPerMinute = config.GetValue("Stats:EventsPerMinute", 120);
        GhostMaxFileBytes = config.GetValue("Ghosts:MaxFileBytes", 256 * 1024);
        GhostUploadsPerHour = config.GetValue("Ghosts:UploadsPerHour", 120);
        GhostLimit = Math.Max(1, config.GetValue("Check:ghost_limit", 49));
        AdminTokenHash = config["Admin:TokenHash"] ?? "";
        AdminFailuresPerWindow = Math.Max(1, config.GetValue("Admin:FailuresPerWindow", 5));
        AdminFailureWindowSeconds = Math.Max(1, config.GetValue("Admin:FailureWindowSeconds", 900));
    }

    /// <summary>The address clients reach the services at; empty means the address the server bound.</summary>
    public string PublicUrl { get; }
    public string ServerName { get; }
    public string MapFormatVersion { get; }
    public string[] TrustedProxies { get; }

    /// <summary>The value room servers expect in every join ("c"); the game's own copy comes from the same file.</summary>
    public int RoomCheckValue { get; }
    public int RoomLiveSeconds { get; }
    public int RoomCapacity { get; }

    public int MaxDocumentBytes { get; }
    public int MaxImageBytes { get; }
    public int MaxImagePixels { get; }
    public int MapUploadsPerHour { get; }
    public int MatchesPerHour { get; }
    public int ListDefaultLimit { get; }
    public int ListMaxLimit { get; }
    public int PopularDays { get; }
    public string ExtraSeason { get; }
    public int InviteClickSeconds { get; }
    public int UserKeysPerHour { get; }
    public int StatsMaxEvents { get; }
    public int StatsMaxFields { get; }
    public int StatsMaxValueLength { get; }
    public int StatsEventsPerMinute { get; }
    public int GhostMaxFileBytes { get; }
    public int GhostUploadsPerHour { get; }
    public int GhostLimit { get; }
    public string AdminTokenHash { get; }
    public int AdminFailuresPerWindow { get; }
    public int AdminFailureWindowSeconds { get; }

    /// <summary>The base address of a route group: its "Hosts" override, else the public (or bound) address plus the group's path.</summary>
    public string HostBase(string host, string group, string boundUrl)
    {
        var over = Config["Hosts:" + host];
        if (!string.IsNullOrWhiteSpace(over)) return over.TrimEnd('/');
        var root = PublicUrl.Length > 0 ? PublicUrl : boundUrl.TrimEnd('/');
        return root + group;
    }
}
