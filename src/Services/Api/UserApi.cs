using System.Security.Cryptography;
using System.Text;
using Dapper;
using Microsoft.AspNetCore.Http;
using Vantor.Services.Http;
using Vantor.Services.Storage;

namespace Vantor.Services.Api;

/// <summary>
/// User keys: a new random key per request, of which only a hash is kept; deletion removes what the services hold
/// for the key: the key, the verified runs it identifies, and its ownership of the map names it published (the maps
/// stay listed under their nick, and only an administrator replaces them from then on).
/// </summary>
internal static class UserApi
{
    public static void Map(RouteGroupBuilder api)
    {
        api.MapGet("/new_ukey", async (HttpContext ctx, Db db, RateLimits limits, ClientAddress addr, ServicesSettings s, CancellationToken ct) =>
        {
            var who = addr.Who(ctx);
            if (!await limits.TryHitAsync("ukey", who, s.UserKeysPerHour, TimeSpan.FromHours(1), ct))
                return Answers.Refuse(429, "rate_limited", "Too many new keys from your address; please try again later.");
            var key = Base64Url(RandomNumberGenerator.GetBytes(32));
            await using var c = await db.OpenAsync(ct);
            await c.ExecuteAsync("INSERT INTO users (key_hash, created_at, who) VALUES (@h, @now, @who)", new { h = KeyHash(key), now = Db.Now(), who });
            ctx.Response.Headers.CacheControl = "no-store";
            return Results.Json(new { msg = "ok", time = Answers.Time(), hostname = s.ServerName, u_key = key });
        });

        api.MapPost("/delete_acc", async (HttpContext ctx, Db db, ServicesSettings s, CancellationToken ct) =>
        {
            var read = await Forms.ReadAsync(ctx, ct);
            if (read.Refusal is not null) return read.Refusal;
            var key = read.Form!["u_key"].ToString();
            var deleted = 0;
            if (key.Length is > 0 and <= 256)
            {
                deleted = await db.WriteAsync(async (c, tx) =>
                {
                    var h = KeyHash(key);
                    await c.ExecuteAsync("UPDATE maps SET owner_key = '' WHERE owner_key = @h", new { h }, tx);
                    // The key's verified runs go with it: the boards keep nothing of a deleted account.
                    await Records.RunBoards.DropPlayerAsync(c, tx, h);
                    return await c.ExecuteAsync("DELETE FROM users WHERE key_hash = @h", new { h }, tx);
                }, ct);
            }
            // The device deletes its own data on any answer; an unknown key has nothing left here to delete.
            return Results.Json(new { msg = deleted > 0 ? "deleted" : "nothing stored", time = Answers.Time(), hostname = s.ServerName, u_key_del = deleted.ToString() });
        }).WithMetadata(new BodyLimit(Limits.MaxFormRequestBytes));
    }

    /// <summary>Whether these services issued the key with this hash (and it was not deleted since).</summary>
    public static async Task<bool> IssuedAsync(Db db, string keyHash, CancellationToken ct)
    {
        await using var c = await db.OpenAsync(ct);
        return await c.ExecuteScalarAsync<int>(new CommandDefinition("SELECT COUNT(*) FROM users WHERE key_hash = @h", new { h = keyHash }, cancellationToken: ct)) > 0;
    }

    public static string KeyHash(string key) => Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(key))).ToLowerInvariant();

    private static string Base64Url(byte[] b) => Convert.ToBase64String(b).TrimEnd('=').Replace('+', '-').Replace('/', '_');
}
