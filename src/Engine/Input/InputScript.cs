using System.Globalization;

namespace Vantor.Engine.Inputs;

/// <summary>One scripted input action on a frame: a key pressed or released, a look movement, a stick, a finger…</summary>
public readonly record struct ScriptEntry(int Frame, ScriptAction Action, Key Key, float Dx, float Dy, int Id = 0, string Text = "");

public enum ScriptAction { Press, Release, Look, Mouse, Scroll, LeftStick, RightStick, Trigger, Touch, Untouch, Type }

/// <summary>
/// Scripted input: entries "FRAME:ACTION" separated by ';' or new lines, where ACTION is "+KEY", "-KEY",
/// "look DX DY" (mouse movement), "mouse X Y" (cursor position), "scroll DY", "stick left|right X Y" (held until
/// moved; device convention, y down), "trigger V" (right trigger, held), "touch ID X Y" (finger down or moved, held),
/// "untouch ID" or "type TEXT". Blank entries are skipped; a '#' starts a comment to the end of its line (so typed text cannot hold one).
/// </summary>
public static class InputScript
{
    public static IReadOnlyList<ScriptEntry> Parse(string text)
    {
        var list = new List<ScriptEntry>();
        // A '#' starts a comment that runs to the end of its line, whatever it holds.
        var entries = text.Replace("\r", "").Split('\n').SelectMany(line =>
        {
            var hash = line.IndexOf('#');
            return (hash >= 0 ? line[..hash] : line).Split(';');
        });
        foreach (var raw in entries)
        {
            var e = raw.Trim();
            if (e.Length == 0) continue;
            var colon = e.IndexOf(':');
            if (colon <= 0) throw new FormatException($"script entry '{e}': expected FRAME:ACTION");
            var frameText = e[..colon].Trim();
            if (!int.TryParse(frameText, NumberStyles.None, CultureInfo.InvariantCulture, out var frame) || frame < 0)
                throw new FormatException($"script entry '{e}': '{frameText}' is not a frame number");
            var action = e[(colon + 1)..].Trim();
            if (action.Length > 1 && (action[0] == '+' || action[0] == '-'))
            {
                var name = action[1..].Trim();
                if (!KeyNames.TryParse(name, out var key)) throw new FormatException($"script entry '{e}': unknown key '{name}'");
                list.Add(new ScriptEntry(frame, action[0] == '+' ? ScriptAction.Press : ScriptAction.Release, key, 0, 0));
                continue;
            }
            if (action.StartsWith("type ", StringComparison.Ordinal))
            {
                list.Add(new ScriptEntry(frame, ScriptAction.Type, Key.None, 0, 0, 0, action[5..]));
                continue;
            }
            var parts = action.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (ParseAction(parts, frame) is { } entry)
            {
                list.Add(entry);
                continue;
            }
            throw new FormatException($"script entry '{e}': expected +KEY, -KEY, 'look DX DY', 'mouse X Y', 'scroll DY', " +
                "'stick left|right X Y', 'trigger V', 'touch ID X Y', 'untouch ID' or 'type TEXT'");
        }
        // Stable: entries of one frame keep their written order (a press and a release, a touch and its end).
        return list.OrderBy(x => x.Frame).ToList();
    }

    private static ScriptEntry? ParseAction(string[] p, int frame)
    {
        static bool F(string s, out float v) => float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out v) && float.IsFinite(v);
        static bool I(string s, out int v) => int.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out v);
        if (p.Length == 0) return null;
        float x, y;
        switch (p[0])
        {
            case "look" when p.Length == 3 && F(p[1], out x) && F(p[2], out y):
                return new ScriptEntry(frame, ScriptAction.Look, Key.None, x, y);
            case "mouse" when p.Length == 3 && F(p[1], out x) && F(p[2], out y):
                return new ScriptEntry(frame, ScriptAction.Mouse, Key.None, x, y);
            case "scroll" when p.Length == 2 && F(p[1], out y):
                return new ScriptEntry(frame, ScriptAction.Scroll, Key.None, 0, y);
            case "stick" when p.Length == 4 && (p[1] is "left" or "right") && F(p[2], out x) && F(p[3], out y):
                return new ScriptEntry(frame, p[1] == "left" ? ScriptAction.LeftStick : ScriptAction.RightStick, Key.None,
                    Math.Clamp(x, -1f, 1f), Math.Clamp(y, -1f, 1f));
            case "trigger" when p.Length == 2 && F(p[1], out x):
                return new ScriptEntry(frame, ScriptAction.Trigger, Key.None, Math.Clamp(x, 0f, 1f), 0);
            case "touch" when p.Length == 4 && I(p[1], out var id) && F(p[2], out x) && F(p[3], out y):
                return new ScriptEntry(frame, ScriptAction.Touch, Key.None, x, y, id);
            case "untouch" when p.Length == 2 && I(p[1], out var uid):
                return new ScriptEntry(frame, ScriptAction.Untouch, Key.None, 0, 0, uid);
        }
        return null;
    }

    /// <summary>Reads a script from an option value: the script itself, or "@FILE" for a file holding it.</summary>
    public static IReadOnlyList<ScriptEntry> FromOption(string value)
    {
        if (value.StartsWith('@'))
        {
            var path = value[1..];
            string text;
            try { text = File.ReadAllText(path); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                throw new FormatException($"input script file '{path}' cannot be read: {e.Message}");
            }
            return Parse(text);
        }
        return Parse(value);
    }
}
