/*
 * Runs a clean-up pass when the service starts and another at each hourly tick, until the stop
 * token is cancelled. The stores prune their own rows first, then stale rows are deleted directly
 * over one connection. No transaction spans a pass, so a failure keeps the earlier deletions and
 * skips the rest until the next tick.
 */
using Dapper;
using Vantor.Services.Maps;
using Vantor.Services.Storage;

namespace Vantor.Services;

/// <summary>Hourly clean-up of what only matters for a while: rate counters, old plays, unused invite codes, empty rooms' assignments, gone room servers.</summary>
internal sealed class Maintenance(Db db, RateLimits limits, MapCatalogue maps, InviteCodes codes, RoomDirectory rooms, ILogger<Maintenance> log) : BackgroundService
{
    protected override async Task ExecuteAsync(CancellationToken stop)
    {
        using var timer = new PeriodicTimer(TimeSpan.FromHours(1));
        do
        {
            try
            {
                await limits.PruneAsync(stop);
                await maps.PrunePlaysAsync(stop);
                await codes.PruneAsync(stop);
                await rooms.PruneAsync(TimeSpan.FromHours(1), stop);
                await using var c = await db.OpenAsync(stop);
                // 24 × 60 × 60 × 1000 = 86,400,000 milliseconds, one day back.
                var day = Db.Now() - 86_400_000L;
                await c.ExecuteAsync("DELETE FROM invite_clicks WHERE at < @day", new { day });
                // Rows that refer to a server go before the server itself, because these
                // subqueries find stale ids through room_servers.
                await c.ExecuteAsync("DELETE FROM room_online WHERE server_id IN (SELECT id FROM room_servers WHERE heartbeat_at < @day)", new { day });
                await c.ExecuteAsync("DELETE FROM room_assignments WHERE server_id IN (SELECT id FROM room_servers WHERE heartbeat_at < @day)", new { day });
                await c.ExecuteAsync("DELETE FROM room_servers WHERE heartbeat_at < @day", new { day });
            }
            catch (Exception e) when (e is not OperationCanceledException)
            {
                log.LogWarning(e, "clean-up failed; tried again in an hour");
            }
        }
        while (await timer.WaitForNextTickAsync(stop));
    }
}
