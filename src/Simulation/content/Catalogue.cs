using Vantor.Simulation.Maps;

namespace Vantor.Simulation.Content;

/// <summary>
/// One map of the built-in catalogue: its stable id, name, author, difficulty (1 to 5), theme, the map document
/// (as the game stores and serves it), the input script that plays it to the finish, and where it stands in a
/// season (null and -1 when in none).
/// </summary>
public sealed record CatalogueMap(
    string Id,
    string Name,
    string Author,
    int Difficulty,
    string Theme,
    string DocumentText,
    string Script,
    IReadOnlyList<string> Sections,
    bool Featured,
    string? Season,
    int SeasonIndex)
{
    /// <summary>The document, a fresh copy on every call (callers may change it freely).</summary>
    public MapData Document => MapDocument.Decode(DocumentText).Map!;

    /// <summary>Whether this is one of the hand-designed showcase courses rather than a generated one.</summary>
    public bool Showcase => Courses.Names.Contains(Id);
}

/// <summary>A season: its name and its maps in the order they are played (rising difficulty).</summary>
public sealed record CatalogueSeason(string Name, string Title, IReadOnlyList<CatalogueMap> Maps);

/// <summary>
/// The maps the game ships for the community catalogue and the seasons: the showcase courses and the courses the
/// generator makes from a fixed table of seeds. The same table gives the same maps on every machine, so the
/// services can seed their database from it on first start.
/// </summary>
public static class Catalogue
{
    public static readonly string[] Authors = { "kestrel", "moss_runner", "Tovi", "blockwright", "Nadia K", "hopper77", "vela", "Juniper", "Ostrander", "pixelfox" };

    /// <summary>The showcase courses' author.</summary>
    public const string TeamAuthor = "Vantor team";

    public const string Season1 = "Season 1", Season2 = "Season 2";

