using System.Data;
using System.Data.Common;
using Dapper;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace Vantor.Services.Storage;

public enum DbEngine { Sqlite, Postgres }

/// <summary>
/// The one way to the database for every module: SQLite (a file in the data folder) or PostgreSQL, with the same
/// schema and the same parameterised SQL through Dapper. Integers are BIGINT/INTEGER, flags 0/1, times Unix
/// milliseconds and texts compared case-insensitively through stored lower-case keys, so one query fits both.
/// </summary>
public sealed class Db : IAsyncDisposable
{
    private readonly NpgsqlDataSource? pg;
    private readonly string? sqlite;
    private readonly Lazy<SqliteReaders>? readers;

    public DbEngine Engine { get; }

    /// <summary>Where the data lives, without credentials (for logs and the health answer).</summary>
    public string Description { get; }

    static Db()
    {
        // Dapper maps snake_case columns onto PascalCase properties.
        DefaultTypeMap.MatchNamesWithUnderscores = true;
    }

    private Db(DbEngine engine, NpgsqlDataSource? pg, string? sqlite, string description)
    {
        Engine = engine;
        this.pg = pg;
        this.sqlite = sqlite;
        Description = description;
        if (sqlite is not null)
        {
            var ro = new SqliteConnectionStringBuilder(sqlite) { Mode = SqliteOpenMode.ReadOnly, Pooling = false }.ToString();
            readers = new Lazy<SqliteReaders>(() => new SqliteReaders(ro, Math.Clamp(Environment.ProcessorCount, 2, 8)));
        }
    }

    /// <summary>PostgreSQL when a connection string is given, else the SQLite file "vantor.db" in <paramref name="dataDir"/>.</summary>
    public static Db Create(string? postgres, string dataDir)
    {
        if (!string.IsNullOrWhiteSpace(postgres))
        {
            var csb = new NpgsqlConnectionStringBuilder(postgres);
            if (csb.MaxPoolSize < 100) csb.MaxPoolSize = 100;
            // Statements run again and again (the lists above all) are prepared on each pooled connection.
            if (csb.MaxAutoPrepare == 0) csb.MaxAutoPrepare = 64;
            var source = new NpgsqlDataSourceBuilder(csb.ConnectionString).Build();
            return new Db(DbEngine.Postgres, source, null, $"postgresql {csb.Host}:{csb.Port}/{csb.Database}");
        }
        Directory.CreateDirectory(dataDir);
        var file = Path.GetFullPath(Path.Combine(dataDir, "vantor.db"));
        var cs = new SqliteConnectionStringBuilder
        {
            DataSource = file,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Cache = SqliteCacheMode.Private,
            Pooling = true,
            // Waits this long for a busy database before a command fails.
            DefaultTimeout = 30,
        }.ToString();
        return new Db(DbEngine.Sqlite, null, cs, "sqlite " + file);
    }

    public bool IsPostgres => Engine == DbEngine.Postgres;

    public async Task<DbConnection> OpenAsync(CancellationToken ct = default)
    {
        if (pg is not null) return await pg.OpenConnectionAsync(ct);
        var c = new SqliteConnection(sqlite);
        await c.OpenAsync(ct);
        // Per connection: WAL lets readers run beside the one writer; NORMAL is durable enough with WAL.
        await using (var cmd = c.CreateCommand())
        {
            cmd.CommandText = "PRAGMA synchronous=NORMAL; PRAGMA foreign_keys=ON;";
            await cmd.ExecuteNonQueryAsync(ct);
        }
        return c;
    }

    /// <summary>
    /// Runs a read. On SQLite it runs on one of a few reader threads, each holding a read-only connection open for
    /// good with its statements prepared (<see cref="ReadSession.Command"/>): the SQLite provider's async calls run
    /// synchronously anyway, and readers in WAL mode do not wait for each other or for the writer. On PostgreSQL it
    /// runs on a pooled connection, its statements prepared by the provider.
    /// </summary>
    public async Task<T> ReadAsync<T>(Func<ReadSession, T> work, CancellationToken ct = default)
    {
        if (readers is not null) return await readers.Value.Run(work, ct);
        await using var c = await pg!.OpenConnectionAsync(ct);
        return work(new ReadSession(c, cache: null));
    }

    /// <summary>
    /// The same with asynchronous work, which PostgreSQL awaits (no thread waits on the network) and the SQLite
    /// readers run to its end on their thread (the provider completes its async calls synchronously).
    /// </summary>
    public async Task<T> ReadAsync<T>(Func<ReadSession, CancellationToken, Task<T>> work, CancellationToken ct = default)
    {
        if (readers is not null) return await readers.Value.Run(s => work(s, ct).GetAwaiter().GetResult(), ct);
        await using var c = await pg!.OpenConnectionAsync(ct);
        return await work(new ReadSession(c, cache: null), ct);
    }

