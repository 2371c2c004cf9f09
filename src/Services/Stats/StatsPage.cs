/*
 * Turns rows of stats_events into a statistics page and a JSON summary of the same figures. A
 * request reaches a handler in StatsPageModule, which asks the singleton StatsFigures for a
 * StatsSummary; that comes from its per-period cache or from fresh SQL, and StatsHtml.Render turns
 * it into one HTML string for the page. Rendering is pure string building over the summary, so
 * whatever the page shows has to be put into StatsSummary first. The cache and the gate guarding
 * it are the only mutable state shared between requests.
 */
using System.Globalization;
using System.Net;
using System.Text;
using Dapper;
using Vantor.Services.Storage;

namespace Vantor.Services.Stats;

/// <summary>
/// The maintainers' statistics page at /stats: sessions, map enters and finishes per day and the most played maps,
/// drawn as SVG charts by the server (no script, nothing fetched from elsewhere). It shows counts only, never an
/// identifier, nick or address. Figures are cached for a minute so reloading the page costs the database nothing.
/// </summary>
internal sealed class StatsPageModule : IServicesModule
{
    /// <summary>
    /// Has to stay a singleton: the cache and gate are instance fields, so an instance per request
    /// would start with an empty cache and query the database each time.
    /// </summary>
    public void AddServices(WebApplicationBuilder builder, ServicesOptions options) => builder.Services.AddSingleton<StatsFigures>();

    public void MapEndpoints(WebApplication app)
    {
        app.MapGet("/stats", async (StatsFigures figures, HttpContext ctx, CancellationToken ct) =>
        {
            // A missing, unreadable or overflowing value gives 30, and a number outside the range
            // is pulled to its edge: days=3 becomes 7, days=500 becomes 90. The clamp also bounds
            // the cache, which is keyed by this number, to 84 entries, and keeps the day list from
            // being empty, which Bars relies on.
            var days = int.TryParse(ctx.Request.Query["days"], NumberStyles.Integer, CultureInfo.InvariantCulture, out var d) ? Math.Clamp(d, 7, 90) : 30;
            var f = await figures.GetAsync(days, ct);
            // Browsers keep no copy, so a reload comes back here and the age check in GetAsync
            // alone decides how old the figures may be.
            ctx.Response.Headers.CacheControl = "no-store";
            return Results.Content(StatsHtml.Render(f), "text/html; charset=utf-8");
        });
        // Uses the same cache entry as the page's default period, so both show the same numbers
        // while that entry is fresh.
        app.MapGet("/stats/summary.json", async (StatsFigures figures, CancellationToken ct) => Results.Json(await figures.GetAsync(30, ct)));
    }
}

/// <summary>One day's counts (the day as "yyyy-MM-dd", UTC).</summary>
public sealed record StatsDay(string Day, long Sessions, long MapEnters, long Finishes);

/// <summary>
/// Map is the mapname text sent in the event, not an id from the maps table, so it needs encoding
/// before it goes into HTML.
/// </summary>
public sealed record StatsMap(string Map, long Enters);

/// <summary>
/// Also the shape of summary.json: the host turns the JSON naming policy off, so renaming a member
/// here renames the field that readers of that answer see.
/// </summary>
public sealed record StatsSummary(DateTimeOffset At, int Days, List<StatsDay> PerDay, List<StatsMap> TopMaps, long Events, long Players);

/// <summary>Reads the stored events into the page's figures.</summary>
internal sealed class StatsFigures(Db db)
{
    /// <summary>
    /// These three must equal the statname values stored in stats_events exactly; an event under
    /// another name counts only towards the Events total.
    /// </summary>
    public const string Sessions = "GameStarted";
    public const string MapEnter = "MapEnter";
    public const string Finish = "NewScore";
    public const int TopMaps = 10;
    private static readonly TimeSpan CacheFor = TimeSpan.FromMinutes(1);

    /// <summary>
    /// Held for every access to the cache, as Dictionary does not allow concurrent changes. A
    /// semaphore is used because a lock cannot be held across an await.
    /// </summary>
    private readonly SemaphoreSlim gate = new(1, 1);
    private readonly Dictionary<int, StatsSummary> cache = new();

