using System.Security.Cryptography;
using Dapper;

namespace Vantor.Services.Storage;

/// <summary>A room behind an invite code, with the server name it was last asked for.</summary>
public sealed class InviteRoom
{
    public int Code { get; init; }
    public string Room { get; init; } = "";
    public string Server { get; init; } = "";
}

/// <summary>
/// Six-digit room codes. A room keeps its code for as long as it is asked for; codes unused for
/// <see cref="KeepDays"/> days are given up. Codes are random, so they tell nothing about other rooms.
/// </summary>
public sealed class InviteCodes
{
    public const int Min = 100_000, Max = 999_999;
    public const int KeepDays = 30;

    private readonly Db db;

    public InviteCodes(Db db) => this.db = db;

    /// <summary>The code of a room, made on first request.</summary>
    public async Task<int> GetOrCreateAsync(string server, string room, CancellationToken ct = default)
    {
        await using var c = await db.OpenAsync(ct);
        var now = Db.Now();
        var existing = await c.QueryFirstOrDefaultAsync<int?>("SELECT code FROM invite_codes WHERE room = @room", new { room });
        if (existing is { } code)
        {
            await c.ExecuteAsync("UPDATE invite_codes SET server = @server, used_at = @now WHERE code = @code", new { server, now, code });
            return code;
        }
        for (var attempt = 0; attempt < 32; attempt++)
        {
            var candidate = RandomNumberGenerator.GetInt32(Min, Max + 1);
            // A clash on the code tries another; a clash on the room means someone else just made its code.
            await c.ExecuteAsync("""
                INSERT INTO invite_codes (code, room, server, created_at, used_at) VALUES (@candidate, @room, @server, @now, @now)
                ON CONFLICT DO NOTHING
                """, new { candidate, room, server, now });
            var got = await c.QueryFirstOrDefaultAsync<int?>("SELECT code FROM invite_codes WHERE room = @room", new { room });
            if (got is { } g) return g;
        }
        throw new InvalidOperationException("no free invite code found");
    }

    public async Task<InviteRoom?> FindAsync(int code, CancellationToken ct = default)
    {
        if (code is < Min or > Max) return null;
        await using var c = await db.OpenAsync(ct);
        return await c.QueryFirstOrDefaultAsync<InviteRoom>("SELECT code, room, server FROM invite_codes WHERE code = @code", new { code });
    }

    /// <summary>Gives up codes nobody asked for in <see cref="KeepDays"/> days.</summary>
    public async Task<int> PruneAsync(CancellationToken ct = default)
    {
        await using var c = await db.OpenAsync(ct);
        return await c.ExecuteAsync("DELETE FROM invite_codes WHERE used_at < @t", new { t = Db.Now() - KeepDays * 86_400_000L });
    }
}
