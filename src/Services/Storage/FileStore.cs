using System.Data.Common;
using System.Security.Cryptography;
using Dapper;

namespace Vantor.Services.Storage;

/// <summary>A stored static file with what caches need to validate it.</summary>
public sealed class StoredFile
{
    public string Kind { get; init; } = "";
    public string Name { get; init; } = "";
    public string ContentType { get; init; } = "";
    public byte[] Data { get; init; } = Array.Empty<byte>();
    public string Etag { get; init; } = "";
    public long ModifiedAt { get; init; }
}

/// <summary>
/// Static files (map documents, thumbnails, ghost files) kept in the database, so every service process serves the
/// same files. A file's address never changes its content: new content gets a new name.
/// </summary>
public sealed class FileStore
{
    public const string Maps = "maps", Images = "images", Ghosts = "ghosts";

    private readonly Db db;

    public FileStore(Db db) => this.db = db;

    public static string EtagOf(byte[] data) => "\"" + Convert.ToHexString(SHA256.HashData(data), 0, 16).ToLowerInvariant() + "\"";

    public static Task PutAsync(DbConnection c, DbTransaction? tx, string kind, string name, string contentType, byte[] data) =>
        c.ExecuteAsync("""
            INSERT INTO files (kind, name, content_type, data, etag, modified_at) VALUES (@kind, @name, @contentType, @data, @etag, @now)
            ON CONFLICT (kind, name) DO UPDATE SET content_type = excluded.content_type, data = excluded.data, etag = excluded.etag, modified_at = excluded.modified_at
            """, new { kind, name, contentType, data, etag = EtagOf(data), now = Db.Now() }, tx);

    public static Task DeleteAsync(DbConnection c, DbTransaction? tx, string kind, string name) =>
        c.ExecuteAsync("DELETE FROM files WHERE kind = @kind AND name = @name", new { kind, name }, tx);

    public async Task<StoredFile?> GetAsync(string kind, string name, CancellationToken ct = default)
    {
        await using var c = await db.OpenAsync(ct);
        return await c.QueryFirstOrDefaultAsync<StoredFile>(
            "SELECT kind, name, content_type, data, etag, modified_at FROM files WHERE kind = @kind AND name = @name", new { kind, name });
    }

    /// <summary>Only the validators, for conditional requests that need no body.</summary>
    public async Task<StoredFile?> GetHeadAsync(string kind, string name, CancellationToken ct = default)
    {
        await using var c = await db.OpenAsync(ct);
        return await c.QueryFirstOrDefaultAsync<StoredFile>(
            "SELECT kind, name, content_type, etag, modified_at FROM files WHERE kind = @kind AND name = @name", new { kind, name });
    }
}
