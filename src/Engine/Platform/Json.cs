/*
 * Converts game records to and from JSON text by reflecting over their instance fields. Writing
 * walks a value recursively by its run-time type, while reading walks a parsed JSON tree
 * recursively by the type asked for. Both directions take their field list from one cached plan
 * per type, and reading adds a second cache holding a constructor call and field setters. Mapping
 * errors travel as a private exception that gathers the path to the bad value, and the public read
 * methods turn it into a failed result or an error string.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text;
using System.Text.Json;

namespace Vantor.Engine.Platform;

/// <summary>The outcome of reading a record from JSON text.</summary>
public readonly record struct JsonResult<T>(bool Ok, T? Value, string Error)
{
    /// <summary>
    /// Value is the default of T here, so for a struct it is a zeroed value that looks like a real
    /// one; check Ok before using it.
    /// </summary>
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
    /// <summary>
    /// Field lists by type, filled on first use by PlanOf under a lock on the dictionary itself.
    /// The arrays are shared between callers, so treat them as read-only.
    /// </summary>
    private static readonly Dictionary<Type, FieldInfo[]> plans = new();

    // ---------------- writing ----------------

    public static string ToJson(object? value)
    {
        var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = false, SkipValidation = false, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
            WriteValue(w, value, value?.GetType() ?? typeof(object));
        // GetBuffer exposes the stream's whole backing array, spare capacity included, so the
        // length must bound the decoding.
        return Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
    }

    public static byte[] ToJsonBytes(object? value) => Encoding.UTF8.GetBytes(ToJson(value));


    /// <summary>
    /// Picks the form by the run-time type of the value, so a field declared as a base class still
    /// writes the fields of the derived object. No type name is written, and reading therefore goes
    /// by the declared type. Case order matters: string and IDictionary are also IEnumerable and
    /// have to be matched before the sequence case.
    /// </summary>
    private static void WriteValue(Utf8JsonWriter w, object? value, Type declared)
    {
        switch (value)
        {
            case null: w.WriteNullValue(); return;
            case string s: w.WriteStringValue(s); return;
            case bool b: w.WriteBooleanValue(b); return;
            // JSON has no form for NaN or infinity and the writer throws on them, so they are
            // stored as 0.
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
            // Enums go out as their number, not their name, so renumbering members changes the
            // meaning of saved text. ReadValue accepts both forms.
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
                    // The invariant culture keeps keys the same on each machine: a key of 1.5
                    // becomes "1.5" even where the decimal sign is a comma.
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
        // Whatever matched no case above is treated as a record. A nullable needs no case of its
        // own, since boxing turns it into null or the plain value.
        foreach (var f in PlanOf(value.GetType()))
        {
            w.WritePropertyName(f.Name);
            WriteValue(w, f.GetValue(value), f.FieldType);
        }
        w.WriteEndObject();
    }

    /// <summary>
    /// Writes one vector component under the same rule as single floats: a non-finite value becomes
    /// 0.
    /// </summary>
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
            // Nesting deeper than 128 levels raises a JsonException and ends as a failed result.
            // The document is disposed on return, so nothing in the result may still point into
            // it.
            using var doc = JsonDocument.Parse(text, new JsonDocumentOptions { MaxDepth = 128 });
            var root = doc.RootElement;
            // Without this check a root of null would make ReadValue return null for a class and
            // count as success. Vectors and quaternions pass IsRecord too, so they also need an
            // object at the root.
            if (IsRecord(type) && root.ValueKind != JsonValueKind.Object)
                return JsonResult<object>.Fail($"expected a JSON object for {type.Name}, got {root.ValueKind}");
            return new JsonResult<object>(true, ReadValue(root, type), "");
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
            // The element still belongs to the caller's document, which must not be disposed
            // before this returns.
            if (IsRecord(typeof(T)) && element.ValueKind != JsonValueKind.Object)
                return JsonResult<T>.Fail($"expected a JSON object for {typeof(T).Name}, got {element.ValueKind}");
            return new JsonResult<T>(true, (T?)ReadValue(element, typeof(T)), "");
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
        // On failure this is the default of T, null for a class, in spite of the non-null
        // signature; callers go by the returned flag.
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
            // The default options apply here, so nesting is limited to 64 levels instead of the
            // 128 in FromJson.
            using var doc = JsonDocument.Parse(text);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) { error = "expected a JSON object"; return false; }
            // Fields are set one by one in the order of the keys, so a failure midway leaves the
            // earlier ones changed: with an int field b, {"a":1,"b":"x"} sets a and then returns
            // false. A nested record is replaced by a newly created one, not merged into the old.
            FillRecord(doc.RootElement, target);
            return true;
        }
        catch (Exception e) when (e is JsonException or JsonMapException or InvalidOperationException or FormatException or OverflowException or ArgumentException)
        {
            error = e.Message;
            return false;
        }
    }

    /// <summary>A mapping failure; the path to the bad value is put together while the exception unwinds.</summary>
    private sealed class JsonMapException(string problem) : Exception(problem)
    {
        /// <summary>
        /// Segments are added from the innermost outwards, as each enclosing level catches the
        /// exception, adds its own and throws it again.
        /// </summary>
        private readonly List<string> path = new();

        public JsonMapException At(string segment)
        {
            path.Add(segment);
            return this;
        }

        /// <summary>
        /// Built on each read, because the path is still growing after construction. A bad third
        /// entry adds "[2]" and then ".items"; walking the list backwards gives "$.items[2]:
        /// expected a number, got String".
        /// </summary>
        public override string Message
        {
            get
            {
                var sb = new StringBuilder("$");
                for (var i = path.Count - 1; i >= 0; i--) sb.Append(path[i]);
                return $"{sb}: {base.Message}";
            }
        }
    }

    /// <summary>
    /// Tells which types need a JSON object at the root. JsonElement and object are left out
    /// because they accept a value of any kind, and collections because ReadValue checks their
    /// shape itself.
    /// </summary>
    private static bool IsRecord(Type t)
        => !t.IsPrimitive && !t.IsEnum && t != typeof(string) && t != typeof(decimal) && !typeof(IEnumerable).IsAssignableFrom(t)
           && t != typeof(JsonElement) && t != typeof(object);

    private static object? ReadValue(JsonElement e, Type t)
    {
        // The type code of an enum is that of its underlying integer, hence the guards on the
        // integer cases: without them an int-based enum would stop at Int32 and its names would be
        // refused.
        switch (Type.GetTypeCode(t))
        {
            case TypeCode.String:
                return e.ValueKind switch
                {
                    JsonValueKind.String => e.GetString(),
                    JsonValueKind.Null => null,
                    _ => throw new JsonMapException($"expected a string, got {e.ValueKind}"),
                };
            case TypeCode.Boolean:
                return e.ValueKind switch
                {
                    JsonValueKind.True => true,
                    JsonValueKind.False => false,
                    _ => throw new JsonMapException($"expected true or false, got {e.ValueKind}"),
                };
            // ReadInteger has already checked the range, so this cast and the ones below lose
            // nothing: for a byte, 3.9 gives 3 and 300 is an error.
            case TypeCode.Int32 when !t.IsEnum: return (int)ReadInteger(e, int.MinValue, int.MaxValue);
            case TypeCode.Int64 when !t.IsEnum: return ReadInteger(e, long.MinValue, long.MaxValue);
            case TypeCode.Int16 when !t.IsEnum: return (short)ReadInteger(e, short.MinValue, short.MaxValue);
            case TypeCode.Byte when !t.IsEnum: return (byte)ReadInteger(e, byte.MinValue, byte.MaxValue);
            case TypeCode.SByte when !t.IsEnum: return (sbyte)ReadInteger(e, sbyte.MinValue, sbyte.MaxValue);
            case TypeCode.UInt16 when !t.IsEnum: return (ushort)ReadInteger(e, ushort.MinValue, ushort.MaxValue);
            case TypeCode.UInt32 when !t.IsEnum: return (uint)ReadInteger(e, uint.MinValue, uint.MaxValue);
            case TypeCode.UInt64 when !t.IsEnum:
                // Tried first because values above long.MaxValue do not fit the signed path. That
                // path then handles forms such as 2.7, which gives 2, and refuses -1 as out of
                // range.
                if (e.ValueKind == JsonValueKind.Number && e.TryGetUInt64(out var u)) return u;
                var signed = ReadInteger(e, 0, long.MaxValue);
                return (ulong)signed;
            case TypeCode.Single: return (float)ReadNumber(e);
            case TypeCode.Double: return ReadNumber(e);
            // Goes through double, so only about 15 significant digits survive. A number too large
            // for decimal raises an OverflowException, which the public readers report as a
            // failure.
            case TypeCode.Decimal: return (decimal)ReadNumber(e);
        }

        // Has to come before the null check below, since a nullable is itself a value type and its
        // null would be refused there.
        var nullable = Nullable.GetUnderlyingType(t);
        if (nullable is not null)
            return e.ValueKind == JsonValueKind.Null ? null : ReadValue(e, nullable);

        // The clone is detached from the document and outlives its disposal. An object field thus
        // receives a JsonElement, which WriteValue can write back unchanged; a JSON null arrives
        // as an element of kind Null, not as a null reference.
        if (t == typeof(JsonElement) || t == typeof(object)) return e.Clone();

        if (e.ValueKind == JsonValueKind.Null)
        {
            if (t.IsValueType) throw new JsonMapException($"null for a {t.Name}");
            return null;
        }
        if (t.IsEnum)
        {
            // Names are matched with case. An unknown name falls through to ReadInteger and is
            // reported as a string found where a number was expected.
            if (e.ValueKind == JsonValueKind.String && Enum.TryParse(t, e.GetString(), false, out var named)) return named;
            // A number with no matching member is kept, not rejected, so code that switches on the
            // enum has to allow for it.
            return Enum.ToObject(t, ReadInteger(e, long.MinValue, long.MaxValue));
        }
        if (t == typeof(Vector3))
        {
            Expect(e, JsonValueKind.Object);
            return new Vector3(F(e, "x"), F(e, "y"), F(e, "z"));
        }
        if (t == typeof(Vector2))
        {
            Expect(e, JsonValueKind.Object);
            return new Vector2(F(e, "x"), F(e, "y"));
        }
        if (t == typeof(Quaternion))
        {
            Expect(e, JsonValueKind.Object);
            // A missing w counts as 1 while missing x, y and z count as 0, so an empty object
            // reads as the identity rotation.
            return new Quaternion(F(e, "x"), F(e, "y"), F(e, "z"), e.TryGetProperty("w", out _) ? F(e, "w") : 1f);
        }

        if (t.IsArray)
        {
            Expect(e, JsonValueKind.Array);
            var et = t.GetElementType()!;
            var arr = Array.CreateInstance(et, e.GetArrayLength());
            var i = 0;
            foreach (var item in e.EnumerateArray())
            {
                try { arr.SetValue(ReadValue(item, et), i); }
                catch (JsonMapException x) { throw x.At($"[{i}]"); }
                i++;
            }
            return arr;
        }
        if (t.IsGenericType)
        {
            var def = t.GetGenericTypeDefinition();
            if (def == typeof(List<>))
            {
                Expect(e, JsonValueKind.Array);
                var et = t.GetGenericArguments()[0];
                // The argument is the list's capacity, taken from the JSON array to avoid
                // regrowing; the list itself starts empty.
                var list = (IList)Activator.CreateInstance(t, e.GetArrayLength())!;
                var i = 0;
                foreach (var item in e.EnumerateArray())
                {
                    try { list.Add(ReadValue(item, et)); }
                    catch (JsonMapException x) { throw x.At($"[{i}]"); }
                    i++;
                }
                return list;
            }
            if (def == typeof(Dictionary<,>) && t.GetGenericArguments()[0] == typeof(string))
            {
                Expect(e, JsonValueKind.Object);
                var vt = t.GetGenericArguments()[1];
                var dict = (IDictionary)Activator.CreateInstance(t)!;
                foreach (var p in e.EnumerateObject())
                {
                    // The indexer lets a repeated key overwrite the earlier entry, where Add would
                    // throw.
                    try { dict[p.Name] = ReadValue(p.Value, vt); }
                    catch (JsonMapException x) { throw x.At($".{p.Name}"); }
                }
                return dict;
            }
        }
        // Must stay after the array, list and dictionary branches. Other collections would
        // otherwise be taken for records, with keys matched against their internal fields and the
        // items lost.
        if (typeof(IEnumerable).IsAssignableFrom(t))
            throw new JsonMapException($"collections of type {t.Name} are not supported");

        Expect(e, JsonValueKind.Object);
        var plan = ReadPlanOf(t);
        // The constructor and field initializers run before any key is applied, and this is how
        // missing keys keep their defaults.
        var obj = plan.Create() ?? throw new JsonMapException($"cannot create {t.Name}");
        FillRecord(e, obj, plan);
        return obj;
    }

    /// <summary>
    /// Uses the run-time type of the object, so a target held through a base-class reference gets
    /// its derived fields filled as well.
    /// </summary>
    private static void FillRecord(JsonElement e, object obj) => FillRecord(e, obj, ReadPlanOf(obj.GetType()));

    private static void FillRecord(JsonElement e, object obj, ReadPlan plan)
    {
        // Driven by the keys present in the JSON, not by the fields: absent ones are never
        // touched, and for a repeated key the last value stands.
        foreach (var p in e.EnumerateObject())
        {
            if (!plan.Fields.TryGetValue(p.Name, out var f)) continue;
            try { f.Set(obj, ReadValue(p.Value, f.Type)); }
            catch (JsonMapException x) { throw x.At($".{p.Name}"); }
        }
    }

    private sealed record FieldSetter(Type Type, Action<object, object?> Set);

    private sealed class ReadPlan
    {
        /// <summary>
        /// Makes a new instance, boxed when the type is a struct, so that the setters can work on
        /// it as a plain object.
        /// </summary>
        public required Func<object?> Create;
        public required Dictionary<string, FieldSetter> Fields;
    }

    private static readonly Dictionary<Type, ReadPlan> readPlans = new();

    /// <summary>Per record type: a constructor call and compiled field setters by exact key.</summary>
    private static ReadPlan ReadPlanOf(Type type)
    {
        // Held while the setters are compiled, so two threads never build the same plan twice.
        // PlanOf takes its own lock inside this one; it must not call back here, or the locks
        // could be taken in opposite orders.
        lock (readPlans)
        {
            if (readPlans.TryGetValue(type, out var plan)) return plan;
            var fields = new Dictionary<string, FieldSetter>(StringComparer.Ordinal);
            foreach (var f in PlanOf(type))
            {
                Action<object, object?> set;
                // A compiled setter would unbox the struct and assign to the copy, leaving the box
                // unchanged; reflection writes into the box itself.
                if (type.IsValueType) set = f.SetValue; // boxed structs must be set in place
                else
                {
                    var target = System.Linq.Expressions.Expression.Parameter(typeof(object));
                    var value = System.Linq.Expressions.Expression.Parameter(typeof(object));
                    // Fields of a class must be writable: building the assignment throws an
                    // ArgumentException for a readonly one.
                    var assign = System.Linq.Expressions.Expression.Assign(
                        System.Linq.Expressions.Expression.Field(System.Linq.Expressions.Expression.Convert(target, type), f),
                        System.Linq.Expressions.Expression.Convert(value, f.FieldType));
                    set = System.Linq.Expressions.Expression.Lambda<Action<object, object?>>(assign, target, value).Compile();
                }
                // Fields arrive base class first, so when a derived class declares a field of the
                // same name, its setter replaces the base one.
                fields[f.Name] = new FieldSetter(f.FieldType, set);
            }
            var ctor = type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
            // A class without a parameterless constructor still gets a plan and fails only when an
            // instance is created. FromJsonOverwrite can therefore fill such an object, as it
            // never calls Create on the target's own plan.
            Func<object?> create = ctor is not null && !type.IsValueType
                ? System.Linq.Expressions.Expression.Lambda<Func<object?>>(System.Linq.Expressions.Expression.New(ctor)).Compile()
                : () => Activator.CreateInstance(type, nonPublic: true);
            plan = new ReadPlan { Create = create, Fields = fields };
            readPlans[type] = plan;
            return plan;
        }
    }

    /// <summary>
    /// Reads one vector component. A missing key gives 0, but a key that is present with null or a
    /// string is an error, with the key added to its path.
    /// </summary>
    private static float F(JsonElement obj, string key)
    {
        if (!obj.TryGetProperty(key, out var v)) return 0f;
        try { return (float)ReadNumber(v); }
        catch (JsonMapException x) { throw x.At($".{key}"); }
    }

    private static void Expect(JsonElement e, JsonValueKind kind)
    {
        if (e.ValueKind != kind) throw new JsonMapException($"expected {kind}, got {e.ValueKind}");
    }

    private static double ReadNumber(JsonElement e)
    {
        if (e.ValueKind != JsonValueKind.Number) throw new JsonMapException($"expected a number, got {e.ValueKind}");
        return e.GetDouble();
    }

    /// <summary>Any JSON number: whole values exactly, others truncated toward zero; out of range is an error.</summary>
    private static long ReadInteger(JsonElement e, long min, long max)
    {
        if (e.ValueKind != JsonValueKind.Number) throw new JsonMapException($"expected a number, got {e.ValueKind}");
        // Fails for fractions, for exponent forms such as 1e3 and for values beyond 64 bits; those
        // go through double below.
        if (e.TryGetInt64(out var l))
        {
            if (l < min || l > max) throw new JsonMapException($"{e.GetRawText()} is out of range");
            return l;
        }
        // Truncation comes before the range check, so for a byte 255.9 becomes 255 and passes,
        // while 256.5 becomes 256 and fails. Likewise -2.7 becomes -2. The finite check catches
        // numbers such as 1e999, which read as infinity.
        var d = Math.Truncate(e.GetDouble());
        if (!double.IsFinite(d) || d < min || d > max) throw new JsonMapException($"{e.GetRawText()} is out of range");
        return (long)d;
    }

    private static FieldInfo[] PlanOf(Type type)
    {
        lock (plans)
        {
            if (plans.TryGetValue(type, out var p)) return p;
            var chain = new Stack<Type>();
            // Pushed from the derived type up to its base, the stack then yields the base class
            // first, which gives the written field order.
            for (var t = type; t is not null && t != typeof(object) && t != typeof(ValueType); t = t.BaseType) chain.Push(t);
            var list = new List<FieldInfo>();
            // DeclaredOnly makes each level list just its own fields; otherwise inherited public
            // fields would appear again for each derived class.
            foreach (var t in chain)
                foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    // NonSerialized wins even over a SerializeField mark on the same field.
                    // Auto-properties are left out by the next test, since their backing fields
                    // are private.
                    if (f.GetCustomAttribute<NonSerializedAttribute>() is not null) continue;
                    if (f.IsPublic || f.GetCustomAttribute<SerializeFieldAttribute>() is not null) list.Add(f);
                }
            p = list.ToArray();
            plans[type] = p;
            return p;
        }
    }
}

/// <summary>Marks a non-public field of a component as copied when its object is copied.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class SerializeFieldAttribute : Attribute { }
