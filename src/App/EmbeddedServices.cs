using Microsoft.Extensions.Logging;
using LogLevel = Microsoft.Extensions.Logging.LogLevel;
using Vantor.Engine;
using Vantor.Game.Online;
using Vantor.Services;

namespace Vantor.App;

/// <summary>
/// The services the game talks to: by default started in this process on loopback (a free port) with their data in
/// "server" in the player's data folder; <c>--server URL</c> uses services elsewhere; <c>--offline</c> uses none.
/// </summary>
internal sealed class EmbeddedServices
{
    /// <summary>The folder of the embedded services' data inside the player's data folder.</summary>
    public const string DataFolder = DeleteAccount.ServicesDataFolder;

    private ServicesHost? host;

    public bool Failed { get; private init; }

    public string Error { get; private init; } = "";

    public string BaseUrl { get; private init; } = "";

    public static EmbeddedServices Connect(LaunchOptions options)
    {
        if (options.Offline)
        {
            // No address at all: every request fails at once, so the login scene shows that there is no connection
            // and no play scene is sent back to the menu by its internet check.
            ApiConfigSO.UseServices("");
            InternetCheckSO.i.internet_check = false;
            OfflineMode.Enter(noServicesAtAll: true);
            return new EmbeddedServices();
        }
        if (options.ServerUrl is { } url)
        {
            ApiConfigSO.UseServices(url);
            return new EmbeddedServices { BaseUrl = url };
        }
        try
        {
            var dataDir = Path.Combine(AppPaths.PersistentDataPath, DataFolder);
            var host = ServicesHost.StartAsync(new ServicesOptions
            {
                Urls = "http://127.0.0.1:0",
                DataDir = dataDir,
                Db = null,
                Rooms = true,
                Logging = l => l.ClearProviders().SetMinimumLevel(LogLevel.Information)
                    .AddFilter("Microsoft", LogLevel.Warning).AddFilter("System", LogLevel.Warning)
                    .AddProvider(new GameLogProvider()),
            }).GetAwaiter().GetResult();
            ApiConfigSO.UseServices(host.BaseUrl);
            return new EmbeddedServices { host = host, BaseUrl = host.BaseUrl };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException or System.Data.Common.DbException or AggregateException)
        {
            Log.Error("Services: " + e.Message);
            return new EmbeddedServices { Failed = true, Error = e.Message };
        }
    }

    /// <summary>
    /// Stops the embedded services: running requests finish, the database is closed. Requests and workers still
    /// running after <paramref name="within"/> are cut short (a signal leaves little time; 15 s otherwise).
    /// </summary>
    public void Stop(TimeSpan? within = null)
    {
        if (host is null) return;
        var h = host;
        host = null;
        var bound = within ?? TimeSpan.FromSeconds(15);
        try
        {
            using var cut = new CancellationTokenSource(bound);
            if (!h.StopAsync(cut.Token).Wait(bound + TimeSpan.FromSeconds(1))) Log.Warning($"Services: did not stop within {bound.TotalSeconds:0.#} seconds");
            else Log.Info("Services stopped");
        }
        catch (AggregateException e) { Log.Error("Services: stopping failed: " + e.GetBaseException().Message); }
    }
}

/// <summary>Puts the services' log lines into the game's log.</summary>
internal sealed class GameLogProvider : ILoggerProvider
{
    public ILogger CreateLogger(string categoryName) => new Logger(categoryName);

    public void Dispose() { }

    private sealed class Logger(string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => logLevel >= LogLevel.Information;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            if (!IsEnabled(logLevel)) return;
            var text = "[services] " + formatter(state, exception) + (exception is null ? "" : " " + exception.Message);
            switch (logLevel)
            {
                case LogLevel.Information: Engine.Platform.Log.Info(text); break;
                case LogLevel.Warning: Engine.Platform.Log.Warning(text); break;
                default: Engine.Platform.Log.Error(text + " (" + category + ")"); break;
            }
        }
    }
}
