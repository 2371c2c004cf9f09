using Microsoft.Extensions.Logging;

namespace Vantor.Services;

/// <summary>How to start the services: where to listen, where the data lives, which database, and overrides.</summary>
public sealed class ServicesOptions
{
    /// <summary>Addresses to listen on, separated by ';'. The default is loopback on a free port.</summary>
    public string Urls { get; set; } = "http://127.0.0.1:0";

    /// <summary>Folder of the SQLite file and anything else kept on disk; empty means "data" in the current directory.</summary>
    public string DataDir { get; set; } = "";

    /// <summary>PostgreSQL connection string; null (or empty) uses SQLite in <see cref="DataDir"/>.</summary>
    public string? Db { get; set; }

    /// <summary>Start the embedded room server.</summary>
    public bool Rooms { get; set; } = true;

    /// <summary>Addresses (host:port) the embedded room servers listen on; empty lets the room server choose (loopback, free port).</summary>
    public IList<string> RoomAddresses { get; } = new List<string>();

    /// <summary>Configuration overrides applied last, above appsettings.json and the environment (keys like "Admin:TokenHash").</summary>
    public IDictionary<string, string?> Settings { get; } = new Dictionary<string, string?>();

    /// <summary>Where the services log; null logs to the console. The game passes its own log here.</summary>
    public Action<ILoggingBuilder>? Logging { get; set; }

    /// <summary>Registrations made before the modules' own (a module adds its defaults only where none is given).</summary>
    public Action<IServiceCollection>? Services { get; set; }

    /// <summary>Load the seed catalogue into an empty database at start.</summary>
    public bool Seed { get; set; } = true;
}
