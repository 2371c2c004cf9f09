using System.Net;
using System.Security.Cryptography;
using System.Text;
using Microsoft.AspNetCore.Http;

namespace Vantor.Services.Http;

/// <summary>
/// The caller's address, and the keyed hash of it that the database keeps (rate limits, play counts, invite
/// matching) so that no address is stored in clear. Forwarded-for headers count only from configured proxies.
/// </summary>
public sealed class ClientAddress
{
    private readonly HashSet<IPAddress> proxies;
    private readonly byte[] key;

    public ClientAddress(ServicesSettings settings, byte[] key)
    {
        proxies = settings.TrustedProxies.Select(p => IPAddress.TryParse(p, out var a) ? a : null).OfType<IPAddress>().ToHashSet();
        this.key = key;
    }

    public string Ip(HttpContext ctx)
    {
        var remote = ctx.Connection.RemoteIpAddress;
        if (remote is null) return "unknown";
        if (remote.IsIPv4MappedToIPv6) remote = remote.MapToIPv4();
        if (proxies.Contains(remote) && ctx.Request.Headers["X-Forwarded-For"].ToString() is { Length: > 0 } fwd)
        {
            // The proxy appends the address it saw last; earlier entries are the client's own claims.
            var last = fwd.Split(',').Select(s => s.Trim()).LastOrDefault(s => s.Length > 0);
            if (last is not null && IPAddress.TryParse(last, out var f)) return f.ToString();
        }
        return remote.ToString();
    }

    /// <summary>A short keyed hash of the caller's address.</summary>
    public string Who(HttpContext ctx) => Hash(Ip(ctx));

    public string Hash(string ip) => Convert.ToHexString(HMACSHA256.HashData(key, Encoding.UTF8.GetBytes(ip)), 0, 12).ToLowerInvariant();
}
