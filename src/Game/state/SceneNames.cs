using Vantor.Engine;

namespace Vantor.Game.State;

/// <summary>The engine's scene registry spoken in the game's scene enumerations instead of free text.</summary>
public static class SceneNames
{
    public static void Register(this SceneRegistry scenes, SceneName name, Action<Scene> build) => scenes.Register(name.ToString(), build);

    /// <summary>Loads the scene (at the end of the frame inside one); an unregistered scene is logged and the current one kept.</summary>
    public static bool Load(this SceneRegistry scenes, SceneName name, object? handOff = null) => scenes.Load(name.ToString(), handOff);

    public static SceneLoadOperation LoadAsync(this SceneRegistry scenes, SceneName name) => scenes.LoadAsync(name.ToString());

    public static bool IsRegistered(this SceneRegistry scenes, SceneName name) => scenes.IsRegistered(name.ToString());

    /// <summary>True when the active scene is <paramref name="name"/>.</summary>
    public static bool IsActive(this SceneRegistry scenes, SceneName name) => scenes.ActiveName == name.ToString();

    /// <summary>True when the running program's active scene is <paramref name="name"/>.</summary>
    public static bool IsActive(SceneName name) => SceneManager.ActiveSceneName == name.ToString();

    /// <summary>Loads the scene in the running program; see <see cref="Load(SceneRegistry, SceneName)"/>.</summary>
    public static bool Load(SceneName name, object? handOff = null) => SceneManager.LoadScene(name.ToString(), handOff);

    /// <summary>The scene of that text, when it is one of the game's scenes.</summary>
    public static SceneName? Parse(string? text)
        => text is not null && Enum.TryParse<SceneName>(text, false, out var n) && Enum.IsDefined(n) && !int.TryParse(text, out _) ? n : null;
}
