/*
 * Checks how GameUtils.GetFileRoutine stores downloads in the cache directory, shares and retries
 * them, and how CacheFileName turns an address into a file name or refuses it. Serve answers on a
 * loopback server and picks its behaviour from the request's path, while the server counts the
 * hits. Fetch runs the routine on a RoutineHost and steps the environment until it ends. The tests
 * then compare the path handed to the callback, the files on disk and the number of requests.
 */
using System.Net;
using System.Text;
using Vantor.Engine;
using Vantor.Game.State;

namespace Vantor.Game.Tests.State;

public class DownloadCacheTests : IDisposable
{
    private readonly TestEnv env = new();
    private readonly LoopbackServer server = new(Serve);
    private readonly RoutineHost host;

    /// <summary>
    /// Field initialisers run before the constructor body, so the environment already exists when
    /// the GameObject is made.
    /// </summary>
    public DownloadCacheTests() => host = new GameObject("host").AddComponent<RoutineHost>();

    public void Dispose()
    {
        server.Dispose();
        env.Dispose();
    }

    // Paths choose the answer: "missing" is a 404, "slow" waits, "cut" drops the connection halfway.
    private static async Task Serve(HttpListenerContext ctx)
    {
        var path = ctx.Request.Url!.AbsolutePath;
        var res = ctx.Response;
        try
        {
            if (path.StartsWith("/missing"))
            {
                res.StatusCode = 404;
                res.Close();
                return;
            }
            // Keeps the first download open long enough for an overlapping call to find it still
            // running.
            if (path.StartsWith("/slow/")) await Task.Delay(300);
            // The body names its path, so a test can tell which request filled a cached file.
            var body = Encoding.UTF8.GetBytes("body of " + path);
            if (path.StartsWith("/cut/"))
            {
                // Promise more than is sent, then drop the connection.
                res.ContentLength64 = 10_000;
                await res.OutputStream.WriteAsync(body);
                // Pushes the partial body out before the abort, so the connection breaks in the
                // middle of a download and not ahead of it.
                await res.OutputStream.FlushAsync();
                res.Abort();
                return;
            }
            res.ContentLength64 = body.Length;
            await res.OutputStream.WriteAsync(body);
            res.Close();
        }
        catch (Exception) { res.Abort(); }
    }

    private string CacheDir => Path.Combine(env.Dir, "cache");

    /// <summary>Runs one download to its end; returns the callback's path or null.</summary>
    private string? Fetch(string url)
    {
        string? got = null;
        // The callback is the only thing that sets got, so a routine that ends without calling
        // back gives null. A null coroutine counts as ended.
        var r = host.StartCoroutine(GameUtils.GetFileRoutine(url, p => got = p, HttpBodyKind.MapDocument));
        Assert.True(env.StepUntil(() => r is null || r.IsDone), "download routine did not end");
        return got;
    }

    [Fact]
    public void A_download_is_cached_by_its_last_path_segment_and_never_fetched_again()
    {
        // The query takes no part in the file name, so the later fetch without it finds the same
        // file.
        var path = Fetch(server.Base + "maps/abc.json?v=7&k=x");
        Assert.Equal(Path.Combine(CacheDir, "abc.json"), path);
        Assert.Equal("body of /maps/abc.json", File.ReadAllText(path!));
        Assert.Equal(1, server.HitsOf("/maps/abc.json"));

        // The file is dated thirty days back. A time later than old plus 29 days, which is about a
        // day ago, proves that the cache hit renewed it and leaves a day of slack for clock
        // differences.
        var old = DateTime.UtcNow.AddDays(-30);
        File.SetLastWriteTimeUtc(path!, old);
        Assert.Equal(path, Fetch(server.Base + "maps/abc.json"));
        Assert.Equal(1, server.HitsOf("/maps/abc.json"));
        Assert.True(File.GetLastWriteTimeUtc(path!) > old.AddDays(29), "the cached file's time was not renewed");
    }

