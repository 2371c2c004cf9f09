using Vantor.Engine;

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

/// <summary>The engine's scene registry spoken in <see cref="CheckScene"/> names.</summary>
public static class CheckScenes
{
    public static void Register(this SceneRegistry scenes, CheckScene name, Action<Scene> build) => scenes.Register(name.ToString(), build);

    public static bool Load(this SceneRegistry scenes, CheckScene name) => scenes.Load(name.ToString());
}
