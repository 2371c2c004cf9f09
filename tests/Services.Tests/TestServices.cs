using System.Net.Http.Json;
using System.Text.Json;
using Microsoft.Extensions.Logging;
using Npgsql;
using Vantor.Services.Storage;

namespace Vantor.Services.Tests;

/// <summary>
/// Real services on loopback for the tests: SQLite in a fresh folder, or a fresh schema of the PostgreSQL that
/// .ci/run starts (VANTOR_TEST_PG). PostgreSQL tests are skipped with the reason when no server is given.
/// </summary>
public static class TestServices
{
    public const string PgVariable = "VANTOR_TEST_PG";

    public static string? PgConnection => Environment.GetEnvironmentVariable(PgVariable) is { Length: > 0 } s ? s : null;

    /// <summary>Skips a PostgreSQL case when there is no server.</summary>
    public static void RequireEngine(string engine)
    {
        if (engine == "pg")
            Skip.If(PgConnection is null, $"no PostgreSQL for the tests: {PgVariable} is not set (.ci/run starts one)");
    }

    /// <summary>A connection string whose search path is a new empty schema, so each test has a database of its own.</summary>
    public static string NewPgSchema()
    {
        var cs = PgConnection ?? throw new InvalidOperationException("no PostgreSQL");
        var schema = "t_" + Guid.NewGuid().ToString("N")[..16];
        using (var c = new NpgsqlConnection(cs))
        {
            c.Open();
            using var cmd = new NpgsqlCommand($"CREATE SCHEMA {schema}", c);
            cmd.ExecuteNonQuery();
        }
        return new NpgsqlConnectionStringBuilder(cs) { SearchPath = schema, MaxPoolSize = 20 }.ConnectionString;
    }

    public static string NewDataDir()
    {
        var d = Path.Combine(Path.GetTempPath(), "vantor-services-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(d);
        return d;
    }

    /// <summary>Starts the services on the engine named ("sqlite" or "pg"), without the room server unless asked.</summary>
    public static async Task<TestHost> StartAsync(string engine = "sqlite", Action<ServicesOptions>? configure = null)
    {
        RequireEngine(engine);
        var dir = NewDataDir();
        var o = new ServicesOptions
        {
            DataDir = dir,
            Db = engine == "pg" ? NewPgSchema() : null,
            Rooms = false,
            Seed = false,
            Logging = l => l.AddSimpleConsole(c => c.SingleLine = true).SetMinimumLevel(LogLevel.Warning),
        };
        o.Settings["Logging:LogLevel:Default"] = "Warning";
        // Tests change the catalogue behind the endpoints' backs; the cache has a test of its own.
        o.Settings["Maps:ListCacheMs"] = "0";
        o.Settings["Logging:LogLevel:Microsoft.Hosting.Lifetime"] = "Warning";
        configure?.Invoke(o);
        var host = await ServicesHost.StartAsync(o);
        // A folder the test chose itself outlives the host (restart tests).
        return new TestHost(host, o, deleteData: o.DataDir == dir);
    }

    /// <summary>A database of its own for storage tests.</summary>
    public static async Task<Db> OpenDbAsync(string engine)
    {
        RequireEngine(engine);
        var db = Db.Create(engine == "pg" ? NewPgSchema() : null, NewDataDir());
        await Migrator.ApplyAsync(db, ServicesModules.AllMigrations, Microsoft.Extensions.Logging.Abstractions.NullLogger.Instance);
        return db;
    }
}

public sealed class TestHost : IAsyncDisposable
{
    public ServicesHost Host { get; }
    public ServicesOptions Options { get; }
    public HttpClient Http { get; }

    private readonly bool deleteData;

    public TestHost(ServicesHost host, ServicesOptions options, bool deleteData)
    {
        this.deleteData = deleteData;
        Host = host;
        Options = options;
        Http = new HttpClient { BaseAddress = new Uri(host.BaseUrl), Timeout = TimeSpan.FromSeconds(30) };
    }

    public string BaseUrl => Host.BaseUrl;

    private string? userKey;

    /// <summary>A new user key from the services, as the game fetches one per installation.</summary>
    public async Task<string> NewUserKeyAsync() => (await GetJsonAsync("/api/new_ukey")).GetProperty("u_key").GetString()!;

    /// <summary>The key this test's uploads are sent with unless a test names another (one installation).</summary>
    public async Task<string> UserKeyAsync() => userKey ??= await NewUserKeyAsync();

    public T Get<T>() where T : notnull => (T)Host.Services.GetService(typeof(T))!;

    public async Task<JsonElement> GetJsonAsync(string path, int status = 200)
    {
        using var r = await Http.GetAsync(path);
        var body = await r.Content.ReadAsStringAsync();
        Assert.True((int)r.StatusCode == status, $"GET {path}: {(int)r.StatusCode} {body}");
        return JsonDocument.Parse(body).RootElement.Clone();
    }

    public async Task<(int Status, JsonElement Body)> PostFormAsync(string path, params (string Key, string Value)[] fields)
    {
        using var r = await Http.PostAsync(path, new FormUrlEncodedContent(fields.Select(f => new KeyValuePair<string, string>(f.Key, f.Value))));
        var body = await r.Content.ReadAsStringAsync();
        return ((int)r.StatusCode, body.Length > 0 && (body[0] == '{' || body[0] == '[') ? JsonDocument.Parse(body).RootElement.Clone() : default);
    }

    public async ValueTask DisposeAsync()
    {
        Http.Dispose();
        await Host.DisposeAsync();
        if (!deleteData) return;
        try { Directory.Delete(Options.DataDir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