    /// <summary>
    /// The gate stays held during the database read, so requests arriving together wait and then
    /// find the first one's result instead of repeating the queries. This also makes requests for
    /// different periods wait for each other. If the read throws, nothing is stored and the next
    /// caller tries again.
    /// </summary>
    public async Task<StatsSummary> GetAsync(int days, CancellationToken ct)
    {
        // Stands outside the try so that a cancelled wait, which never took the gate, does not
        // release it.
        await gate.WaitAsync(ct);
        try
        {
            if (cache.TryGetValue(days, out var c) && DateTimeOffset.UtcNow - c.At < CacheFor) return c;
            var s = await ReadAsync(days, ct);
            cache[days] = s;
            return s;
        }
        finally { gate.Release(); }
    }

    /// <summary>Forgets the cached figures (tests write events and read the page at once).</summary>
    public void Invalidate()
    {
        // Waits for a read in progress, so the result that read stores is cleared too.
        gate.Wait();
        try { cache.Clear(); }
        finally { gate.Release(); }
    }

    /// <summary>
    /// Days are whole numbers since the Unix epoch, found by integer division of milliseconds. The
    /// period includes today: with days = 7 and today = 20000 it runs from day 19994 to day 20000,
    /// and today's count is still growing.
    /// </summary>
    private async Task<StatsSummary> ReadAsync(int days, CancellationToken ct)
    {
        const long dayMs = 86_400_000;
        var today = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() / dayMs;
        var from = (today - days + 1) * dayMs;
        await using var c = await db.OpenAsync(ct);
        var rows = (await c.QueryAsync<(long day, string statname, long n)>(new CommandDefinition(
            "SELECT at / @dayMs AS day, statname, COUNT(*) AS n FROM stats_events WHERE at >= @from AND statname IN (@s, @e, @f) GROUP BY 1, 2",
            new { dayMs, from, s = Sessions, e = MapEnter, f = Finish }, cancellationToken: ct))).ToList();
        var perDay = new List<StatsDay>();
        // Walks the calendar rather than the rows, because GROUP BY returns nothing for a day
        // without events. Such a day gets zeros from the empty Sum in N, which keeps the chart's
        // dates unbroken.
        for (var d = today - days + 1; d <= today; d++)
        {
            long N(string name) => rows.Where(r => r.day == d && r.statname == name).Sum(r => r.n);
            var date = DateTimeOffset.FromUnixTimeMilliseconds(d * dayMs).ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);
            perDay.Add(new StatsDay(date, N(Sessions), N(MapEnter), N(Finish)));
        }
        // SQLite and PostgreSQL read JSON text differently, but both give NULL for a missing
        // member, which the query then filters out. Only these fixed expressions are spliced into
        // the SQL; values go in as parameters.
        var mapField = db.IsPostgres ? "(fields::json ->> 'mapname')" : "json_extract(fields, '$.mapname')";
        var top = (await c.QueryAsync<(string map, long n)>(new CommandDefinition(
            $"SELECT {mapField} AS map, COUNT(*) AS n FROM stats_events WHERE at >= @from AND statname = @e AND {mapField} IS NOT NULL AND {mapField} <> '' " +
            "GROUP BY 1 ORDER BY 2 DESC, 1 LIMIT @top",
            new { from, e = MapEnter, top = TopMaps }, cancellationToken: ct))).Select(r => new StatsMap(r.map, r.n)).ToList();
        // Counts events of every name in the period, so it can exceed the sum of the three charted
        // kinds.
        var events = await c.ExecuteScalarAsync<long>(new CommandDefinition("SELECT COUNT(*) FROM stats_events WHERE at >= @from", new { from }, cancellationToken: ct));
        var guidField = db.IsPostgres ? "(fields::json ->> 'guidInstall')" : "json_extract(fields, '$.guidInstall')";
        // COUNT(DISTINCT) skips NULL, so a session event without guidInstall adds to the sessions
        // but not to the players.
        var players = await c.ExecuteScalarAsync<long>(new CommandDefinition(
            $"SELECT COUNT(DISTINCT {guidField}) FROM stats_events WHERE at >= @from AND statname = @s", new { from, s = Sessions }, cancellationToken: ct));
        return new StatsSummary(DateTimeOffset.UtcNow, days, perDay, top, events, players);
    }
}

/// <summary>The page's HTML: three charts and a few totals, styled inline.</summary>
internal static class StatsHtml
{
    private static string E(string s) => WebUtility.HtmlEncode(s);

    private static string N(long v) => v.ToString("N0", CultureInfo.InvariantCulture);

