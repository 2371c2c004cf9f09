using System.Collections;
using Vantor.Engine;

namespace Vantor.Game.State;

/// <summary>Static helpers: the download cache, map format versions, device identity and platform queries.</summary>
public static class GameUtils
{
    /// <summary>A run's time as the timer shows it: "mm:ss.fff", with hours in front from an hour on.</summary>
    public static string FormatRunTime(TimeSpan e)
    {
        if (e < TimeSpan.Zero) e = TimeSpan.Zero;
        if (e.TotalSeconds < 3600)
            return string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0:D2}:{1:D2}.{2:D3}", e.Minutes, e.Seconds, e.Milliseconds);
        return string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0:D2}:{1:D2}:{2:D2}.{3:D3}", (int)e.TotalHours, e.Minutes, e.Seconds, e.Milliseconds);
    }

    /// <summary>The download cache folder: "cache" in the persistent data folder.</summary>
    public static string CacheFolder => Path.Combine(AppPaths.PersistentDataPath, "cache");

    // Downloads in flight by local path. Touched on the main thread only, so no lock.
    // Downloads belong to the running program (its routines fetch them), so each runtime keeps its own.
    private sealed class Downloads
    {
        public readonly Dictionary<string, Download> InFlight = new(StringComparer.Ordinal);
        public string? CleanedFolder;
    }

    private static Downloads Own => Runtime.Current.Store.Service<Downloads>();

    private sealed class Download
    {
        public bool Done;
        public bool Ok;
        public string Error = "";
    }

    /// <summary>Number of downloads in flight (tests).</summary>
    internal static int DownloadsInFlight => Own.InFlight.Count;

    /// <summary>Longest local file name taken from an address.</summary>
    public const int MaxCacheNameLength = 200;

    /// <summary>
    /// A file name for a map's own files (ghosts, run records): the id itself when it is a plain file name, else
    /// "map-" and a hash of it, so an id from a service or a file list is never used as a path.
    /// </summary>
    public static string MapFileName(string id)
        => CacheFileName(id) ?? "map-" + Convert.ToHexString(System.Security.Cryptography.SHA1.HashData(System.Text.Encoding.UTF8.GetBytes(id)))[..16];

    /// <summary>
    /// The cache file name for an address: the last segment of its path, percent-decoded; null when that name could
    /// leave the cache folder, name a folder or a hidden/temporary file, or is not a plain file name.
    /// </summary>
    public static string? CacheFileName(string? url)
    {
        if (string.IsNullOrEmpty(url)) return null;
        string path;
        if (Uri.TryCreate(url, UriKind.Absolute, out var uri) && !uri.IsFile) path = uri.AbsolutePath;
        else
        {
            path = url;
            var cut = path.IndexOfAny(new[] { '?', '#' });
            if (cut >= 0) path = path[..cut];
        }
        var slash = path.LastIndexOf('/');
        var raw = slash >= 0 ? path[(slash + 1)..] : path;
        string name;
        try { name = Uri.UnescapeDataString(raw); }
        catch (UriFormatException) { return null; }
        if (name.Length == 0 || name.Length > MaxCacheNameLength) return null;
        // A leading dot covers ".", ".." and the names of our own temporary files.
        if (name[0] == '.' || name.Trim().Length != name.Length) return null;
        foreach (var ch in name)
            if (char.IsControl(ch) || ch is '/' or '\\' or ':') return null;
        if (name.IndexOfAny(Path.GetInvalidFileNameChars()) >= 0) return null;
        return name;
    }

    /// <summary>
    /// Makes a remote file available in the download cache, then calls <paramref name="cb"/> with its local path.
    /// A cached file is never fetched again; its last-write time is renewed so the age-based clean-up keeps it.
    /// A failed download (an answer over the cap of its <paramref name="kind"/> included, which is never cached) is
    /// logged, <paramref name="cb"/> is not called and <paramref name="failed"/> hears the reason.
    /// </summary>
    public static IEnumerator GetFileRoutine(string url, Action<string> cb, HttpBodyKind kind, Action<string>? failed = null)
    {
        void Fail(string line, string reason)
        {
            Log.Error(line);
            failed?.Invoke(reason);
        }

        var name = CacheFileName(url);
        if (name is null)
        {
            Fail($"GetFileRoutine: refused to cache {url}: the address has no usable file name", "the address has no usable file name");
            yield break;
        }
        if (!url.StartsWith("http://", StringComparison.OrdinalIgnoreCase) && !url.StartsWith("https://", StringComparison.OrdinalIgnoreCase))
        {
            Fail($"GetFileRoutine: {url}: only http and https addresses are fetched", "only http and https addresses are fetched");
            yield break;
        }
        var folder = CacheFolder;
        var localPath = Path.Combine(folder, name);
        if (Path.GetDirectoryName(Path.GetFullPath(localPath)) != Path.GetFullPath(folder))
        {
            Fail($"GetFileRoutine: refused to cache {url}: {name} is not a file of the cache folder", "not a file of the cache folder");
            yield break;
        }
        var own = Own;
        var inFlight = own.InFlight;
        if (own.CleanedFolder != folder)
        {
            // Temporary files of downloads cut short in an earlier run are never taken for cached files; sweep them.
            own.CleanedFolder = folder;
            AtomicFile.CleanLeftovers(folder);
        }

        var exists = Task.Run(() => File.Exists(localPath));
        yield return exists;

        if (!exists.Result)
        {
            if (inFlight.TryGetValue(localPath, out var shared))
            {
                // Another call is already fetching this file: wait for it instead of writing the same file twice.
                yield return new WaitUntil(() => shared.Done);
                if (!shared.Ok)
                {
                    Fail($"{url} {shared.Error}", shared.Error);
                    yield break;
                }
            }
            else
            {
                var mine = new Download();
                inFlight[localPath] = mine;
                try
                {
                    var request = Http.Get(url, kind);
                    try { yield return request; }
                    finally { request.Cancel(); }
                    var result = request.Result;
                    if (result is null || !result.Ok)
                    {
                        // An answer over its cap ends here too: nothing of it reaches the cache.
                        mine.Error = result?.Error ?? "request failed";
                        Fail($"{url} {mine.Error}", mine.Error);
                        yield break;
                    }
                    var bytes = result.Bytes;
                    // Written to a temporary file and renamed, so a cut write never leaves a half file under the name.
                    var write = Task.Run(() => AtomicFile.WriteAllBytes(localPath, bytes));
                    yield return write;
                    if (!write.IsCompletedSuccessfully)
                    {
                        mine.Error = $"cache write failed: {write.Exception?.GetBaseException().Message}";
                        Fail($"{url} {mine.Error}", mine.Error);
                        yield break;
                    }
                    mine.Ok = true;
                }
                finally
                {
                    // Runs on a normal end, an early end and when the routine is stopped: waiters are never stranded.
                    mine.Done = true;
                    if (inFlight.TryGetValue(localPath, out var cur) && cur == mine) inFlight.Remove(localPath);
                    if (!mine.Ok && mine.Error.Length == 0) mine.Error = "download stopped";
                }
            }
        }

        yield return WaitForEndOfFrame.Instance;

        var touch = Task.Run(() => RenewWriteTime(localPath));
        yield return touch;
        if (!touch.IsCompletedSuccessfully || !touch.Result)
        {
            Fail($"GetFileRoutine: {localPath} is gone from the cache", "the file is gone from the cache");
            yield break;
        }
        cb(localPath);
    }

    // False only when the file is missing; any other failure falls back to rewriting the file.
    private static bool RenewWriteTime(string path)
    {
        try
        {
            File.SetLastWriteTimeUtc(path, DateTime.UtcNow);
            return true;
        }
        catch (FileNotFoundException) { return false; }
        catch (DirectoryNotFoundException) { return false; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            try
            {
                AtomicFile.WriteAllBytes(path, File.ReadAllBytes(path));
            }
            catch (Exception e2) when (e2 is IOException or UnauthorizedAccessException)
            {
                Log.Warning($"GetFileRoutine: could not renew the time of {path}: {e2.Message}");
            }
            return File.Exists(path);
        }
    }

    /// <summary>True when this program (format version <paramref name="appv"/>) can open a map saved with <paramref name="mapv"/>.</summary>
    public static bool CompareVersions(string appv, string? mapv)
    {
        Log.Info("appv: " + appv);
        Log.Info("mapv: " + mapv);
        if (mapv is null)
        {
            Log.Error("TODO: fix, mapv null geldi devam ediliyor... ");
            return true;
        }
        try
        {
            // Two to four dot-separated numbers; a missing component is lower than any present one ("1.2" < "1.2.0").
            return new Version(appv) >= new Version(mapv);
        }
        catch (Exception e) when (e is ArgumentException or FormatException or OverflowException)
        {
            Log.Error("CompareVersions Err: " + e.Message);
            return false;
        }
    }

    /// <summary>Where the running program's profile identifier comes from (a test gives its runtime another).</summary>
    public sealed class ProfileIds
    {
        public Func<string?> Source { get; set; } = LocalProfile.GetOrCreateId;

        public static ProfileIds Of(Runtime runtime) => runtime.Store.Service<ProfileIds>();
    }

    /// <summary>The identifier of the player profile, used as the device identifier by rooms and statistics.</summary>
    public static string DeviceID()
    {
        Log.Info("DeviceID: ");
        string? id;
        try { id = (Runtime.TryCurrent is { } rt ? ProfileIds.Of(rt).Source : LocalProfile.GetOrCreateId)(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            Log.Error("DeviceID: " + e.Message);
            id = null;
        }
        if (id is null)
        {
            Log.Error("DeviceID: no player profile");
            return "fail: " + Random.Shared.Next(10000, 99999);
        }
        return id.Length >= 4 ? id : "";
    }

    private static readonly IReadOnlySet<string> gdprRegions = new HashSet<string>(StringComparer.Ordinal)
    {
        "BE", "EL", "LT", "PT", "BG", "ES", "LU", "RO", "CZ", "FR", "HU", "SI", "DK", "HR", "MT", "SK", "DE", "IT",
        "NL", "FI", "EE", "CY", "AT", "SE", "IE", "LV", "PL", "UK", "CH", "NO", "IS", "LI", "GB", "GR", "OE",
    };

    public static bool IsGdprRegion(string regionCode) => gdprRegions.Contains(regionCode ?? "");

    /// <summary>True when the device's region asks for advertising consent.</summary>
    public static bool getGdprRegion => IsGdprRegion(PlatformInfo.RegionCode);

    /// <summary>The graphics device is OpenGL ES 2 (as its context says).</summary>
    public static bool isDeviceGL2() => Graphics.DeviceInfo.Type == GraphicsDeviceType.OpenGLES2;

    /// <summary>The graphics device draws instanced (as its context says; nothing draws without a window).</summary>
    public static bool instancingSupported() => Graphics.DeviceInfo.SupportsInstancing;
}
