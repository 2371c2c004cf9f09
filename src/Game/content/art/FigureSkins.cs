using Vantor.Engine;

namespace Vantor.Game.Content.Art;

/// <summary>The body colours of figures that are not the local player, chosen by nick so a nick keeps its colour.</summary>
public static class FigureSkins
{
    public static readonly Color[] Colours =
    {
        new(0.95f, 0.35f, 0.35f), new(0.30f, 0.60f, 0.98f), new(0.35f, 0.85f, 0.45f), new(0.98f, 0.80f, 0.25f),
        new(0.75f, 0.40f, 0.95f), new(0.98f, 0.55f, 0.20f), new(0.25f, 0.85f, 0.85f), new(0.95f, 0.45f, 0.75f),
        new(0.60f, 0.62f, 0.68f), new(0.55f, 0.80f, 0.25f),
    };

    /// <summary>The sum of the nick's bytes in the default text encoding, modulo <paramref name="count"/>.</summary>
    public static int IndexOf(string nick, int count)
    {
        if (count <= 0) return 0;
        var sum = 0;
        foreach (var b in System.Text.Encoding.Default.GetBytes(nick ?? "")) sum += b;
        return sum % count;
    }
}