    private static readonly Lazy<Built> built = new(Build, LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>Every catalogue map: the showcase courses first, then the generated ones.</summary>
    public static IReadOnlyList<CatalogueMap> All => built.Value.All;

    /// <summary>The two seasons, twelve maps each, easy to hard.</summary>
    public static IReadOnlyList<CatalogueSeason> Seasons => built.Value.Seasons;

    public static CatalogueMap? Find(string id) => All.FirstOrDefault(m => m.Id == id);

    /// <summary>The name a catalogue season is stored under by the services: "S" and its number.</summary>
    public static string StoredSeasonName(int index) => "S" + (index + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>The catalogue season stored under <paramref name="stored"/>, or null.</summary>
    public static CatalogueSeason? SeasonStoredAs(string stored)
    {
        for (var k = 0; k < Seasons.Count; k++)
            if (string.Equals(StoredSeasonName(k), stored, StringComparison.OrdinalIgnoreCase)) return Seasons[k];
        return null;
    }

    /// <summary>How many maps the generator makes for the catalogue (the seasons' 24 among them).</summary>
    public const int GeneratedCount = 64;

    // The seasons' difficulty ramps.
    private static readonly int[][] ramps =
    {
        new[] { 1, 1, 1, 2, 2, 2, 3, 3, 3, 4, 4, 5 },
        new[] { 1, 2, 2, 3, 3, 3, 4, 4, 4, 5, 5, 5 },
    };

    private static readonly int[] showcaseDifficulty = { 1, 2, 3, 2, 3, 4 };

    private sealed record Built(IReadOnlyList<CatalogueMap> All, IReadOnlyList<CatalogueSeason> Seasons);

    /// <summary>The table of generated courses: index, seed, difficulty, theme, author and season place.</summary>
    internal static IEnumerable<(int index, CourseSpec spec, string? season, int seasonIndex)> Table()
    {
        var themes = CourseThemes.All;
        for (var i = 0; i < GeneratedCount; i++)
        {
            string? season = null;
            var seasonIndex = -1;
            int difficulty;
            if (i < 24)
            {
                season = i < 12 ? Season1 : Season2;
                seasonIndex = i % 12;
                difficulty = ramps[i / 12][seasonIndex];
            }
            else difficulty = 1 + (i * 3 + i / 5) % 5;
            var theme = themes[(i * 7 + i / 10) % themes.Length].Id;
            var author = Authors[(i * 3 + i / 4) % Authors.Length];
            yield return (i, new CourseSpec(7919 * (i + 1) + 104729, difficulty, theme, "", author), season, seasonIndex);
        }
    }

    /// <summary>Generates one catalogue course by its table index (the catalogue's own maps are built once).</summary>
    internal static GeneratedCourse GenerateAt(int index)
    {
        var (_, spec, _, _) = Table().ElementAt(index);
        var course = CourseGenerator.Generate(spec);
        return course.Named(CourseNames.For(course, index, new HashSet<string>()), spec.Author);
    }

    private static Built Build()
    {
        var all = new List<CatalogueMap>();
        for (var k = 0; k < Courses.Names.Length; k++)
        {
            var name = Courses.Names[k];
            all.Add(new CatalogueMap(name, Courses.Title(name), TeamAuthor, showcaseDifficulty[k], Courses.ThemeOf(name),
                MapDocument.Encode(Courses.Build(name)), Courses.Script(name),
                new[] { "showcase" }, true, null, -1));
        }
        var taken = new HashSet<string>(all.Select(m => m.Name));
        var generated = Table().AsParallel().AsOrdered().Select(row => (row, course: CourseGenerator.Generate(row.spec))).ToList();
        foreach (var (row, course) in generated)
        {
            var name = CourseNames.For(course, row.index, taken);
            taken.Add(name);
            var named = course.Named(name, row.spec.Author);
            all.Add(new CatalogueMap($"c{row.index + 1:000}", name, row.spec.Author, row.spec.Difficulty, row.spec.Theme, MapDocument.Encode(named.Map), named.Script,
                named.Sections, row.index % 9 == 4, row.season, row.seasonIndex));
        }
        var seasons = new[] { (Season1, "First Light"), (Season2, "Ember Cup") }
            .Select(s => new CatalogueSeason(s.Item1, s.Item2, all.Where(m => m.Season == s.Item1).OrderBy(m => m.SeasonIndex).ToList()))
            .ToList();
        return new Built(all, seasons);
    }
}

/// <summary>Names for generated courses: a word of the theme and a word for the course's most telling section.</summary>
internal static class CourseNames
{
    private static readonly IReadOnlyDictionary<string, string[]> themeWords = new Dictionary<string, string[]>
    {
        ["meadow"] = new[] { "Clover", "Sunny", "Windy", "Hillside", "Green" },
        ["dunes"] = new[] { "Amber", "Mirage", "Golden", "Dusty", "Sandstone" },
        ["glacier"] = new[] { "Frozen", "Polar", "Frost", "Icebound", "White" },
        ["volcano"] = new[] { "Molten", "Ashen", "Ember", "Scorched", "Magma" },
        ["neon"] = new[] { "Neon", "Midnight", "Electric", "Afterglow", "Static" },
        ["ruins"] = new[] { "Ancient", "Mossy", "Broken", "Forgotten", "Old Stone" },
        ["orchard"] = new[] { "Twilight", "Blossom", "Lantern", "Plum", "Evening" },
        ["foundry"] = new[] { "Iron", "Rusty", "Steel", "Furnace", "Rivet" },
        ["alien"] = new[] { "Xeno", "Spore", "Orbit", "Lumen", "Strange" },
        ["dawn"] = new[] { "Tidal", "Coastal", "Morning", "Salt", "Harbour" },
    };

    private static readonly (string section, string[] words)[] sectionWords =
    {
        ("portal", new[] { "Warp", "Rift", "Gateway" }),
        ("runwall", new[] { "Wallride", "Corridor", "Walls" }),
        ("platform", new[] { "Ferry", "Shuttle", "Drift" }),
        ("slider", new[] { "Chute", "Slide", "Glide" }),
        ("booster", new[] { "Rush", "Launch", "Boost" }),
        ("jumpbox", new[] { "Springs", "Bounce", "Rebound" }),
        ("spikes", new[] { "Thorns", "Spikes", "Needles" }),
        ("lavalane", new[] { "Firewalk", "Lava Run", "Hotfoot" }),
        ("switchback", new[] { "Switchback", "Hairpin", "Zigzag" }),
        ("climb", new[] { "Ascent", "Stairway", "Climb" }),
        ("drop", new[] { "Descent", "Falls", "Drop" }),
        ("turns", new[] { "Bends", "Slalom", "Twist" }),
        ("bend", new[] { "Loop", "Spiral", "Turnabout" }),
        ("passage", new[] { "Passage", "Arcade", "Gallery" }),
        ("hops", new[] { "Hop", "Stones", "Dash" }),
    };

    private static readonly string[] numerals = { "", " II", " III", " IV", " V" };

    public static string For(GeneratedCourse course, int index, HashSet<string> taken)
    {
        var words = themeWords.TryGetValue(course.Spec.Theme, out var w) ? w : new[] { "Open" };
        var section = sectionWords.FirstOrDefault(s => course.Sections.Contains(s.section));
        var nouns = section.words ?? new[] { "Run" };
        for (var k = 0; k < words.Length * nouns.Length * numerals.Length; k++)
        {
            var a = words[(index + k) % words.Length];
            var n = nouns[(index / words.Length + k / words.Length) % nouns.Length];
            var name = a + " " + n + numerals[k / (words.Length * nouns.Length)];
            if (!taken.Contains(name)) return name;
        }
        return $"Course {index + 1}";
    }
}