    public static string Render(StatsSummary s)
    {
        var sb = new StringBuilder();
        sb.Append("<!DOCTYPE html><html lang=\"en\"><head><meta charset=\"utf-8\"><meta name=\"viewport\" content=\"width=device-width, initial-scale=1\">");
        sb.Append("<title>Vantor statistics</title><style>");
        sb.Append("body{margin:0;font-family:'DejaVu Sans',Arial,sans-serif;background:#12151c;color:#e8ebf2}");
        sb.Append("header{padding:20px 32px;background:#1b2030;border-bottom:1px solid #2a3146}h1{margin:0;font-size:26px}");
        sb.Append(".sub{color:#9aa4bd;font-size:14px;margin-top:4px}main{padding:20px 32px;display:grid;grid-template-columns:repeat(auto-fit,minmax(560px,1fr));gap:20px}");
        sb.Append("section{background:#1b2030;border:1px solid #2a3146;border-radius:10px;padding:16px 18px}h2{margin:0 0 10px;font-size:18px;font-weight:600}");
        sb.Append(".totals{display:flex;gap:14px;padding:16px 32px 0;flex-wrap:wrap}.tile{background:#1b2030;border:1px solid #2a3146;border-radius:10px;padding:12px 18px;min-width:150px}");
        sb.Append(".tile b{display:block;font-size:26px}.tile span{color:#9aa4bd;font-size:13px}.legend span{display:inline-block;margin-right:16px;font-size:13px;color:#c3cadb}");
        sb.Append(".legend i{display:inline-block;width:12px;height:12px;border-radius:3px;margin-right:6px;vertical-align:-1px}svg text{font-family:'DejaVu Sans',Arial,sans-serif}");
        sb.Append(".empty{color:#9aa4bd;font-style:italic}</style></head><body>");
        sb.Append("<header><h1>Vantor statistics</h1><div class=\"sub\">The last ").Append(s.Days).Append(" days (UTC), figures of ")
            .Append(E(s.At.ToString("yyyy-MM-dd HH:mm", CultureInfo.InvariantCulture))).Append(" UTC, renewed every minute</div></header>");
        // Totals are summed from the same days the charts draw, so tiles and bars cannot disagree.
        long Sum(Func<StatsDay, long> f) => s.PerDay.Sum(f);
        sb.Append("<div class=\"totals\">");
        Tile(sb, Sum(d => d.Sessions), "sessions");
        Tile(sb, s.Players, "players");
        Tile(sb, Sum(d => d.MapEnters), "map enters");
        Tile(sb, Sum(d => d.Finishes), "finishes");
        Tile(sb, s.Events, "events stored");
        sb.Append("</div><main>");
        sb.Append("<section id=\"sessions\"><h2>Sessions per day</h2>");
        Bars(sb, s.PerDay, new[] { ("#5aa9ff", (Func<StatsDay, long>)(d => d.Sessions)) });
        sb.Append("</section><section id=\"maps-per-day\"><h2>Map enters and finishes per day</h2>");
        sb.Append("<div class=\"legend\"><span><i style=\"background:#f0b44c\"></i>map enters</span><span><i style=\"background:#4fd18b\"></i>finishes</span></div>");
        Bars(sb, s.PerDay, new[] { ("#f0b44c", (Func<StatsDay, long>)(d => d.MapEnters)), ("#4fd18b", d => d.Finishes) });
        sb.Append("</section><section id=\"top-maps\"><h2>Most played maps</h2>");
        TopMaps(sb, s.TopMaps);
        sb.Append("</section></main></body></html>");
        return sb.ToString();
    }

    /// <summary>
    /// The label is written without encoding, so pass fixed text only.
    /// </summary>
    private static void Tile(StringBuilder sb, long value, string label)
        => sb.Append("<div class=\"tile\"><b>").Append(N(value)).Append("</b><span>").Append(label).Append("</span></div>");

    /// <summary>
    /// Rounds up to 1, 2, 5 or 10 times the power of ten at or below max, with a floor of 5: 3
    /// gives 5, 7 gives 10, 37 gives 50 and 120 gives 200.
    /// </summary>
    private static long Nice(long max)
    {
        if (max <= 5) return 5;
        var p = (long)Math.Pow(10, Math.Floor(Math.Log10(max)));
        foreach (var m in new[] { 1, 2, 5, 10 })
            if (p * m >= max) return p * m;
        return p * 10;
    }

