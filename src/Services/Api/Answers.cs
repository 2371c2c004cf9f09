using System.Globalization;
using Microsoft.AspNetCore.Http;

namespace Vantor.Services.Api;

/// <summary>Small helpers shared by the endpoints.</summary>
internal static class Answers
{
    public static string Time() => Time(DateTime.UtcNow);

    public static string Time(DateTime utc) => utc.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture);

    /// <summary>A refusal that a client shows as it is: JSON with the reason in "res" and a short code in "error".</summary>
    public static IResult Refuse(int status, string code, string text) =>
        Results.Json(new { res = text, error = code }, statusCode: status);

    /// <summary>True when the request carries a form body (URL-encoded or multipart).</summary>
    public static bool IsForm(HttpRequest r) => r.HasFormContentType;
}