    /// <summary>Runs <paramref name="work"/> in a transaction that takes the write lock at once (SQLite) or serialises on a row lock (PostgreSQL).</summary>
    public async Task<T> WriteAsync<T>(Func<DbConnection, DbTransaction, Task<T>> work, CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct);
        // Serializable is BEGIN IMMEDIATE on SQLite; on PostgreSQL read committed with explicit upserts is enough.
        await using var tx = await c.BeginTransactionAsync(IsPostgres ? IsolationLevel.ReadCommitted : IsolationLevel.Serializable, ct);
        var r = await work(c, tx);
        await tx.CommitAsync(ct);
        return r;
    }

    public Task WriteAsync(Func<DbConnection, DbTransaction, Task> work, CancellationToken ct = default)
        => WriteAsync<bool>(async (c, t) => { await work(c, t); return true; }, ct);

    /// <summary>Engine-specific spellings in migration SQL: {id} an auto-numbered key column, {blob} a byte column.</summary>
    public string Dialect(string sql) => sql
        .Replace("{id}", IsPostgres ? "BIGINT GENERATED BY DEFAULT AS IDENTITY PRIMARY KEY" : "INTEGER PRIMARY KEY AUTOINCREMENT")
        .Replace("{blob}", IsPostgres ? "BYTEA" : "BLOB");

    /// <summary>
    /// "column is one of the list parameter": Dapper expands a list into IN (...) for SQLite and passes an array to
    /// PostgreSQL, which takes it as = ANY(...).
    /// </summary>
    public string InList(string column, string parameter) => IsPostgres ? $"{column} = ANY(@{parameter})" : $"{column} IN @{parameter}";

    /// <summary>True when the database answers a trivial query.</summary>
    public async Task<bool> PingAsync(CancellationToken ct = default)
    {
        try
        {
            await using var c = await OpenAsync(ct);
            return await c.ExecuteScalarAsync<int>(new CommandDefinition("SELECT 1", cancellationToken: ct)) == 1;
        }
        catch (Exception e) when (e is DbException or InvalidOperationException or TimeoutException or OperationCanceledException)
        {
            return false;
        }
    }

    public static long Now() => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();

    public async ValueTask DisposeAsync()
    {
        if (readers is { IsValueCreated: true }) readers.Value.Dispose();
        if (pg is not null) await pg.DisposeAsync();
        if (sqlite is not null) SqliteConnection.ClearAllPools();
    }
}

/// <summary>A connection for reads and its commands: prepared once per connection and reused on SQLite.</summary>
public sealed class ReadSession
{
    private readonly Dictionary<string, DbCommand>? cache;

    internal ReadSession(DbConnection connection, Dictionary<string, DbCommand>? cache)
    {
        Connection = connection;
        this.cache = cache;
    }

    public DbConnection Connection { get; }

    /// <summary>A command for <paramref name="sql"/> with its parameters cleared; the caller adds them (by name) and runs it.</summary>
    public DbCommand Command(string sql)
    {
        if (cache is null)
        {
            var fresh = Connection.CreateCommand();
            fresh.CommandText = sql;
            return fresh;
        }
        if (!cache.TryGetValue(sql, out var cmd))
        {
            cmd = Connection.CreateCommand();
            cmd.CommandText = sql;
            cache[sql] = cmd;
        }
        cmd.Parameters.Clear();
        return cmd;
    }

    public DbCommand Command(string sql, params (string Name, object? Value)[] args)
    {
        var cmd = Command(sql);
        foreach (var (name, value) in args)
        {
            var p = cmd.CreateParameter();
            p.ParameterName = name;
            p.Value = value ?? DBNull.Value;
            cmd.Parameters.Add(p);
        }
        return cmd;
    }

    /// <summary>Whether commands are kept for the next read (true on SQLite, where they stay prepared).</summary>
    public bool Keeps => cache is not null;
}

/// <summary>
/// The SQLite readers: a few threads, each with its read-only connection and its prepared commands, taking reads
/// from one queue. A read waits in the queue rather than holding a pool thread while SQLite works.
/// </summary>
internal sealed class SqliteReaders : IDisposable
{
    private readonly System.Collections.Concurrent.BlockingCollection<Action<ReadSession>> queue = new();
    private readonly Thread[] threads;
    private readonly string connectionString;

    public SqliteReaders(string connectionString, int count)
    {
        this.connectionString = connectionString;
        threads = new Thread[count];
        for (var i = 0; i < count; i++)
        {
            threads[i] = new Thread(Loop) { IsBackground = true, Name = "sqlite reader " + i };
            threads[i].Start();
        }
    }

    public Task<T> Run<T>(Func<ReadSession, T> work, CancellationToken ct)
    {
        var done = new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously);
        if (ct.IsCancellationRequested) return Task.FromCanceled<T>(ct);
        try
        {
            queue.Add(s =>
            {
                if (ct.IsCancellationRequested)
                {
                    done.TrySetCanceled(ct);
                    return;
                }
                try { done.TrySetResult(work(s)); }
                catch (Exception e)
                {
                    done.TrySetException(e);
                    if (e is SqliteException) throw;
                }
            }, ct);
        }
        catch (InvalidOperationException)
        {
            return Task.FromException<T>(new ObjectDisposedException(nameof(SqliteReaders)));
        }
        return done.Task;
    }

    private void Loop()
    {
        SqliteConnection? c = null;
        var commands = new Dictionary<string, DbCommand>();
        try
        {
            foreach (var work in queue.GetConsumingEnumerable())
            {
                if (c is null)
                {
                    c = new SqliteConnection(connectionString);
                    c.Open();
                    using var pragma = c.CreateCommand();
                    pragma.CommandText = "PRAGMA query_only=ON;";
                    pragma.ExecuteNonQuery();
                }
                try { work(new ReadSession(c, commands)); }
                catch (SqliteException)
                {
                    // A broken connection is opened anew for the next read (the read itself has its error).
                    foreach (var cmd in commands.Values) cmd.Dispose();
                    commands.Clear();
                    c.Dispose();
                    c = null;
                }
            }
        }
        finally
        {
            foreach (var cmd in commands.Values) cmd.Dispose();
            c?.Dispose();
        }
    }

    public void Dispose()
    {
        queue.CompleteAdding();
        foreach (var t in threads) t.Join(TimeSpan.FromSeconds(5));
        queue.Dispose();
    }
}
