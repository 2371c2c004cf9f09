using System.Runtime.InteropServices;
using Microsoft.Extensions.Logging;

namespace Vantor.Services.Http;

/// <summary>
/// The process's limit of open file descriptors (every socket is one). Raised once, at the first start of a
/// listener, from the soft limit to the hard one; the connection caps are derived from the result so that a
/// flood of sockets meets a cap well before the process runs out of descriptors.
/// </summary>
public static class DescriptorLimit
{
    private static readonly object Gate = new();
    private static (long Soft, long Hard, long Was)? raised;

    // Systems without such a limit (Windows) are budgeted as if it were this.
    private const long Unlimited = 65_536;
    // Far above any real budget, and below what a kernel takes as a soft limit.
    private const long Ceiling = 1 << 20;

    /// <summary>The soft limit after raising (the first call raises and logs it).</summary>
    public static long Raise(ILogger log)
    {
        lock (Gate)
        {
            if (raised is { } r) return r.Soft;
            var now = RaiseOnce();
            raised = now;
            if (now.Soft == Unlimited && now.Hard == Unlimited && now.Was == Unlimited)
                log.LogInformation("descriptor limit: none on this system; connection caps budget {Budget}", Unlimited);
            else if (now.Soft != now.Was)
                log.LogInformation("descriptor limit: soft {Soft} (raised from {Was}), hard {Hard}", now.Soft, now.Was, now.Hard);
            else
                log.LogInformation("descriptor limit: soft {Soft}, hard {Hard}", now.Soft, now.Hard);
            return now.Soft;
        }
    }

    /// <summary>The soft and hard limits as they are now, without changing them; null where there are none.</summary>
    public static (long Soft, long Hard)? Current()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS() && !OperatingSystem.IsFreeBSD()) return null;
        try
        {
            return getrlimit(NoFile, out var l) == 0 ? (Clamp(l.Cur), Clamp(l.Max)) : null;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return null; }
    }

    private static (long Soft, long Hard, long Was) RaiseOnce()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS() && !OperatingSystem.IsFreeBSD()) return (Unlimited, Unlimited, Unlimited);
        try
        {
            if (getrlimit(NoFile, out var l) != 0) return (Unlimited, Unlimited, Unlimited);
            var was = Clamp(l.Cur);
            if (l.Cur < l.Max)
            {
                // An unlimited hard limit is not a valid soft one everywhere (macOS caps it): try lower steps.
                foreach (var want in new[] { l.Max, (ulong)Ceiling, 65_536UL, 10_240UL })
                {
                    if (want > l.Max || want <= l.Cur) continue;
                    var n = new RLimit { Cur = want, Max = l.Max };
                    if (setrlimit(NoFile, ref n) == 0) break;
                }
                getrlimit(NoFile, out l);
            }
            return (Clamp(l.Cur), Clamp(l.Max), was);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return (Unlimited, Unlimited, Unlimited);
        }
    }

    private static long Clamp(ulong v) => v > Ceiling ? Ceiling : (long)v;

    private static int NoFile => OperatingSystem.IsLinux() ? 7 : 8;

    [StructLayout(LayoutKind.Sequential)]
    private struct RLimit
    {
        public ulong Cur;
        public ulong Max;
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int getrlimit(int resource, out RLimit limit);

    [DllImport("libc", SetLastError = true)]
    private static extern int setrlimit(int resource, ref RLimit limit);
}
