using System.Numerics;
using Vantor.Engine;
using Vantor.Game.Localisation;
using Vantor.Game.Maps;

namespace Vantor.Game.Content;

/// <summary>
/// The hints a hint sign can show, by number: a map stores the number as the sign's texture id. Each hint is a
/// translation key; keys with a "_touch" form say it with the on-screen buttons on touch screens.
/// </summary>
public static class CourseHints
{
    public const int Walk = 0, Run = 1, Jump = 2, Step = 3, Hop = 4, Checkpoint = 5, Finish = 6, Sidestep = 7, Fall = 8;

    public static readonly string[] Keys =
    {
        "hint_walk", "hint_run", "hint_jump", "hint_step", "hint_hop", "hint_checkpoint", "hint_finish", "hint_sidestep", "hint_fall",
    };

    /// <summary>Keys with their own wording on touch screens.</summary>
    private static readonly HashSet<string> touchForms = new() { "hint_walk", "hint_run", "hint_jump", "hint_hop", "hint_sidestep" };

    /// <summary>The English text, when the translation document lacks the key.</summary>
    private static readonly Dictionary<string, string> english = new()
    {
        ["hint_walk"] = "Hold W to walk",
        ["hint_run"] = "Hold Shift to run",
        ["hint_jump"] = "Press Space to jump the gap",
        ["hint_step"] = "Jump up onto the step",
        ["hint_hop"] = "Hold Space: you hop again\nevery time you land",
        ["hint_checkpoint"] = "Checkpoint: after a fall\nyou start again here",
        ["hint_finish"] = "Run through the finish!",
        ["hint_sidestep"] = "Hold A or D to sidestep",
        ["hint_fall"] = "Falling sends you back\nto the last checkpoint",
    };

    /// <summary>The key a sign shows on this device.</summary>
    public static string KeyFor(int hint, bool touch)
    {
        var key = Keys[Math.Clamp(hint, 0, Keys.Length - 1)];
        return touch && touchForms.Contains(key) ? key + "_touch" : key;
    }

    public static string Text(int hint, bool touch, TranslateSO? so)
    {
        var key = KeyFor(hint, touch);
        var text = so?.Lookup(key) ?? so?.Lookup("en", key);
        if (string.IsNullOrEmpty(text)) text = english[Keys[Math.Clamp(hint, 0, Keys.Length - 1)]];
        return Wrap(System.Net.WebUtility.HtmlDecode(text).Replace("\\n", "\n"), 20);
    }

    /// <summary>Breaks lines longer than the board holds at the space nearest their middle (texts without spaces stay whole).</summary>
    public static string Wrap(string text, int width)
    {
        var lines = new List<string>();
        foreach (var line in text.Split('\n'))
        {
            var rest = line;
            while (rest.Length > width)
            {
                var mid = rest.Length / 2;
                var cut = -1;
                for (var d = 0; d < rest.Length; d++)
                {
                    if (mid - d > 0 && rest[mid - d] == ' ') { cut = mid - d; break; }
                    if (mid + d < rest.Length && rest[mid + d] == ' ') { cut = mid + d; break; }
                }
                if (cut < 0) break;
                lines.Add(rest[..cut]);
                rest = rest[(cut + 1)..];
            }
            lines.Add(rest);
        }
        return string.Join("\n", lines);
    }
}

/// <summary>A sign in the world with a hint on its board, in the player's language and for the player's device.</summary>
public sealed class HintSign : Component
{
    public Vector3 size = new(2.6f, 2.4f, 0.25f);
    public TextMesh? text;
    private TranslateSO? so;

    protected override void Start()
    {
        var board = GameObject.Create("HintText", Transform, new Vector3(0f, size.Y / 4f, -size.Z / 2f - 0.03f));
        text = board.AddComponent<TextMesh>();
        text.FaceCamera = false;
        text.CharacterSize = 0.22f;
        text.Color = new Color(0.97f, 0.97f, 0.92f);
        so = SharedAssets.Get<TranslateSO>();
        so.LangChanged.AddListener(Refresh);
        Refresh();
    }

    protected override void OnDestroy() => so?.LangChanged.RemoveListener(Refresh);

    /// <summary>The hint number the map gave the sign (its first texture id).</summary>
    public int Hint => GetComponent<Prop>() is { textureIds: { Count: > 0 } t } ? t[0] : 0;

    public void Refresh()
    {
        if (text is null) return;
        text.Text = CourseHints.Text(Hint, PlatformInfo.HasTouchScreen, so);
    }
}
