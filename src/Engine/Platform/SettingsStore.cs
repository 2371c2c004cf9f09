/*
 * Keeps typed settings in a dictionary in memory and saves them as one JSON object. Constructing a
 * store reads its file; after that the getters and setters touch only the dictionary, and the disk
 * is reached again when a flush is called. Changes raise a dirty flag that decides whether
 * FlushIfDirty writes. The static class at the end forwards to the store of the calling flow's
 * run, which is created and loaded on first use.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Vantor.Engine.Platform;

/// <summary>
/// Typed key–value settings (integer, 32-bit float, string) kept in one file, written atomically on flush.
/// A file that cannot be read is moved aside with a warning and the store starts empty.
/// </summary>
public sealed class SettingsStore
{
    private enum Kind : byte { Int, Float, String }

    /// <summary>
    /// Just the field that matches Kind carries data; the others stay 0 or null, so the record's
    /// built-in equality is enough for Set to detect an unchanged value.
    /// </summary>
    private readonly record struct Value(Kind Kind, long I, float F, string? S);

    /// <summary>
    /// Ordinal comparison makes "Volume" and "volume" two separate keys, whatever the culture.
    /// </summary>
    private readonly Dictionary<string, Value> values = new(StringComparer.Ordinal);
    /// <summary>
    /// Guards the dictionary and the writes to IsDirty. It is released before Flush writes the
    /// file, so a slow disk does not hold up readers.
    /// </summary>
    private readonly object gate = new();

    public SettingsStore(string path)
    {
        FilePath = Path.GetFullPath(path);
        Load();
    }

    public string FilePath { get; }

    /// <summary>True when there are changes not yet flushed to the file.</summary>
    public bool IsDirty { get; private set; }

    public int Count
    {
        get { lock (gate) return values.Count; }
    }

    public bool HasKey(string key)
    {
        lock (gate) return values.ContainsKey(key);
    }

    public int GetInt(string key, int defaultValue = 0)
    {
        // A key stored with another type counts as absent: after SetFloat("a", 2f), GetInt("a", 7)
        // returns 7. The cast loses nothing, because SetInt and Load put only 32-bit values in I.
        lock (gate) return values.TryGetValue(key, out var v) && v.Kind == Kind.Int ? (int)v.I : defaultValue;
    }

    public float GetFloat(string key, float defaultValue = 0f)
    {
        lock (gate) return values.TryGetValue(key, out var v) && v.Kind == Kind.Float ? v.F : defaultValue;
    }

    public string GetString(string key, string defaultValue = "")
    {
        lock (gate) return values.TryGetValue(key, out var v) && v.Kind == Kind.String ? v.S! : defaultValue;
    }

    public void SetInt(string key, int value) => Set(key, new Value(Kind.Int, value, 0, null));

    public void SetFloat(string key, float value) => Set(key, new Value(Kind.Float, 0, value, null));

    /// <summary>
    /// Null is stored as an empty string, which keeps S non-null for this kind, as GetString relies
    /// on.
    /// </summary>
    public void SetString(string key, string value) => Set(key, new Value(Kind.String, 0, 0, value ?? ""));

    private void Set(string key, Value v)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            // Writing the same value again leaves the flag alone, so a later FlushIfDirty has
            // nothing to do. The kind is compared too, so replacing the integer 5 with the float 5
            // is a change.
            if (values.TryGetValue(key, out var old) && old == v) return;
            values[key] = v;
            IsDirty = true;
        }
    }

    public void DeleteKey(string key)
    {
        lock (gate)
            if (values.Remove(key)) IsDirty = true;
    }

    public void DeleteAll()
    {
        lock (gate)
        {
            if (values.Count == 0) return;
            values.Clear();
            IsDirty = true;
        }
    }

    /// <summary>Writes the settings to the file (atomically). Failures are logged; the values stay in memory.</summary>
    public bool Flush()
    {
        byte[] bytes;
        lock (gate)
        {
            // The snapshot and the clearing of the flag share one lock. A Set that arrives during
            // the file write raises the flag again, so its change waits for the next flush instead
            // of being taken as saved.
            bytes = Serialize();
            IsDirty = false;
        }
        try
        {
            AtomicFile.WriteAllBytes(FilePath, bytes);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The values did not reach the disk, so the flag goes back up and the next
            // FlushIfDirty tries again.
            lock (gate) IsDirty = true;
            Log.Error($"Settings not saved to {FilePath}: {e.Message}");
            return false;
        }
    }

    public void FlushIfDirty()
    {
        if (IsDirty) Flush();
    }

    /// <summary>
    /// Enumerates the dictionary, so the caller must hold the gate. Each setting becomes an object
    /// with one property named after its type, such as "volume": { "float": 0.5 }.
    /// </summary>
    private byte[] Serialize()
    {
        using var ms = new MemoryStream();
        // The writer buffers its output; this inner block must end, disposing the writer, before
        // ToArray reads the stream.
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            foreach (var (k, v) in values)
            {
                w.WriteStartObject(k);
                switch (v.Kind)
                {
                    case Kind.Int: w.WriteNumber("int", v.I); break;
                    case Kind.Float:
                        // JSON has no numbers for NaN and the infinities, and WriteNumber throws
                        // on them, so they are written as invariant text that Load parses back.
                        if (float.IsFinite(v.F)) w.WriteNumber("float", v.F);
                        else w.WriteString("float", v.F.ToString(CultureInfo.InvariantCulture));
                        break;
                    default: w.WriteString("string", v.S); break;
                }
                w.WriteEndObject();
            }
            w.WriteEndObject();
        }
        return ms.ToArray();
    }

    /// <summary>
    /// Called from the constructor, before another thread can hold the store, so it takes no lock.
    /// It leaves IsDirty false: loading is not a change.
    /// </summary>
    private void Load()
    {
        AtomicFile.CleanLeftovers(Path.GetDirectoryName(FilePath)!);
        if (!File.Exists(FilePath)) return;
        try
        {
            var bytes = File.ReadAllBytes(FilePath);
            using var doc = JsonDocument.Parse(bytes);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new FormatException("the settings file is not a JSON object");
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                if (p.Value.ValueKind != JsonValueKind.Object) throw new FormatException($"bad entry '{p.Name}'");
                var prop = p.Value.EnumerateObject().FirstOrDefault();
                // The entry's first property decides the type, and an unknown name rejects the
                // whole file. If a key appears twice, the later entry wins.
                values[p.Name] = prop.Name switch
                {
                    "int" => new Value(Kind.Int, prop.Value.GetInt32(), 0, null),
                    "float" => new Value(Kind.Float, 0, prop.Value.ValueKind == JsonValueKind.String
                        ? float.Parse(prop.Value.GetString()!, CultureInfo.InvariantCulture)
                        : prop.Value.GetSingle(), null),
                    "string" => new Value(Kind.String, 0, 0, prop.Value.GetString() ?? ""),
                    _ => throw new FormatException($"bad entry '{p.Name}'"),
                };
            }
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException or IOException or OverflowException or DecoderFallbackException)
        {
            // Entries read before the bad one are already in the dictionary; dropping them makes
            // loading all or nothing.
            values.Clear();
            var aside = FilePath + ".broken-" + DateTime.UtcNow.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);
            // Moving the file away keeps its contents from being overwritten by the next flush.
            try { File.Move(FilePath, aside, overwrite: true); }
            catch (IOException) { }
            Log.Warning($"Settings file could not be read ({e.Message}); moved to {aside}, starting with empty settings");
        }
    }
}

/// <summary>The program's settings store (the file "settings.json" in the data folder unless set otherwise).</summary>
public static class Settings
{
    /// <summary>The run's store (see <see cref="RunContext"/>).</summary>
    public static SettingsStore Store
    {
        get
        {
            var run = RunContext.Current;
            // A nested run copies its parent's reference when it is entered, so both share a store
            // that already exists by then; one created later belongs to the run that asked for it.
            return run.settings ??= new SettingsStore(Path.Combine(AppPaths.PersistentDataPath, "settings.json"));
        }
        // Replaces the store for this run alone and does not flush the previous one.
        set => RunContext.Current.settings = value;
    }

    public static bool HasKey(string key) => Store.HasKey(key);
    public static int GetInt(string key, int defaultValue = 0) => Store.GetInt(key, defaultValue);
    public static float GetFloat(string key, float defaultValue = 0f) => Store.GetFloat(key, defaultValue);
    public static string GetString(string key, string defaultValue = "") => Store.GetString(key, defaultValue);
    public static void SetInt(string key, int value) => Store.SetInt(key, value);
    public static void SetFloat(string key, float value) => Store.SetFloat(key, value);
    public static void SetString(string key, string value) => Store.SetString(key, value);
    public static void DeleteKey(string key) => Store.DeleteKey(key);
    public static void DeleteAll() => Store.DeleteAll();
    /// <summary>
    /// Writes even when nothing has changed, and drops Flush's result, so a failed save shows only
    /// in the log.
    /// </summary>
    public static void Save() => Store.Flush();
}
