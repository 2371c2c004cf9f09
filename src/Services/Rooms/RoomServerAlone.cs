/*
 * Migrates the shared database, starts one RoomServerHost on it, then waits until Ctrl+C, SIGTERM
 * or process exit completes a single task, and stops the host while the database is still open.
 */
using Vantor.Services.Storage;

namespace Vantor.Services.Rooms;

/// <summary>A room server as a process of its own: the shared configuration, the shared database, no web services.</summary>
public static class RoomServerAlone
{
    public static async Task<int> RunAsync(ServicesOptions options, RoomHostOptions room)
    {
        var config = new ConfigurationManager();
        ServicesHost.LoadConfiguration(config, options);
        var settings = new ServicesSettings(config);
        // A blank DataDir becomes "data" under the current working directory.
        var dataDir = Path.GetFullPath(string.IsNullOrWhiteSpace(options.DataDir) ? "data" : options.DataDir);
        await using var db = Db.Create(ServicesHost.ConnectionOf(options, config), dataDir);
        // Migrations must finish before the host starts, because StartAsync registers the server
        // in the database.
        using (var logs = LoggerFactory.Create(l => { if (options.Logging is not null) options.Logging(l); else l.AddSimpleConsole(o => o.SingleLine = true); }))
            await Migrator.ApplyAsync(db, ServicesModules.AllMigrations, logs.CreateLogger("Vantor.Rooms"));
        await using var host = await RoomServerHost.StartAsync(room, db, settings, options.Logging);
        Console.WriteLine($"room server {host.Name} at {host.IpPort}");
        var done = new TaskCompletionSource();
        // Cancelling the default kill leaves time for StopAsync; TrySetResult tolerates repeated
        // signals, where SetResult would throw.
        Console.CancelKeyPress += (_, e) => { e.Cancel = true; done.TrySetResult(); };
        AppDomain.CurrentDomain.ProcessExit += (_, _) => done.TrySetResult();
        using var term = System.Runtime.InteropServices.PosixSignalRegistration.Create(System.Runtime.InteropServices.PosixSignal.SIGTERM, c =>
        {
            c.Cancel = true;
            done.TrySetResult();
        });
        await done.Task;
        // The later dispose calls StopAsync again, which returns at once through its stopped flag.
        await host.StopAsync();
        return 0;
    }
}
