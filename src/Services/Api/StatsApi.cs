using System.Text.Json;
using System.Text.RegularExpressions;
using Dapper;
using Microsoft.AspNetCore.Http;
using Vantor.Services.Http;
using Vantor.Services.Storage;

namespace Vantor.Services.Api;

/// <summary>
/// Statistics events: one form per event, kept as the JSON of its fields. Bounded three ways: fields per event and
/// length per value, events per caller per minute, and events kept in all (the oldest go first).
/// </summary>
internal static partial class StatsApi
{
    [GeneratedRegex("^[A-Za-z0-9_.-]{1,64}$")]
    private static partial Regex Name();

    public static void Map(WebApplication app)
    {
        app.MapPost("/stats/newstat", async (HttpContext ctx, Db db, RateLimits limits, ClientAddress addr, ServicesSettings s, CancellationToken ct) =>
        {
            object Answer(string res, string error, string desc) => new { desc, status = error.Length == 0 ? "ok" : "refused", dt = Answers.Time(), error, res };
            var read = await Forms.ReadAsync(ctx, ct);
            if (read.Refusal is not null) return read.Refusal;
            var form = read.Form!;
            var statname = form["STATNAME"].ToString();
            if (!Name().IsMatch(statname)) return Results.Json(Answer("error", "bad_statname", "STATNAME must be 1 to 64 letters, digits or _ . -"), statusCode: 400);
            if (form.Count > s.StatsMaxFields + 2)
                return Results.Json(Answer("error", "too_many_fields", $"an event has at most {s.StatsMaxFields} fields"), statusCode: 400);
            var who = addr.Who(ctx);
            if (!await limits.TryHitAsync("stats", who, s.StatsEventsPerMinute, TimeSpan.FromMinutes(1), ct))
                return Results.Json(Answer("error", "rate_limited", "too many events; slow down"), statusCode: 429);

            var fields = new Dictionary<string, string>();
            foreach (var (k, v) in form)
            {
                if (k == "STATNAME" || k.Length > 64) continue;
                var text = v.ToString();
                fields[k] = text.Length <= s.StatsMaxValueLength ? text : text[..s.StatsMaxValueLength];
            }
            await using var c = await db.OpenAsync(ct);
            var id = await c.ExecuteScalarAsync<long>("INSERT INTO stats_events (at, statname, who, fields) VALUES (@at, @statname, @who, @json) RETURNING id",
                new { at = Db.Now(), statname, who, json = JsonSerializer.Serialize(fields) });
            // Trimming in steps keeps the table within its bound without a delete per insert.
            if (id % 100 == 0)
                await c.ExecuteAsync("DELETE FROM stats_events WHERE id <= @cut", new { cut = id - s.StatsMaxEvents });
            return Results.Json(Answer("success", "", "stored"));
        }).WithMetadata(new BodyLimit(Limits.MaxFormRequestBytes));
    }
}
