namespace Vantor.Game.Scenes;

/// <summary>Scenes for developers and tools (not part of a player's run); loaded by the text of the enumerator.</summary>
public enum CheckScene
{
    /// <summary>An empty world, a quiet scene for engine checks.</summary>
    Empty,
    RenderCheck,
    WidgetGallery,
    TestFloor,
    WorldCheck,
    ModifierCourse,
    FigurePoses,
}