    /// <summary>A bar chart of days, one bar per series side by side, with a scale and date labels.</summary>
    private static void Bars(StringBuilder sb, List<StatsDay> days, (string colour, Func<StatsDay, long> value)[] series)
    {
        const int w = 640, h = 260, left = 48, bottom = 36, top = 12, right = 8;
        // The lower bound of 1 keeps Log10 and the later division away from zero; a period without
        // events gets a scale from 0 to 5.
        var max = Nice(Math.Max(1, days.Max(d => series.Max(x => x.value(d)))));
        var plotW = w - left - right;
        var plotH = h - top - bottom;
        var slot = (float)plotW / days.Count;
        // Bars share the middle 80% of a day's slot, leaving a tenth free on each side. For 30
        // days the slot is 584 / 30 = 19.5 units, so two series get bars about 7.8 wide.
        var barW = Math.Max(1f, slot * 0.8f / series.Length);
        sb.Append(FormattableString.Invariant($"<svg viewBox=\"0 0 {w} {h}\" width=\"100%\" role=\"img\">"));
        // Every nice maximum (5, 10, 20, 50, ...) splits into five whole steps.
        for (var g = 0; g <= 5; g++)
        {
            // SVG's y axis points down, so step 0 lies at 224, the foot of the plot, and step 5 at
            // 12. Invariant formatting matters throughout, since a decimal comma would break the
            // coordinates.
            var y = top + plotH - plotH * g / 5f;
            var v = max * g / 5;
            sb.Append(FormattableString.Invariant($"<line x1=\"{left}\" x2=\"{w - right}\" y1=\"{y:F1}\" y2=\"{y:F1}\" stroke=\"#2a3146\"/>"));
            sb.Append(FormattableString.Invariant($"<text x=\"{left - 6}\" y=\"{y + 4:F1}\" fill=\"#9aa4bd\" font-size=\"11\" text-anchor=\"end\">{N(v)}</text>"));
        }
        for (var i = 0; i < days.Count; i++)
        {
            var x0 = left + i * slot + slot * 0.1f;
            for (var k = 0; k < series.Length; k++)
            {
                var v = series[k].value(days[i]);
                var bh = plotH * (float)v / max;
                var x = x0 + k * barW;
                sb.Append(FormattableString.Invariant($"<rect x=\"{x:F1}\" y=\"{top + plotH - bh:F1}\" width=\"{barW:F1}\" height=\"{bh:F1}\" rx=\"2\" fill=\"{series[k].colour}\"><title>{days[i].Day}: {N(v)}</title></rect>"));
            }
            // Labels about six evenly spaced days plus the last: 30 days label indexes 0, 5, 10,
            // 15, 20, 25 and 29. The slice drops the year and its dash.
            if (i % Math.Max(1, days.Count / 6) == 0 || i == days.Count - 1)
                sb.Append(FormattableString.Invariant($"<text x=\"{left + i * slot + slot / 2:F1}\" y=\"{h - 14}\" fill=\"#9aa4bd\" font-size=\"11\" text-anchor=\"middle\">{days[i].Day[5..]}</text>"));
        }
        sb.Append("</svg>");
    }

    private static void TopMaps(StringBuilder sb, List<StatsMap> maps)
    {
        if (maps.Count == 0)
        {
            sb.Append("<p class=\"empty\">No map was entered in this period.</p>");
            return;
        }
        const int w = 640, row = 28, left = 190, right = 60;
        var h = maps.Count * row + 10;
        var max = maps.Max(m => m.Enters);
        sb.Append(FormattableString.Invariant($"<svg viewBox=\"0 0 {w} {h}\" width=\"100%\" role=\"img\">"));
        for (var i = 0; i < maps.Count; i++)
        {
            var y = 5 + i * row;
            // The longest bar fills 640 - 190 - 60 = 390 units and the right margin holds its
            // count. Max is at least 1, because the query returns only maps with an event.
            var bw = (w - left - right) * (float)maps[i].Enters / max;
            // Cut before encoding, so the cut cannot split an HTML entity. A name of 27 characters
            // becomes 25 plus the ellipsis.
            var name = maps[i].Map.Length > 26 ? maps[i].Map[..25] + "…" : maps[i].Map;
            sb.Append(FormattableString.Invariant($"<text x=\"{left - 8}\" y=\"{y + 18}\" fill=\"#e8ebf2\" font-size=\"13\" text-anchor=\"end\">{E(name)}</text>"));
            sb.Append(FormattableString.Invariant($"<rect x=\"{left}\" y=\"{y + 4}\" width=\"{Math.Max(2f, bw):F1}\" height=\"{row - 8}\" rx=\"3\" fill=\"#8f7cff\"/>"));
            sb.Append(FormattableString.Invariant($"<text x=\"{left + bw + 6:F1}\" y=\"{y + 18}\" fill=\"#c3cadb\" font-size=\"12\">{N(maps[i].Enters)}</text>"));
        }
        sb.Append("</svg>");
    }
}
