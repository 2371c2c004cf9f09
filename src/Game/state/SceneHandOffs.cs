using Vantor.Engine;

namespace Vantor.Game.State;

// What one scene hands the next, given as the arguments of that scene's load (Scene.Arguments): it belongs to that
// one load, so a later load of the same scene without it starts plainly, and nothing is left over in a static.

/// <summary>The menu opens on the newest maps (a map was just published from the builder).</summary>
public sealed record MenuOpening(bool NewMaps = false);

/// <summary>The builder opens its publish dialog as it starts (the pop-up's "publish in the builder").</summary>
public sealed record BuildOpening(bool Publish = false);

/// <summary>The room a map is played in: the room server's name and the room, as the room information named them.</summary>
public sealed record RoomHandOff(string ServerName, string RoomName);

/// <summary>The play scene opens in this room (a listed map, the season's next map, an invitation); null plays alone.</summary>
public sealed record PlayOpening(RoomHandOff? Room = null);

public static class SceneHandOffs
{
    /// <summary>The hand-off the component's scene was loaded with, when it is a <typeparamref name="T"/>.</summary>
    public static T? Of<T>(Component c) where T : class => c.GameObject.Scene.Arguments as T;

    /// <summary>The hand-off the active scene was loaded with, when it is a <typeparamref name="T"/>.</summary>
    public static T? OfActive<T>() where T : class => SceneManager.ActiveScene.Arguments as T;
}
