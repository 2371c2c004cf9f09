using System.Globalization;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.HttpResults;

namespace Vantor.Services.Api;

/// <summary>Small helpers shared by the endpoints.</summary>
internal static class Answers
{
    public static string Time() => Time(DateTime.UtcNow);

    public static string Time(DateTime utc) => utc.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture);

    /// <summary>A refusal that a client shows as it is: JSON with the reason in "res" and a short code in "error".</summary>
    public static JsonHttpResult<Refused> Refuse(int status, string code, string text) =>
        TypedResults.Json(new Refused { res = text, error = code }, statusCode: status);

    /// <summary>True when the request carries a form body (URL-encoded or multipart).</summary>
    public static bool IsForm(HttpRequest r) => r.HasFormContentType;
}

/// <summary>The body of a refusal: the reason a player reads, then the short code.</summary>
#pragma warning disable IDE1006
public sealed class Refused
{
    public string res = "";
    public string error = "";
}