    [Fact]
    public void A_404_leaves_nothing_and_calls_nothing_back()
    {
        using var log = Log.Capture();
        Assert.Null(Fetch(server.Base + "missing/gone.json"));
        Assert.False(File.Exists(Path.Combine(CacheDir, "gone.json")));
        Assert.True(log.Contains(server.Base + "missing/gone.json", LogLevel.Error));
        // A failed download must give up its place among the running ones, or a later call for it
        // could wait on something that has ended.
        Assert.Equal(0, GameUtils.DownloadsInFlight);
    }

    [Fact]
    public void A_cut_connection_leaves_no_file_that_would_count_as_cached()
    {
        Assert.Null(Fetch(server.Base + "cut/half.json"));
        Assert.False(File.Exists(Path.Combine(CacheDir, "half.json")));
        // Also catches a partial file left under another name. The directory may not exist when
        // nothing was ever stored, hence the condition.
        if (Directory.Exists(CacheDir)) Assert.Empty(Directory.GetFiles(CacheDir));
        // The next call tries again instead of taking a half file.
        Assert.Null(Fetch(server.Base + "cut/half.json"));
        // Two requests for two calls: the failure is not remembered.
        Assert.Equal(2, server.HitsOf("/cut/half.json"));
    }

    [Fact]
    public void Overlapping_calls_for_one_address_share_one_download()
    {
        var got = new List<string>();
        var a = host.StartCoroutine(GameUtils.GetFileRoutine(server.Base + "slow/shared.json", got.Add, HttpBodyKind.MapDocument));
        // Differs from the first address only in its query. Both callers are called back with the
        // same path although the server sees one request.
        var b = host.StartCoroutine(GameUtils.GetFileRoutine(server.Base + "slow/shared.json?second", got.Add, HttpBodyKind.MapDocument));
        Assert.True(env.StepUntil(() => a!.IsDone && b!.IsDone));
        Assert.Equal(2, got.Count);
        Assert.All(got, p => Assert.Equal(Path.Combine(CacheDir, "shared.json"), p));
        Assert.Equal(1, server.HitsOf("/slow/shared.json"));
    }

    [Theory]
    [InlineData("x/")]
    [InlineData("x/..")]
    [InlineData("x/%2e%2e")]
    [InlineData("x/.")]
    [InlineData("x/..%2Fsettings.json")]
    [InlineData("x/%2Fetc%2Fpasswd")]
    [InlineData("x/..%5C..%5Cevil.json")]
    [InlineData("x/a%00b.json")]
    [InlineData("x/line%0Abreak.json")]
    [InlineData("x/.hidden.tmp")]
    [InlineData("x/c%3Aevil.json")]
    public void Hostile_names_are_refused_with_an_error_and_no_request(string tail)
    {
        // The name is asked for directly first, then through the routine, which must give up
        // before it sends anything. Several tails carry percent escapes, such as %2F for a slash,
        // so the name has to be judged in its unescaped form as well.
        Assert.Null(GameUtils.CacheFileName(server.Base + tail));
        using var log = Log.Capture();
        Assert.Null(Fetch(server.Base + tail));
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Error && l.Text.StartsWith("GetFileRoutine"));
        Assert.Equal(0, server.TotalHits);
        Assert.False(File.Exists(Path.Combine(env.Dir, "settings.json.evil")));
    }

    /// <summary>
    /// Query and fragment are dropped and escapes are undone, so thumb%20one.jpg is stored as
    /// "thumb one.jpg".
    /// </summary>
    [Theory]
    [InlineData("http://h/maps/abc.json?x=1#frag", "abc.json")]
    [InlineData("https://h/a/b/thumb%20one.jpg", "thumb one.jpg")]
    [InlineData("https://h/ghost_records/123_456.json", "123_456.json")]
    public void Cache_names(string url, string name) => Assert.Equal(name, GameUtils.CacheFileName(url));
}
