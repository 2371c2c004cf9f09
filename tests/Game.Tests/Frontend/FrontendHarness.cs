using System.Collections.Concurrent;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;
using Vantor.Engine;
using Vantor.Game.Scenes;
using Vantor.Services;
using Vantor.Game.State;

namespace Vantor.Game.Tests.Screens;

/// <summary>
/// A tiny web server on loopback whose answers a test sets per path (status and body), counting the requests each
/// path got: for the edge cases a real server never gives (an HTML page, an error status, an absent key).
/// </summary>
public sealed class CannedServer : IAsyncDisposable
{
    private readonly WebApplication app;
    private readonly ConcurrentDictionary<string, (int Status, string Body)> answers = new();
    private readonly ConcurrentDictionary<string, int> hits = new();
    private readonly ConcurrentQueue<(string Path, Dictionary<string, string> Form, Dictionary<string, byte[]> Files)> posts = new();

    private CannedServer(WebApplication app) => this.app = app;

    public string BaseUrl { get; private set; } = "";

    public static CannedServer Start()
    {
        var b = WebApplication.CreateSlimBuilder();
        b.Logging.ClearProviders();
        b.WebHost.UseUrls("http://127.0.0.1:0");
        var app = b.Build();
        var s = new CannedServer(app);
        app.Run(async ctx =>
        {
            var path = ctx.Request.Path.Value ?? "";
            s.hits.AddOrUpdate(path, 1, (_, n) => n + 1);
            if (ctx.Request.HasFormContentType)
            {
                var form = await ctx.Request.ReadFormAsync();
                var files = new Dictionary<string, byte[]>();
                foreach (var f in form.Files)
                {
                    using var m = new MemoryStream();
                    await f.CopyToAsync(m);
                    files[f.Name] = m.ToArray();
                }
                s.posts.Enqueue((path, form.ToDictionary(f => f.Key, f => f.Value.ToString()), files));
            }
            var (status, body) = s.answers.TryGetValue(path, out var a) ? a : (404, "not found");
            ctx.Response.StatusCode = status;
            await ctx.Response.WriteAsync(body);
        });
        app.StartAsync().GetAwaiter().GetResult();
        s.BaseUrl = app.Urls.First().TrimEnd('/');
        return s;
    }

    public void Answer(string path, string body, int status = 200) => answers[path] = (status, body);

    public int Hits(string path) => hits.TryGetValue(path, out var n) ? n : 0;

    /// <summary>Every form posted: its path, its fields and its file parts.</summary>
    public IReadOnlyList<(string Path, Dictionary<string, string> Form, Dictionary<string, byte[]> Files)> Posts => posts.ToArray();

    public async ValueTask DisposeAsync() => await app.DisposeAsync();
}

/// <summary>The game's scenes over a test environment, with services to talk to.</summary>
public static class FrontendRig
{
    /// <summary>The real services on loopback with their data in the test's folder (no seed, no room server).</summary>
    public static ServicesHost StartServices(TestEnv env, bool seed = false)
        => ServicesHost.StartAsync(new ServicesOptions
        {
            Urls = "http://127.0.0.1:0",
            DataDir = Path.Combine(env.Dir, "server"),
            Rooms = false,
            Seed = seed,
            Logging = l => l.SetMinimumLevel(Microsoft.Extensions.Logging.LogLevel.Warning),
        }).GetAwaiter().GetResult();

    public static void Register(TestEnv env)
    {
        SharedAssets.RunInitializers(new[] { typeof(GameScenes).Assembly });
        GameScenes.RegisterAll(env.H.Runtime.Scenes);
    }

    public static bool IsActive(SceneName name) => SceneManager.ActiveSceneName == name.ToString();

    /// <summary>Steps until the scene is active (real-time bounded: requests complete in wall time).</summary>
    public static bool ReachScene(TestEnv env, SceneName name, int maxMillis = 60_000) => env.StepUntil(() => IsActive(name), maxMillis);

    public static T Find<T>(string name) where T : class
        => GameObject.Find(name, true)?.GetComponent<T>() ?? throw new InvalidOperationException($"no {typeof(T).Name} on '{name}'");
}
