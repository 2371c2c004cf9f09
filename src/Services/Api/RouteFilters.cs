using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.HttpResults;
using Vantor.Services.Http;
using Vantor.Services.Storage;

namespace Vantor.Services.Api;

/// <summary>
/// The checks route groups share, as endpoint filters run in the order they are added, before the handler: a
/// refusal ends the request there, so a handler only sees requests that passed. What a filter learned (the form it
/// read, whether an administrator sent it) is handed to the handler through the request's items.
/// </summary>
internal static class RouteFilters
{
    private static readonly object FormKey = new(), AdminKey = new(), AdminCheckKey = new();

    /// <summary>The form the form filter read.</summary>
    public static IFormCollection FormOf(HttpContext ctx) => (IFormCollection)ctx.Items[FormKey]!;

    /// <summary>True when the administrator filter found the administrator's token in the form.</summary>
    public static bool IsAdmin(HttpContext ctx) => ctx.Items[AdminKey] is true;

    /// <summary>What the administrator check said of the form's token.</summary>
    public static AdminCheck AdminVerdict(HttpContext ctx) => ctx.Items[AdminCheckKey] is AdminCheck c ? c : AdminCheck.Refused;

    /// <summary>The group's request bodies are at most <paramref name="bytes"/> (applied before the body is read).</summary>
    public static TBuilder WithBodyLimit<TBuilder>(this TBuilder b, long bytes) where TBuilder : IEndpointConventionBuilder
        => b.WithMetadata(new BodyLimit(bytes));

    /// <summary>Refuses a body that is not a multipart form (415, <paramref name="text"/>).</summary>
    public static TBuilder MultipartOnly<TBuilder>(this TBuilder b, string text) where TBuilder : IEndpointConventionBuilder
        => b.AddEndpointFilter(async (ic, next) =>
        {
            if (!ic.HttpContext.Request.ContentType?.StartsWith("multipart/form-data", StringComparison.OrdinalIgnoreCase) ?? true)
                return Answers.Refuse(415, "not_multipart", text);
            return await next(ic);
        });

    /// <summary>
    /// Counts each request against <paramref name="bucket"/> for the caller's address, at most
    /// <paramref name="limit"/> in <paramref name="window"/>; beyond it the request is refused (429, <paramref name="text"/>).
    /// </summary>
    public static TBuilder RateLimited<TBuilder>(this TBuilder b, string bucket, Func<ServicesSettings, int> limit, TimeSpan window, string text)
        where TBuilder : IEndpointConventionBuilder
        => b.AddEndpointFilter(async (ic, next) =>
        {
            var ctx = ic.HttpContext;
            var sp = ctx.RequestServices;
            var who = sp.GetRequiredService<ClientAddress>().Who(ctx);
            if (!await sp.GetRequiredService<RateLimits>().TryHitAsync(bucket, who, limit(sp.GetRequiredService<ServicesSettings>()), window, ctx.RequestAborted))
                return Answers.Refuse(429, "rate_limited", text);
            return await next(ic);
        });

    /// <summary>Reads the request's form (refusing what is no form, too large or not UTF-8) for the handler (<see cref="FormOf"/>).</summary>
    public static TBuilder ReadsForm<TBuilder>(this TBuilder b) where TBuilder : IEndpointConventionBuilder
        => b.AddEndpointFilter(async (ic, next) =>
        {
            var read = await Forms.ReadAsync(ic.HttpContext, ic.HttpContext.RequestAborted);
            if (read.Refusal is not null) return read.Refusal;
            ic.HttpContext.Items[FormKey] = read.Form;
            return await next(ic);
        });

    /// <summary>
    /// Checks the form's "auth" field, when there is one, as the administrator's token for <paramref name="operation"/>
    /// (failures count towards the lockout); the request goes on either way and the handler asks <see cref="IsAdmin"/>.
    /// Runs after <see cref="ReadsForm"/>.
    /// </summary>
    public static TBuilder NotesAdministrator<TBuilder>(this TBuilder b, string operation) where TBuilder : IEndpointConventionBuilder
        => b.AddEndpointFilter(async (ic, next) =>
        {
            var ctx = ic.HttpContext;
            if (FormOf(ctx)["auth"].ToString() is { Length: > 0 } token)
                ctx.Items[AdminKey] = await ctx.RequestServices.GetRequiredService<AdminAuth>().CheckAsync(ctx, token, operation, ctx.RequestAborted) == AdminCheck.Ok;
            return await next(ic);
        });

    /// <summary>
    /// Checks the form's "auth" field as the administrator's token for the operation named by <paramref name="operation"/>
    /// and refuses a wrong one (403), a disabled administration (403) or a locked-out caller (429), except for the
    /// operations in <paramref name="answering"/>, which get the verdict (<see cref="AdminVerdict"/>) and answer it
    /// themselves. Runs after <see cref="ReadsForm"/>.
    /// </summary>
    public static TBuilder RequiresAdministrator<TBuilder>(this TBuilder b, Func<HttpContext, string> operation, params string[] answering)
        where TBuilder : IEndpointConventionBuilder
        => b.AddEndpointFilter(async (ic, next) =>
        {
            var ctx = ic.HttpContext;
            var op = operation(ctx);
            var check = await ctx.RequestServices.GetRequiredService<AdminAuth>().CheckAsync(ctx, FormOf(ctx)["auth"].ToString(), op, ctx.RequestAborted);
            ctx.Items[AdminCheckKey] = check;
            if (answering.Contains(op)) return await next(ic);
            return check switch
            {
                AdminCheck.Disabled => Answers.Refuse(403, "admin_disabled", "Administration is not enabled on this server."),
                AdminCheck.Locked => Answers.Refuse(429, "admin_locked", "Too many failed attempts; try again later."),
                AdminCheck.Refused => Answers.Refuse(403, "admin_refused", "Wrong administrator token."),
                _ => await next(ic),
            };
        });

    /// <summary>Refuses, before anything else, a request whose <paramref name="check"/> gives a refusal.</summary>
    public static TBuilder Refusing<TBuilder>(this TBuilder b, Func<HttpContext, JsonHttpResult<Refused>?> check) where TBuilder : IEndpointConventionBuilder
        => b.AddEndpointFilter(async (ic, next) => check(ic.HttpContext) is { } refused ? refused : await next(ic));
}
