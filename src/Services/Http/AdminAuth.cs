using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;
using Vantor.Services.Storage;

namespace Vantor.Services.Http;

public enum AdminCheck { Ok, Disabled, Refused, Locked }

/// <summary>
/// Checks an administrator token against the configured hash. Failed attempts are counted per caller address
/// (in the database) and, past the limit, every attempt is refused without looking at the token. The token itself
/// is never logged or stored.
/// </summary>
public sealed class AdminAuth
{
    private readonly ServicesSettings settings;
    private readonly RateLimits limits;
    private readonly ClientAddress address;
    private readonly ILogger log;

    public AdminAuth(ServicesSettings settings, RateLimits limits, ClientAddress address, ILoggerFactory logs)
    {
        this.settings = settings;
        this.limits = limits;
        this.address = address;
        log = logs.CreateLogger("Vantor.Services.Admin");
    }

    public bool Enabled => AdminToken.IsConfigured(settings.AdminTokenHash);

    public async Task<AdminCheck> CheckAsync(HttpContext ctx, string? token, string operation, CancellationToken ct = default)
    {
        if (!Enabled) return AdminCheck.Disabled;
        var who = address.Who(ctx);
        var window = TimeSpan.FromSeconds(settings.AdminFailureWindowSeconds);
        // Every attempt takes a failure first and gives it back when the token is right, so that attempts sent side
        // by side cannot all be checked before any of them is counted.
        var attempt = await limits.TryReserveAsync("adminfail", who, settings.AdminFailuresPerWindow, window, ct);
        if (attempt is null)
        {
            log.LogWarning("administrator attempt for {Operation} from {Client} refused: too many failures", operation, who);
            return AdminCheck.Locked;
        }
        if (AdminToken.Verify(settings.AdminTokenHash, token))
        {
            await limits.ReleaseAsync(attempt, CancellationToken.None);
            return AdminCheck.Ok;
        }
        log.LogWarning("administrator token refused for {Operation} from {Client}", operation, who);
        return AdminCheck.Refused;
    }
}
