using System.Diagnostics;
using Microsoft.Extensions.Logging;
using Vantor.Simulation.Content;
using Vantor.Services.Storage;

namespace Vantor.Services.Maps;

/// <summary>
/// Fills an empty catalogue on first start so a new player sees a full browser: the game's built-in catalogue
/// (showcase courses and generated ones, with their authors), thumbnails, a featured list and two seasons. The
/// step runs once (marked in the database) and only adds maps whose names are free, so it never touches what
/// players published, and a map the maintainers delete stays deleted.
/// </summary>
public sealed class Seeder
{
    private readonly MapCatalogue maps;
    private readonly Meta meta;
    private readonly ServicesSettings settings;
    private readonly ILogger log;

    public Seeder(MapCatalogue maps, Meta meta, ServicesSettings settings, ILoggerFactory logs)
    {
        this.maps = maps;
        this.meta = meta;
        this.settings = settings;
        log = logs.CreateLogger("Vantor.Services.Seed");
    }

    /// <summary>The stored name of a catalogue season: "S" and its number (the game shows the season's title for it).</summary>
    public static string SeasonName(CatalogueSeason s, int index) => Catalogue.StoredSeasonName(index);

    public async Task SeedAsync(CancellationToken ct = default)
    {
        if (await meta.GetAsync("seed:catalogue", ct) is not null) return;
        var t = Stopwatch.StartNew();
        var seasons = Catalogue.Seasons.Select((s, i) => (s, name: SeasonName(s, i))).ToList();
        foreach (var (_, name) in seasons) await maps.EnsureSeasonAsync(name, ct);
        var all = Catalogue.All;
        // Pictures are drawn in parallel; storing stays in catalogue order so the "new" list keeps it.
        var prepared = await Task.WhenAll(all.Select(m => Task.Run(() => Prepare(m), ct)));
        var featured = all.Count(m => m.Featured);
        var added = 0;
        foreach (var (m, p) in all.Zip(prepared))
        {
            if (p is null) continue;
            var (outcome, id) = await maps.SaveAsync(p, overrideOwner: false, ct, onlyNew: true);
            if (outcome != SaveOutcome.Created) continue;
            added++;
            if (m.Featured) await maps.SetFeaturedAsync(id, featured--, ct);
            if (m.Season is { } season && seasons.FirstOrDefault(s => s.s.Name == season).name is { } stored)
                await maps.PutInSeasonAsync(id, stored, m.SeasonIndex, ct);
        }
        await meta.SetAsync("seed:catalogue", DateTimeOffset.UtcNow.ToString("O"), ct);
        log.LogInformation("seeded {Count} catalogue maps and {Seasons} seasons in {Ms} ms", added, seasons.Count, t.ElapsedMilliseconds);
    }

    private NewMap? Prepare(CatalogueMap m)
    {
        var (doc, refusal) = MapChecks.Document(System.Text.Encoding.UTF8.GetBytes(m.DocumentText), int.MaxValue, admin: true);
        if (doc is null)
        {
            log.LogWarning("catalogue map {Name} skipped: {Reason}", m.Name, refusal?.Message);
            return null;
        }
        return new NewMap
        {
            Name = m.Name, Nick = m.Author, Version = settings.MapFormatVersion, Document = doc.Document,
            Thumbnail = Vantor.Art.MapThumbnail.Render(doc.Map), Blocks = doc.Blocks, Props = doc.Props, Who = "seed", Seeded = true,
        };
    }
}
