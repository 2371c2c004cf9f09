using System.Globalization;

namespace Vantor.Engine;

/// <summary>One scripted input action on a frame: a key pressed or released, or a look movement.</summary>
public readonly record struct ScriptEntry(int Frame, ScriptAction Action, Key Key, float Dx, float Dy);

public enum ScriptAction { Press, Release, Look }

/// <summary>
/// Scripted input: entries "FRAME:ACTION" separated by ';' or new lines, where ACTION is "+KEY", "-KEY" or
/// "look DX DY". Blank entries and lines starting with '#' are skipped.
/// </summary>
public static class InputScript
{
    public static IReadOnlyList<ScriptEntry> Parse(string text)
    {
        var list = new List<ScriptEntry>();
        var entries = text.Replace("\r", "").Split(new[] { ';', '\n' });
        foreach (var raw in entries)
        {
            var e = raw.Trim();
            if (e.Length == 0 || e.StartsWith('#')) continue;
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
            var parts = action.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length == 3 && parts[0] == "look"
                && float.TryParse(parts[1], NumberStyles.Float, CultureInfo.InvariantCulture, out var dx)
                && float.TryParse(parts[2], NumberStyles.Float, CultureInfo.InvariantCulture, out var dy)
                && float.IsFinite(dx) && float.IsFinite(dy))
            {
                list.Add(new ScriptEntry(frame, ScriptAction.Look, Key.None, dx, dy));
                continue;
            }
            throw new FormatException($"script entry '{e}': expected +KEY, -KEY or 'look DX DY'");
        }
        list.Sort((a, b) => a.Frame.CompareTo(b.Frame));
        return list;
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
