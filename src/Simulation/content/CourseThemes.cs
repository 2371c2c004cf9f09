namespace Vantor.Simulation.Content;

/// <summary>
/// The look of a generated course: its sky, the blocks of its platforms (deck, underside, rest and accent pads),
/// the block its hazards sit in, the scenery set beside the racing line with the colours it takes, and the set
/// piece its passages and bends are built of.
/// </summary>
public sealed record CourseTheme(
    string Id,
    string Label,
    int Sky,
    int Deck,
    int Under,
    int Rest,
    int Accent,
    string[] Scenery,
    int[] SceneryColors,
    int PropColor,
    SetPiece Piece);

/// <summary>How a theme's passage stands round the route: a closed tube, ribs at intervals, high walls open to the sky, or posts with a lintel.</summary>
public enum SetPieceShape { Tunnel, Ribs, Gorge, Colonnade }

/// <summary>
/// A theme's own structure: the shape of its passages, the blocks of their walls, roof and trim (bands, caps, the
/// rings of a tower), and the colour of the arches at its start, checkpoints and finish.
/// </summary>
public sealed record SetPiece(string Name, SetPieceShape Shape, int Wall, int Roof, int Trim, int ArchColor);

public static class CourseThemes
{
    // Block indices of the catalogue (frozen order).
    internal const int Stone = 0, Grass = 1, Dirt = 2, Sand = 3, Wood = 4, Brick = 5, Snow = 6, Metal = 7, Concrete = 8, Ice = 9,
        Lava = 10, Leaf = 11, Glass = 12;

    /// <summary>Every theme; a course names its theme by <see cref="CourseTheme.Id"/>.</summary>
    public static readonly CourseTheme[] All =
    {
        new("meadow", "Meadow", Sky: 0, Deck: Grass, Under: Dirt, Rest: Wood, Accent: Stone,
            new[] { "Tree", "Tree", "Rock", "Lamp" }, new[] { Palette.Hue("green", 3), Palette.Grey, Palette.Hue("lime", 2) }, Palette.Hue("yellow", 3),
            new("hedge arbour", SetPieceShape.Ribs, Wall: Wood, Roof: Leaf, Trim: Leaf, Palette.Brown)),
        new("dunes", "Dunes", Sky: 5, Deck: Sand, Under: Sand, Rest: Brick, Accent: Wood,
            new[] { "Rock", "Pillar_1x4", "Rock", "Crystal" }, new[] { Palette.Tan, Palette.Hue("orange", 4), Palette.Rust }, Palette.Hue("orange", 3),
            new("sandstone canyon", SetPieceShape.Gorge, Wall: Sand, Roof: Sand, Trim: Brick, Palette.Tan)),
        new("glacier", "Glacier", Sky: 8, Deck: Snow, Under: Ice, Rest: Ice, Accent: Stone,
            new[] { "Crystal", "Rock", "Tree", "Crystal" }, new[] { Palette.Hue("teal", 5), Palette.White, Palette.Hue("blue", 5) }, Palette.Hue("blue", 3),
            new("ice tunnel", SetPieceShape.Tunnel, Wall: Ice, Roof: Glass, Trim: Snow, Palette.White)),
        new("volcano", "Volcano", Sky: 2, Deck: Stone, Under: Brick, Rest: Metal, Accent: Brick,
            new[] { "Rock", "Crystal", "Pillar_1x8", "Rock" }, new[] { Palette.DarkGrey, Palette.Hue("red", 3), Palette.Hue("orange", 3) }, Palette.Hue("red", 3),
            new("basalt gorge", SetPieceShape.Gorge, Wall: Stone, Roof: Stone, Trim: Brick, Palette.DarkGrey)),
        new("neon", "Neon night", Sky: 3, Deck: Concrete, Under: Metal, Rest: Glass, Accent: Metal,
            new[] { "Lamp", "Crystal", "Pillar_1x8", "Lamp" }, new[] { Palette.Hue("pink", 4), Palette.Hue("teal", 4), Palette.Hue("purple", 4) }, Palette.Hue("pink", 3),
            new("glass tube", SetPieceShape.Tunnel, Wall: Metal, Roof: Glass, Trim: Glass, Palette.Hue("pink", 4))),
        new("ruins", "Ruins", Sky: 1, Deck: Brick, Under: Stone, Rest: Stone, Accent: Wood,
            new[] { "Pillar_2x8", "Tree", "Rock", "Pillar_1x4" }, new[] { Palette.LightGrey, Palette.Hue("green", 2), Palette.Olive }, Palette.Hue("teal", 3),
            new("colonnade", SetPieceShape.Colonnade, Wall: Stone, Roof: Brick, Trim: Brick, Palette.LightGrey)),
        new("orchard", "Orchard at dusk", Sky: 7, Deck: Wood, Under: Dirt, Rest: Grass, Accent: Leaf,
            new[] { "Tree", "Lamp", "Tree", "Rock" }, new[] { Palette.Hue("pink", 5), Palette.Hue("orange", 4), Palette.Brown }, Palette.Hue("purple", 3),
            new("pergola", SetPieceShape.Ribs, Wall: Wood, Roof: Leaf, Trim: Wood, Palette.Brown)),
        new("foundry", "Foundry", Sky: 10, Deck: Metal, Under: Concrete, Rest: Concrete, Accent: Brick,
            new[] { "Pillar_1x8", "Lamp", "Rock", "Pillar_2x8" }, new[] { Palette.Hue("yellow", 3), Palette.DarkGrey, Palette.Rust }, Palette.Hue("yellow", 3),
            new("girder hall", SetPieceShape.Ribs, Wall: Metal, Roof: Metal, Trim: Concrete, Palette.Hue("yellow", 3))),
        new("alien", "Alien garden", Sky: 9, Deck: Metal, Under: Ice, Rest: Glass, Accent: Leaf,
            new[] { "Crystal", "Tree", "Crystal", "Lamp" }, new[] { Palette.Hue("purple", 4), Palette.Hue("lime", 4), Palette.Hue("teal", 3) }, Palette.Hue("lime", 3),
            new("spore tube", SetPieceShape.Tunnel, Wall: Leaf, Roof: Glass, Trim: Ice, Palette.Hue("lime", 3))),
        new("dawn", "Dawn coast", Sky: 4, Deck: Sand, Under: Stone, Rest: Wood, Accent: Grass,
            new[] { "Tree", "Rock", "Lamp", "Crystal" }, new[] { Palette.Hue("green", 4), Palette.Hue("orange", 5), Palette.Tan }, Palette.Hue("orange", 4),
            new("harbour arcade", SetPieceShape.Colonnade, Wall: Wood, Roof: Stone, Trim: Stone, Palette.White)),
    };

    public static CourseTheme Get(string id)
        => All.FirstOrDefault(t => t.Id == id) ?? throw new ArgumentException($"no course theme '{id}'");
}
