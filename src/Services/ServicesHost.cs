using System.Reflection;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.AspNetCore.Http.Json;
using Vantor.Services.Http;
using Vantor.Services.Storage;

namespace Vantor.Services;

/// <summary>The address the services were reached at after binding, for the answers that name endpoints.</summary>
public sealed class ServerAddress
{
    public string BaseUrl { get; internal set; } = "";
}

/// <summary>
/// The services running in this process: every route group under one base address, over one database. Used by the
/// services program and by the game, which starts them on loopback in its own process.
/// </summary>
public sealed class ServicesHost : IAsyncDisposable
{
    private readonly WebApplication app;
    private readonly Db db;
    private readonly List<Rooms.RoomServerHost> roomServers = new();
    private int stopped;

    private ServicesHost(WebApplication app, Db db, string baseUrl)
    {
        this.app = app;
        this.db = db;
        BaseUrl = baseUrl;
    }

    /// <summary>The room servers running in this process (none when started with Rooms off).</summary>
    public IReadOnlyList<Rooms.RoomServerHost> RoomServers => roomServers;

    /// <summary>The base address the server bound, e.g. "http://127.0.0.1:40123".</summary>
    public string BaseUrl { get; }

    public IServiceProvider Services => app.Services;

    /// <summary>Starts the services: opens (and creates or migrates) the database, seeds an empty one, binds and listens.</summary>
    public static async Task<ServicesHost> StartAsync(ServicesOptions options, CancellationToken ct = default)
    {
        var dataDir = Path.GetFullPath(string.IsNullOrWhiteSpace(options.DataDir) ? "data" : options.DataDir);
        Directory.CreateDirectory(dataDir);

        var builder = WebApplication.CreateBuilder(new WebApplicationOptions
        {
            ApplicationName = typeof(ServicesHost).Assembly.GetName().Name,
            ContentRootPath = AppContext.BaseDirectory,
            EnvironmentName = Environments.Production,
        });
        LoadConfiguration(builder.Configuration, options);

        builder.Logging.ClearProviders();
        if (options.Logging is not null) options.Logging(builder.Logging);
        else if (string.Equals(builder.Configuration["Logging:Console:FormatterName"], "json", StringComparison.OrdinalIgnoreCase))
            builder.Logging.AddJsonConsole(o => o.TimestampFormat = "O");
        else builder.Logging.AddSimpleConsole(o => { o.SingleLine = true; o.TimestampFormat = "HH:mm:ss "; });

        builder.WebHost.UseUrls(options.Urls.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
        builder.WebHost.ConfigureKestrel(k =>
        {
            // The largest body any route accepts (a map upload); routes lower it further.
            k.Limits.MaxRequestBodySize = Api.Limits.MaxUploadRequestBytes;
            k.Limits.MaxRequestHeadersTotalSize = 32 * 1024;
            k.Limits.MaxRequestLineSize = 8 * 1024;
            k.AddServerHeader = false;
        });
        var settings = new ServicesSettings(builder.Configuration);
        long descriptors;
        using (var startLogs = StartLogs(options)) descriptors = DescriptorLimit.Raise(startLogs.CreateLogger("Vantor.Services"));
        // The web listener and the room servers in this process share the descriptors: half for the web, the
        // room servers split four tenths, and a tenth stays spare for what the reserve does not foresee.
        var web = builder.AddConnectionLimits(ConnectionLimitOptions.From(builder.Configuration, "web", options.Rooms ? 0.5 : 0.9, 64, descriptors,
            settings.TrustedProxies.Select(p => System.Net.IPAddress.TryParse(p, out var a) ? a : null).OfType<System.Net.IPAddress>().ToArray()));
        builder.Services.Configure<HostOptions>(o => o.ShutdownTimeout = TimeSpan.FromSeconds(10));
        builder.Services.Configure<FormOptions>(o =>
        {
            o.ValueCountLimit = 200;
            o.KeyLengthLimit = 256;
            o.ValueLengthLimit = (int)Api.Limits.MaxUploadRequestBytes; // bounded per route by the body limit
            o.MultipartBodyLengthLimit = Api.Limits.MaxUploadRequestBytes;
            o.MultipartHeadersLengthLimit = 16 * 1024;
            o.MultipartBoundaryLengthLimit = 128;
        });
        builder.Services.Configure<JsonOptions>(o =>
        {
            // Answers use the clients' field names exactly as written.
            o.SerializerOptions.PropertyNamingPolicy = null;
            o.SerializerOptions.DictionaryKeyPolicy = null;
            Vantor.Contract.Wire.Apply(o.SerializerOptions);
        });

        var database = Db.Create(ConnectionOf(options, builder.Configuration), dataDir);
        try
        {
            using (var startLogs = StartLogs(options))
                await Migrator.ApplyAsync(database, ServicesModules.AllMigrations, startLogs.CreateLogger("Vantor.Services"), ct);
            var meta = new Meta(database);
            var addressKey = Convert.FromBase64String(await meta.GetOrCreateAsync("address_key",
                () => Convert.ToBase64String(System.Security.Cryptography.RandomNumberGenerator.GetBytes(32)), ct));

            builder.Services.AddSingleton(options);
            builder.Services.AddSingleton(settings);
            builder.Services.AddSingleton(database);
            builder.Services.AddSingleton(meta);
            builder.Services.AddSingleton(new ClientAddress(settings, addressKey));
            builder.Services.AddSingleton<ServerAddress>();
            builder.Services.AddSingleton<RateLimits>();
            builder.Services.AddSingleton<RoomDirectory>();
            builder.Services.AddSingleton<Leaderboards>();
            builder.Services.AddSingleton<InviteCodes>();
            options.Services?.Invoke(builder.Services);
            foreach (var m in ServicesModules.All) m.AddServices(builder, options);

            var app = builder.Build();
            app.UseMiddleware<RequestLogging>();
            foreach (var m in ServicesModules.All) m.MapEndpoints(app);
            if (options.Seed) await app.Services.GetRequiredService<Maps.Seeder>().SeedAsync(ct);

            await app.StartAsync(ct);
            var bound = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()?.Addresses.FirstOrDefault()
                        ?? throw new InvalidOperationException("the server bound no address");
            var baseUrl = Reachable(bound);
            app.Services.GetRequiredService<ServerAddress>().BaseUrl = baseUrl;
            app.Logger.LogInformation("services listening on {BaseUrl} with {Database}", baseUrl, database.Description);
            app.Logger.LogInformation("web connections: at most {Max}, {PerAddress} per address", web.Options.MaxConnections, web.Options.PerAddress);
            var host = new ServicesHost(app, database, baseUrl);
            if (options.Rooms)
            {
                try
                {
                    var listens = options.RoomAddresses.DefaultIfEmpty("127.0.0.1:0").ToList();
                    foreach (var listen in listens)
                        host.roomServers.Add(await Rooms.RoomServerHost.StartAsync(new Rooms.RoomHostOptions { Listen = listen, ConnectionShare = 0.4 / listens.Count },
                            database, settings, options.Logging, ct));
                    // A run verified here is read by the room servers here at once; those elsewhere read it at their next poll.
                    app.Services.GetRequiredService<Records.RecordQueue>().BoardChanged += (_, mapName) =>
                    {
                        foreach (var r in host.roomServers) r.Server.BoardChanged(mapName);
                    };
                }
                catch
                {
                    await host.StopAsync();
                    throw;
                }
            }
            return host;
        }
        catch
        {
            await database.DisposeAsync();
            throw;
        }
    }

    internal static ILoggerFactory StartLogs(ServicesOptions options) =>
        LoggerFactory.Create(l => { if (options.Logging is not null) options.Logging(l); else l.AddSimpleConsole(o => o.SingleLine = true); });

    // appsettings.json is built into the assembly so the services run the same from any folder; a copy next to
    // the program, the environment and the host's overrides come on top, in that order.
    internal static void LoadConfiguration(ConfigurationManager config, ServicesOptions options)
    {
        config.Sources.Clear();
        var asm = typeof(ServicesHost).Assembly;
        using (var s = asm.GetManifestResourceStream("Vantor.Services.appsettings.json")
                       ?? throw new InvalidOperationException("appsettings.json is not built into the services"))
        {
            var copy = new MemoryStream();
            s.CopyTo(copy);
            copy.Position = 0;
            config.AddJsonStream(copy);
        }
        config.AddJsonFile(Path.Combine(AppContext.BaseDirectory, "appsettings.json"), optional: true, reloadOnChange: false);
        config.AddEnvironmentVariables();
        config.AddInMemoryCollection(options.Settings);
    }

    /// <summary>
    /// The PostgreSQL connection: --db, else "Database:Connection" from the configuration (the environment's
    /// Database__Connection keeps a password out of the process list); none means SQLite.
    /// </summary>
    internal static string? ConnectionOf(ServicesOptions options, IConfiguration config) =>
        !string.IsNullOrWhiteSpace(options.Db) ? options.Db : config["Database:Connection"] is { Length: > 0 } c ? c : null;

    // A wildcard bind is reached on loopback by this machine.
    private static string Reachable(string bound)
    {
        var u = new Uri(bound.Replace("://+", "://0.0.0.0").Replace("://*", "://0.0.0.0"));
        var host = u.Host is "0.0.0.0" or "[::]" or "::" ? "127.0.0.1" : u.Host;
        return $"{u.Scheme}://{host}:{u.Port}";
    }

    /// <summary>
    /// Stops listening, lets running requests finish (up to 10 s, or until <paramref name="cut"/> is cancelled, when
    /// what still runs is cut short) and closes the database.
    /// </summary>
    public async Task StopAsync(CancellationToken cut = default)
    {
        if (Interlocked.Exchange(ref stopped, 1) != 0) return;
        foreach (var r in roomServers) await r.StopAsync();
        try { await app.StopAsync(cut); }
        finally
        {
            await app.DisposeAsync();
            await db.DisposeAsync();
        }
    }

    /// <summary>Waits until the process is asked to stop (Ctrl+C, SIGTERM).</summary>
    public Task WaitForShutdownAsync(CancellationToken ct = default) => app.WaitForShutdownAsync(ct);

    public async ValueTask DisposeAsync() => await StopAsync();
}
