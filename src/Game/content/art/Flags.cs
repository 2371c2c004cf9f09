using Vantor.Engine.UI;

namespace Vantor.Game.Content.Art;

/// <summary>Flag pictures by name; the flag catalogue fills it, and a name without a picture shows no flag.</summary>
public static class Flags
{
    private static readonly RunValue<Dictionary<string, Sprite>> byName = new(() => new(StringComparer.Ordinal));

    public static void Register(string name, Sprite sprite)
    {
        lock (byName.Value) byName.Value[name] = sprite;
    }

    /// <summary>Where a name not registered is looked up (the flag catalogue, which draws a flag when first asked).</summary>
    public static Func<string, Sprite?>? Fallback;

    public static Sprite? Find(string? name)
    {
        if (name is null) return null;
        lock (byName.Value)
            if (byName.Value.TryGetValue(name, out var s)) return s;
        return Fallback?.Invoke(name);
    }
}

/// <summary>The flag chooser as the panels that show the player's flag see it.</summary>
public interface IFlagChooser
{
    /// <summary>The picture of the flag of that name, or the empty flag.</summary>
    Sprite getFlagSpriteFromName(string? name);

    void Show();
}
