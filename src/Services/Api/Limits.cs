namespace Vantor.Services.Api;

/// <summary>Fixed bounds of request sizes; the configurable ones are in <see cref="ServicesSettings"/>.</summary>
public static class Limits
{
    /// <summary>A map upload: a 2 MiB document, a 512 KiB picture and the form around them.</summary>
    public const long MaxUploadRequestBytes = 3 * 1024 * 1024;

    /// <summary>Forms of text fields only (statistics, admin, account deletion, recents).</summary>
    public const long MaxFormRequestBytes = 64 * 1024;

    /// <summary>Names in paths (maps, rooms, servers, seasons, search texts).</summary>
    public const int MaxPathText = 100;
}

/// <summary>Lowers the request body limit of one route (applied by routing before the body is read).</summary>
internal sealed class BodyLimit(long bytes) : Microsoft.AspNetCore.Http.Metadata.IRequestSizeLimitMetadata
{
    public long? MaxRequestBodySize => bytes;
}
