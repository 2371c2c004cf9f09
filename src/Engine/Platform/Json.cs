using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text;
using System.Text.Json;

namespace Vantor.Engine;

/// <summary>The outcome of reading a record from JSON text.</summary>
public readonly record struct JsonResult<T>(bool Ok, T? Value, string Error)
{
    public static JsonResult<T> Fail(string error) => new(false, default, error);
}

/// <summary>
/// JSON for the game's records. Writing: one compact object, public fields (and [SerializeField] ones) under their
/// exact names in declaration order, base class first. Reading: keys matched by exact name, missing keys keep the
/// field's default, unknown keys are ignored, any JSON number is taken for integer and floating fields.
/// Vectors and quaternions are objects with lower-case keys "x", "y", "z", "w".
/// </summary>
public static class Json
{
    private static readonly Dictionary<Type, FieldInfo[]> plans = new();

    // ---------------- writing ----------------

    public static string ToJson(object? value)
    {
        var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = false, SkipValidation = false, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
            WriteValue(w, value, value?.GetType() ?? typeof(object));
        return Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
    }

    public static byte[] ToJsonBytes(object? value) => Encoding.UTF8.GetBytes(ToJson(value));


    private static void WriteValue(Utf8JsonWriter w, object? value, Type declared)
    {
        switch (value)
        {
            case null: w.WriteNullValue(); return;
            case string s: w.WriteStringValue(s); return;
            case bool b: w.WriteBooleanValue(b); return;
            case float f: w.WriteNumberValue(float.IsFinite(f) ? f : 0f); return;
            case double d: w.WriteNumberValue(double.IsFinite(d) ? d : 0d); return;
            case decimal m: w.WriteNumberValue(m); return;
            case int i: w.WriteNumberValue(i); return;
            case long l: w.WriteNumberValue(l); return;
            case short sh: w.WriteNumberValue(sh); return;
            case byte by: w.WriteNumberValue(by); return;
            case sbyte sb: w.WriteNumberValue(sb); return;
            case uint ui: w.WriteNumberValue(ui); return;
            case ulong ul: w.WriteNumberValue(ul); return;
            case ushort us: w.WriteNumberValue(us); return;
            case char c: w.WriteStringValue(c.ToString()); return;
            case Enum e: w.WriteNumberValue(Convert.ToInt64(e, CultureInfo.InvariantCulture)); return;
            case Vector2 v2:
                w.WriteStartObject(); Num(w, "x", v2.X); Num(w, "y", v2.Y); w.WriteEndObject(); return;
            case Vector3 v3:
                w.WriteStartObject(); Num(w, "x", v3.X); Num(w, "y", v3.Y); Num(w, "z", v3.Z); w.WriteEndObject(); return;
            case Quaternion q:
                w.WriteStartObject(); Num(w, "x", q.X); Num(w, "y", q.Y); Num(w, "z", q.Z); Num(w, "w", q.W); w.WriteEndObject(); return;
            case JsonElement je: je.WriteTo(w); return;
            case IDictionary dict:
                w.WriteStartObject();
                foreach (DictionaryEntry kv in dict)
                {
                    w.WritePropertyName(Convert.ToString(kv.Key, CultureInfo.InvariantCulture) ?? "");
                    WriteValue(w, kv.Value, typeof(object));
                }
                w.WriteEndObject();
                return;
            case IEnumerable seq:
                w.WriteStartArray();
                foreach (var item in seq) WriteValue(w, item, typeof(object));
                w.WriteEndArray();
                return;
        }
        w.WriteStartObject();
        foreach (var f in PlanOf(value.GetType()))
        {
            w.WritePropertyName(f.Name);
            WriteValue(w, f.GetValue(value), f.FieldType);
        }
        w.WriteEndObject();
    }

    private static void Num(Utf8JsonWriter w, string name, float v) => w.WriteNumber(name, float.IsFinite(v) ? v : 0f);

    // ---------------- reading ----------------

    /// <summary>Reads a record of type <typeparamref name="T"/>; never throws.</summary>
    public static JsonResult<T> FromJson<T>(string? text)
    {
        var r = FromJson(text, typeof(T));
        return r.Ok ? new JsonResult<T>(true, (T?)r.Value, "") : JsonResult<T>.Fail(r.Error);
    }

    public static JsonResult<object> FromJson(string? text, Type type)
    {
        if (string.IsNullOrWhiteSpace(text)) return JsonResult<object>.Fail("empty JSON text");
        try
        {
            using var doc = JsonDocument.Parse(text, new JsonDocumentOptions { MaxDepth = 128 });
            var root = doc.RootElement;
            if (IsRecord(type) && root.ValueKind != JsonValueKind.Object)
                return JsonResult<object>.Fail($"expected a JSON object for {type.Name}, got {root.ValueKind}");
            return new JsonResult<object>(true, ReadValue(root, type, "$"), "");
        }
        catch (JsonException e) { return JsonResult<object>.Fail(e.Message); }
        catch (JsonMapException e) { return JsonResult<object>.Fail(e.Message); }
        catch (Exception e) when (e is InvalidOperationException or FormatException or OverflowException or ArgumentException or MissingMethodException)
        {
            return JsonResult<object>.Fail(e.Message);
        }
    }

