/*
 * Sends the game's HTTP code to a LoopbackServer whose Serve handler picks a kind of bad answer
 * from the first path segment. Run starts a request as a coroutine on the RoutineHost and steps
 * the environment until it is done; the download and login tests step in the same way. The test
 * framework creates a new instance for each case, so each has its own environment and server, and
 * the constructor puts the shortened time-outs in place before any request starts. The last test
 * needs no server and checks how Log.Body cuts long text.
 */
using System.Diagnostics;
using System.IO.Compression;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Vantor.Engine;
using Vantor.Game.Frontend;
using Vantor.Game.Online;
using Vantor.Game.State;
using Vantor.Game.Tests.Screens;

namespace Vantor.Game.Tests.Online;

/// <summary>
/// The game against a hostile web server on loopback: answers that never come, trickle, swell when decompressed or
/// run past their cap end as failures within the run's time-outs, hold no more than the cap, and are never cached.
/// </summary>
public sealed class HostileHttpTests : IDisposable
{
    private readonly TestEnv env = new();
    private readonly LoopbackServer server = new(Serve);
    private readonly RoutineHost host;

    // Short time-outs so that each case ends in about a second; the caps are the game's own.
    private static readonly HttpLimits Quick = HttpLimits.Default with
    {
        Connect = TimeSpan.FromMilliseconds(800), Idle = TimeSpan.FromMilliseconds(3000),
        Overall = TimeSpan.FromSeconds(5), OverallMapDocument = TimeSpan.FromSeconds(5),
    };

    public HostileHttpTests()
    {
        // Field initialisers run before this body, so the TestEnv already exists when the limits
        // are replaced.
        RunContext.Current.HttpLimits = Quick;
        host = new GameObject("host").AddComponent<RoutineHost>();
    }

    public void Dispose()
    {
        server.Dispose();
        env.Dispose();
    }

    /// <summary>
    /// One block is 64 KiB, the unit of the loops below: 16 * 1024 blocks make 1 GiB and 45 * 16
    /// blocks make 45 MiB.
    /// </summary>
    private static readonly byte[] Spaces = Encoding.ASCII.GetBytes(new string(' ', 64 * 1024));

    /// <summary>The first path segment chooses the misbehaviour; the rest is the file name.</summary>
    private static async Task Serve(HttpListenerContext ctx)
    {
        var res = ctx.Response;
        // "/bomb/config" gives "bomb". A path needs at least one segment for the index to be
        // valid.
        var kind = ctx.Request.Url!.AbsolutePath.Split('/', StringSplitOptions.RemoveEmptyEntries)[0];
        // A client that gives up closes its connection while the server is still writing, so
        // exceptions are expected here; the handler then aborts the answer.
        try
        {
            switch (kind)
            {
                case "bomb":
                    // 1 GiB of spaces, gzip-compressed on the fly (about a megabyte on the wire).
                    res.AddHeader("Content-Encoding", "gzip");
                    // Chunked sending announces no length, so the client can notice the excess
                    // only by counting what it has unpacked.
                    res.SendChunked = true;
                    await using (var gz = new GZipStream(res.OutputStream, CompressionLevel.Fastest, leaveOpen: true))
                        for (var i = 0; i < 16 * 1024; i++) await gz.WriteAsync(Spaces);
                    break;
                case "silent":
                    // Not even headers are sent for 15 s, so the 3 s idle time-out ends the
                    // request before the 5 s overall one.
                    await Task.Delay(15_000);
                    break;
                case "trickle":
                    // A byte every 50 ms: never idle long enough to trip the idle time-out. Written from a thread
                    // of its own, so a busy thread pool in a full test run cannot leave a gap that looks idle.
                    res.SendChunked = true;
                    await Task.Factory.StartNew(() =>
                    {
                        // 600 bytes at 50 ms each take at least 30 s, far beyond the overall
                        // time-out of 5 s, while each gap stays well below the idle limit of 3 s.
                        for (var i = 0; i < 600; i++)
                        {
                            res.OutputStream.Write("{"u8);
                            res.OutputStream.Flush();
                            Thread.Sleep(50);
                        }
                    }, TaskCreationOptions.LongRunning);
                    break;
                case "stall":
                    // Half an answer, then nothing.
                    res.ContentLength64 = 1000;
                    // Ten of the 1000 promised bytes are flushed so that they really leave; the
                    // silence that follows is what trips the idle time-out.
                    await res.OutputStream.WriteAsync(new byte[10]);
                    await res.OutputStream.FlushAsync();
                    await Task.Delay(15_000);
                    break;
                case "declared":
                    // Declares 50 MiB but sends only 64 KiB. The expected "larger than 16777216
                    // bytes" can therefore come only from the declared length, not from counting.
                    res.ContentLength64 = 50L * 1024 * 1024;
                    await res.OutputStream.WriteAsync(Spaces);
                    await Task.Delay(15_000);
                    break;
                case "huge":
                    // 45 MiB with no length given.
                    res.SendChunked = true;
                    for (var i = 0; i < 45 * 16; i++) await res.OutputStream.WriteAsync(Spaces);
                    break;
                default:
                    var body = Encoding.UTF8.GetBytes("{\"ok\":true}");
                    res.ContentLength64 = body.Length;
                    await res.OutputStream.WriteAsync(body);
                    break;
            }
            res.Close();
        }
        catch (Exception) { res.Abort(); }
    }

