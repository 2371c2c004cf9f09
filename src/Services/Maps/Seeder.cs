using Microsoft.Extensions.Logging;
using Vantor.Game.Content;
using Vantor.Game.Maps;
using Vantor.Services.Storage;

namespace Vantor.Services.Maps;

/// <summary>
/// Fills an empty catalogue on first start so a new player sees a full browser: the game's built-in courses with
/// thumbnails, a featured list and a season. Each seed step runs once (marked in the database) and only adds maps
/// whose names are free, so it never touches what players published.
/// </summary>
public sealed class Seeder
{
    public const string Author = "vantor";

    private static readonly (string Course, string Name, int Featured)[] CourseMaps =
    {
        ("tutorial", "Tutorial", 60), ("bhop", "Bunny Hop", 50), ("modifiers", "Modifiers", 40),
        ("portals", "Portals", 30), ("hazards", "Hazards", 20), ("marathon", "Marathon", 10),
    };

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

    public async Task SeedAsync(CancellationToken ct = default)
    {
        if (await meta.GetAsync("seed:courses", ct) is null)
        {
            var season = settings.Config["Check:featuredSeason"] is { Length: > 0 } fs ? fs : "S1";
            var added = 0;
            for (var i = 0; i < CourseMaps.Length; i++)
            {
                var (course, name, featured) = CourseMaps[i];
                var id = await AddAsync(name, Courses.Build(course), ct);
                if (id is null) continue;
                added++;
                await maps.SetFeaturedAsync(id, featured, ct);
                await maps.PutInSeasonAsync(id, season, i, ct);
            }
            await meta.SetAsync("seed:courses", DateTimeOffset.UtcNow.ToString("O"), ct);
            log.LogInformation("seeded {Count} built-in courses", added);
        }
    }

    /// <summary>Adds one map under the seed author; null when the name is taken (or the map fails the checks).</summary>
    private async Task<string?> AddAsync(string name, MapData map, CancellationToken ct)
    {
        var encoded = System.Text.Encoding.UTF8.GetBytes(MapDocument.Encode(map));
        var (doc, refusal) = MapChecks.Document(encoded, int.MaxValue, admin: true);
        if (doc is null)
        {
            log.LogWarning("seed map {Name} skipped: {Reason}", name, refusal?.Message);
            return null;
        }
        var (outcome, id) = await maps.SaveAsync(new NewMap
        {
            Name = name, Nick = Author, Version = settings.MapFormatVersion, Document = doc.Document,
            Thumbnail = Thumbnails.Render(doc.Map), Blocks = doc.Blocks, Props = doc.Props, Who = "seed", Seeded = true,
        }, overrideOwner: false, ct, onlyNew: true);
        return outcome == SaveOutcome.Created ? id : null;
    }
}