    /// <summary>Reads a record from an element of an already parsed document (one entry of a large list); never throws.</summary>
    public static JsonResult<T> FromElement<T>(JsonElement element)
    {
        try
        {
            if (IsRecord(typeof(T)) && element.ValueKind != JsonValueKind.Object)
                return JsonResult<T>.Fail($"expected a JSON object for {typeof(T).Name}, got {element.ValueKind}");
            return new JsonResult<T>(true, (T?)ReadValue(element, typeof(T), "$"), "");
        }
        catch (JsonMapException e) { return JsonResult<T>.Fail(e.Message); }
        catch (Exception e) when (e is InvalidOperationException or FormatException or OverflowException or ArgumentException or MissingMethodException)
        {
            return JsonResult<T>.Fail(e.Message);
        }
    }

    public static bool TryFromJson<T>(string? text, out T value, out string error)
    {
        var r = FromJson<T>(text);
        value = r.Value!;
        error = r.Error;
        return r.Ok;
    }

    /// <summary>Reads the keys of <paramref name="text"/> into an existing record, leaving other fields as they are.</summary>
    public static bool FromJsonOverwrite(string? text, object target, out string error)
    {
        error = "";
        if (string.IsNullOrWhiteSpace(text)) { error = "empty JSON text"; return false; }
        try
        {
            using var doc = JsonDocument.Parse(text);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) { error = "expected a JSON object"; return false; }
            FillRecord(doc.RootElement, target, "$");
            return true;
        }
        catch (Exception e) when (e is JsonException or JsonMapException or InvalidOperationException or FormatException or OverflowException or ArgumentException)
        {
            error = e.Message;
            return false;
        }
    }

    private sealed class JsonMapException(string message) : Exception(message);

    private static bool IsRecord(Type t)
        => !t.IsPrimitive && !t.IsEnum && t != typeof(string) && t != typeof(decimal) && !typeof(IEnumerable).IsAssignableFrom(t)
           && t != typeof(JsonElement) && t != typeof(object);

    private static object? ReadValue(JsonElement e, Type t, string path)
    {
        var nullable = Nullable.GetUnderlyingType(t);
        if (nullable is not null)
            return e.ValueKind == JsonValueKind.Null ? null : ReadValue(e, nullable, path);

        if (t == typeof(JsonElement)) return e.Clone();
        if (t == typeof(object)) return e.Clone();

        if (e.ValueKind == JsonValueKind.Null)
        {
            if (t.IsValueType) throw new JsonMapException($"{path}: null for a {t.Name}");
            return null;
        }

        if (t == typeof(string))
        {
            return e.ValueKind switch
            {
                JsonValueKind.String => e.GetString(),
                _ => throw new JsonMapException($"{path}: expected a string, got {e.ValueKind}"),
            };
        }
        if (t == typeof(bool))
        {
            return e.ValueKind switch
            {
                JsonValueKind.True => true,
                JsonValueKind.False => false,
                _ => throw new JsonMapException($"{path}: expected true or false, got {e.ValueKind}"),
            };
        }
        if (t.IsEnum)
        {
            if (e.ValueKind == JsonValueKind.String && Enum.TryParse(t, e.GetString(), false, out var named)) return named;
            return Enum.ToObject(t, (long)ReadInteger(e, path, long.MinValue, long.MaxValue));
        }
        if (t == typeof(int)) return (int)ReadInteger(e, path, int.MinValue, int.MaxValue);
        if (t == typeof(long)) return (long)ReadInteger(e, path, long.MinValue, long.MaxValue);
        if (t == typeof(short)) return (short)ReadInteger(e, path, short.MinValue, short.MaxValue);
        if (t == typeof(byte)) return (byte)ReadInteger(e, path, byte.MinValue, byte.MaxValue);
        if (t == typeof(sbyte)) return (sbyte)ReadInteger(e, path, sbyte.MinValue, sbyte.MaxValue);
        if (t == typeof(uint)) return (uint)ReadInteger(e, path, uint.MinValue, uint.MaxValue);
        if (t == typeof(ushort)) return (ushort)ReadInteger(e, path, ushort.MinValue, ushort.MaxValue);
        if (t == typeof(ulong))
        {
            if (e.ValueKind == JsonValueKind.Number && e.TryGetUInt64(out var u)) return u;
            return (ulong)ReadInteger(e, path, 0, ulong.MaxValue);
        }
        if (t == typeof(float)) return (float)ReadNumber(e, path);
        if (t == typeof(double)) return ReadNumber(e, path);
        if (t == typeof(decimal)) return (decimal)ReadNumber(e, path);

        if (t == typeof(Vector3))
        {
            Expect(e, JsonValueKind.Object, path);
            return new Vector3(F(e, "x", path), F(e, "y", path), F(e, "z", path));
        }
        if (t == typeof(Vector2))
        {
            Expect(e, JsonValueKind.Object, path);
            return new Vector2(F(e, "x", path), F(e, "y", path));
        }
        if (t == typeof(Quaternion))
        {
            Expect(e, JsonValueKind.Object, path);
            return new Quaternion(F(e, "x", path), F(e, "y", path), F(e, "z", path), e.TryGetProperty("w", out _) ? F(e, "w", path) : 1f);
        }

        if (t.IsArray)
        {
            Expect(e, JsonValueKind.Array, path);
            var et = t.GetElementType()!;
            var arr = Array.CreateInstance(et, e.GetArrayLength());
            var i = 0;
            foreach (var item in e.EnumerateArray()) { arr.SetValue(ReadValue(item, et, $"{path}[{i}]"), i); i++; }
            return arr;
        }
        if (t.IsGenericType)
        {
            var def = t.GetGenericTypeDefinition();
            if (def == typeof(List<>))
            {
                Expect(e, JsonValueKind.Array, path);
                var et = t.GetGenericArguments()[0];
                var list = (IList)Activator.CreateInstance(t)!;
                var i = 0;
                foreach (var item in e.EnumerateArray()) list.Add(ReadValue(item, et, $"{path}[{i++}]"));
                return list;
            }
            if (def == typeof(Dictionary<,>) && t.GetGenericArguments()[0] == typeof(string))
            {
                Expect(e, JsonValueKind.Object, path);
                var vt = t.GetGenericArguments()[1];
                var dict = (IDictionary)Activator.CreateInstance(t)!;
                foreach (var p in e.EnumerateObject()) dict[p.Name] = ReadValue(p.Value, vt, $"{path}.{p.Name}");
                return dict;
            }
        }
        if (typeof(IEnumerable).IsAssignableFrom(t))
            throw new JsonMapException($"{path}: collections of type {t.Name} are not supported");

        Expect(e, JsonValueKind.Object, path);
        var obj = Activator.CreateInstance(t, nonPublic: true) ?? throw new JsonMapException($"{path}: cannot create {t.Name}");
        FillRecord(e, obj, path);
        return obj;
    }

    private static void FillRecord(JsonElement e, object obj, string path)
    {
        var fields = PlanOf(obj.GetType());
        foreach (var p in e.EnumerateObject())
        {
            FieldInfo? f = null;
            foreach (var candidate in fields)
                if (candidate.Name == p.Name) { f = candidate; break; }
            if (f is null) continue;
            f.SetValue(obj, ReadValue(p.Value, f.FieldType, $"{path}.{p.Name}"));
        }
    }

    private static float F(JsonElement obj, string key, string path)
        => obj.TryGetProperty(key, out var v) ? (float)ReadNumber(v, $"{path}.{key}") : 0f;

    private static void Expect(JsonElement e, JsonValueKind kind, string path)
    {
        if (e.ValueKind != kind) throw new JsonMapException($"{path}: expected {kind}, got {e.ValueKind}");
    }

    private static double ReadNumber(JsonElement e, string path)
    {
        if (e.ValueKind != JsonValueKind.Number) throw new JsonMapException($"{path}: expected a number, got {e.ValueKind}");
        return e.GetDouble();
    }

    /// <summary>Any JSON number: whole values exactly, others truncated toward zero; out of range is an error.</summary>
    private static decimal ReadInteger(JsonElement e, string path, decimal min, decimal max)
    {
        if (e.ValueKind != JsonValueKind.Number) throw new JsonMapException($"{path}: expected a number, got {e.ValueKind}");
        decimal v;
        if (e.TryGetInt64(out var l)) v = l;
        else if (e.TryGetDecimal(out var dec)) v = decimal.Truncate(dec);
        else
        {
            var d = e.GetDouble();
            if (!double.IsFinite(d) || d > (double)max + 1 || d < (double)min - 1) throw new JsonMapException($"{path}: {e.GetRawText()} is out of range");
            v = decimal.Truncate((decimal)d);
        }
        if (v < min || v > max) throw new JsonMapException($"{path}: {e.GetRawText()} is out of range");
        return v;
    }

    private static FieldInfo[] PlanOf(Type type)
    {
        lock (plans)
        {
            if (plans.TryGetValue(type, out var p)) return p;
            var chain = new Stack<Type>();
            for (var t = type; t is not null && t != typeof(object) && t != typeof(ValueType); t = t.BaseType) chain.Push(t);
            var list = new List<FieldInfo>();
            foreach (var t in chain)
                foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    if (f.GetCustomAttribute<NonSerializedAttribute>() is not null) continue;
                    if (f.IsPublic || f.GetCustomAttribute<SerializeFieldAttribute>() is not null) list.Add(f);
                }
            p = list.ToArray();
            plans[type] = p;
            return p;
        }
    }
}