    /// <summary>
    /// The request factory receives the callback that stores the result and returns the routine to
    /// run. The callback must have been called by the time the routine is done, since the result is
    /// returned as not null.
    /// </summary>
    private HttpResult Run(Func<Action<HttpResult>, System.Collections.IEnumerator> request)
    {
        HttpResult? got = null;
        var r = host.StartCoroutine(request(x => got = x));
        Assert.True(env.StepUntil(() => r.IsDone, 20_000), "the request never ended");
        return got!;
    }

    /// <summary>
    /// Each row gives the path, the body kind that selects the cap, and part of the expected error.
    /// The texts contain the limits themselves: "5 s" is Quick's overall time-out, and 262144,
    /// 1048576, 16777216 and 65536 bytes are 256 KiB, 1 MiB, 16 MiB and 64 KiB. Changing a limit
    /// means changing its rows.
    /// </summary>
    public static TheoryData<string, HttpBodyKind, string> Cases => new()
    {
        { "bomb/config", HttpBodyKind.Configuration, "larger than 262144 bytes" },
        { "silent/config", HttpBodyKind.Configuration, "nothing received" },
        { "trickle/config", HttpBodyKind.Configuration, "no complete answer in 5 s" },
        { "stall/page", HttpBodyKind.ListPage, "nothing received" },
        { "huge/page", HttpBodyKind.ListPage, "larger than 1048576 bytes" },
        { "declared/map.json", HttpBodyKind.MapDocument, "larger than 16777216 bytes" },
        { "trickle/map.json", HttpBodyKind.MapDocument, "no complete answer in 5 s" },
        { "bomb/ghosts", HttpBodyKind.GhostList, "larger than 1048576 bytes" },
        { "huge/answer", HttpBodyKind.Other, "larger than 65536 bytes" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void AHostileAnswerFailsWithinTheTimeOutsAndItsCap(string path, HttpBodyKind kind, string reason)
    {
        var sw = Stopwatch.StartNew();
        var r = Run(done => ServiceRequest.Get(server.Url("/" + path), done, kind));
        Assert.False(r.Ok);
        Assert.Contains(reason, r.Error);
        // What did arrive is not handed on: the ten bytes of "stall" or the start of "huge" must
        // not reach the caller as a usable body.
        Assert.Empty(r.Bytes);
        // Well within the overall time-out plus a shared machine's slack, never the server's 15 s or 30 s.
        Assert.True(sw.Elapsed < TimeSpan.FromSeconds(12), $"{path} took {sw.Elapsed}");
    }

    /// <summary>
    /// The counterpart to the failing cases: 11 bytes against a cap of 65536 must pass, so a client
    /// that refused everything would be caught here.
    /// </summary>
    [Fact]
    public void AnAnswerWithinItsCapStillArrives()
    {
        var r = Run(done => ServiceRequest.Get(server.Url("/fine/x"), done, HttpBodyKind.Other));
        Assert.True(r.Ok, r.Error);
        Assert.Equal("{\"ok\":true}", r.Text);
    }

    [Fact]
    public void AServerThatNeverAcceptsTheConnectionIsGivenUpAtTheConnectTimeOut()
    {
        // A listener that accepts nothing, its queue filled: further connection attempts get no answer.
        using var listener = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        // Port 0 lets the system choose a free port, which is read back below.
        listener.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        listener.Listen(0);
        var port = ((IPEndPoint)listener.LocalEndPoint!).Port;
        var fillers = new List<Socket>();
        try
        {
            for (var i = 0; i < 4; i++)
            {
                // A non-blocking Connect returns at once, normally by throwing because the attempt
                // is still under way, hence the empty catch. The sockets stay in the list until
                // the end, as disposing one could free its place in the queue.
                var s = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { Blocking = false };
                try { s.Connect(IPAddress.Loopback, port); }
                catch (SocketException) { }
                fillers.Add(s);
            }
            // Gives the pending attempts time to take up the queue before the measured request
            // starts.
            Thread.Sleep(100);
            var sw = Stopwatch.StartNew();
            var r = Run(done => ServiceRequest.Get($"http://127.0.0.1:{port}/x", done));
            Assert.False(r.Ok);
            Assert.True(sw.Elapsed < TimeSpan.FromSeconds(8), $"took {sw.Elapsed}");
            // Systems differ in how many connections they queue. If the request still gets in, it
            // connects and then hears nothing, so it fails at the idle time-out instead of the 0.8
            // s connect time-out.
            Assert.True(r.Error.Contains("no connection in 0.8 s") || r.Error.Contains("nothing received"), r.Error);
        }
        finally
        {
            foreach (var s in fillers) s.Dispose();
        }
    }

    [Theory]
    [InlineData("huge/ghost-1.json", HttpBodyKind.GhostFile)]
    [InlineData("declared/big.json", HttpBodyKind.MapDocument)]
    [InlineData("trickle/slow.json", HttpBodyKind.MapDocument)]
    [InlineData("bomb/thumb.jpg", HttpBodyKind.Thumbnail)]
    public void ADownloadOverItsCapOrTooSlowIsReportedAndNeverCached(string path, HttpBodyKind kind)
    {
        string? got = null, failed = null;
        // GetFileRoutine reports through two callbacks, a path on success and an error on failure;
        // here only the second may have been called.
        var r = host.StartCoroutine(GameUtils.GetFileRoutine(server.Url("/" + path), p => got = p, kind, e => failed = e));
        Assert.True(env.StepUntil(() => r.IsDone, 20_000), "the download never ended");
        Assert.Null(got);
        Assert.NotNull(failed);
        // The folder belongs to this case's own environment, so any file in it would come from
        // this download. It may also not exist at all.
        var cache = Path.Combine(env.Dir, "cache");
        Assert.True(!Directory.Exists(cache) || Directory.GetFiles(cache).Length == 0, "something was cached");
    }

    [Theory]
    [InlineData("bomb")]
    [InlineData("trickle")]
    [InlineData("silent")]
    public void TheLoginSceneShowsItsRetryPanelWhenTheConfigurationIsHostile(string kind)
    {
        // Appending the kind to the base address makes it the first path segment, which is what
        // Serve looks at.
        ApiConfigSO.UseServices(server.Base + kind);
        FrontendRig.Register(env);
        // These flags are static and outlive a scene, so they are cleared before loading to keep
        // an earlier test from influencing this one.
        LoginScene._panelLoginActive = LoginScene._animLoginActive = false;
        env.H.Runtime.Scenes.Load(SceneName.LoginScene);
        var login = FrontendRig.Find<LoginScene>("LoginCanvas");
        Assert.True(env.StepUntil(() => login.goPanelInternetCheck!.ActiveSelf, 15_000), "no retry panel");
        Assert.False(LoginScene.isConfigApplied);
    }

    [Fact]
    public void ALoggedBodyIsCutWithItsFullLength()
    {
        // 52,000,000 / 1000 is 52,000 characters, the number expected in the ending. The 40 extra
        // characters leave room for that note, and a short text must come back unchanged.
        var body = new string('x', 52_000_000 / 1000);
        var line = Log.Body(body);
        Assert.True(line.Length < Log.BodyShown + 40);
        Assert.EndsWith("(52000 characters)", line);
        Assert.Equal("short", Log.Body("short"));
    }
}
