using System.Numerics;
using Vantor.Engine;
using Vantor.Game.Localisation;

namespace Vantor.Game.Content.Courses;

/// <summary>
/// The hints a hint sign can show, by number: a map stores the number as the sign's texture id. Each hint is a
/// translation key; keys with a "_touch" form say it with the on-screen buttons on touch screens.
/// </summary>
public static class CourseHints
{
    public const int Walk = CourseHintIds.Walk, Run = CourseHintIds.Run, Jump = CourseHintIds.Jump, Step = CourseHintIds.Step, Hop = CourseHintIds.Hop,
        Checkpoint = CourseHintIds.Checkpoint, Finish = CourseHintIds.Finish, Sidestep = CourseHintIds.Sidestep, Fall = CourseHintIds.Fall;

    public static readonly string[] Keys =
    {
        "hint_walk", "hint_run", "hint_jump", "hint_step", "hint_hop", "hint_checkpoint", "hint_finish", "hint_sidestep", "hint_fall",
    };

    /// <summary>Keys with their own wording on touch screens.</summary>
    private static readonly IReadOnlySet<string> touchForms = new HashSet<string> { "hint_walk", "hint_run", "hint_jump", "hint_hop", "hint_sidestep" };

    /// <summary>The English text, when the translation document lacks the key.</summary>
    private static readonly IReadOnlyDictionary<string, string> english = new Dictionary<string, string>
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

    /// <summary>
    /// Breaks lines wider than the board holds (<paramref name="width"/> in Latin letters; Chinese, Japanese and
    /// Korean characters count two) at the space nearest their middle. A line without spaces breaks between wide
    /// characters near its middle, never before closing punctuation or a small kana; a long Latin word stays whole.
    /// </summary>
    public static string Wrap(string text, int width)
    {
        var lines = new List<string>();
        foreach (var line in text.Split('\n'))
        {
            var rest = line;
            while (Width(rest) > width)
            {
                var cut = SpaceNearMiddle(rest);
                if (cut >= 0)
                {
                    lines.Add(rest[..cut]);
                    rest = rest[(cut + 1)..];
                    continue;
                }
                cut = WideBreakNearMiddle(rest);
                if (cut <= 0) break;
                lines.Add(rest[..cut]);
                rest = rest[cut..];
            }
            lines.Add(rest);
        }
        return string.Join("\n", lines);
    }

    private static int SpaceNearMiddle(string s)
    {
        var mid = s.Length / 2;
        for (var d = 0; d < s.Length; d++)
        {
            if (mid - d > 0 && s[mid - d] == ' ') return mid - d;
            if (mid + d < s.Length && s[mid + d] == ' ') return mid + d;
        }
        return -1;
    }

    // Where a line of wide characters may break: before a wide character that may start a line, nearest the
    // middle of the line's width.
    private static int WideBreakNearMiddle(string s)
    {
        var half = Width(s) / 2.0;
        int best = -1;
        double bestDistance = double.MaxValue;
        var at = 0;
        for (var i = 0; i < s.Length; i++)
        {
            if (i > 0 && (IsWide(s[i]) || IsWide(s[i - 1])) && !NoLineStart.Contains(s[i]) && !char.IsLowSurrogate(s[i]))
            {
                var d = Math.Abs(at - half);
                if (d < bestDistance)
                {
                    bestDistance = d;
                    best = i;
                }
            }
            at += IsWide(s[i]) ? 2 : 1;
        }
        return best;
    }

    private const string NoLineStart = "、。，．・：；？！ー」』）〉》】〕…ぁぃぅぇぉっゃゅょゎァィゥェォッャュョヮヵヶ,.!?:;)";

    /// <summary>The line's width in Latin letters: a character of the East Asian wide forms counts two.</summary>
    public static int Width(string s)
    {
        var w = 0;
        foreach (var c in s) w += IsWide(c) ? 2 : 1;
        return w;
    }

    private static bool IsWide(char c) => c is (>= '\u1100' and <= '\u115F') or (>= '\u2E80' and <= '\uA4CF') or (>= '\uAC00' and <= '\uD7A3')
        or (>= '\uF900' and <= '\uFAFF') or (>= '\uFE30' and <= '\uFE4F') or (>= '\uFF00' and <= '\uFF60') or (>= '\uFFE0' and <= '\uFFE6');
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
        so = TranslateSO.i;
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
