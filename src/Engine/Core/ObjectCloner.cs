using System.Collections;
using System.Linq.Expressions;
using System.Numerics;
using System.Reflection;
using System.Runtime.CompilerServices;
using Vantor.Engine.Platform;

namespace Vantor.Engine.Core;

/// <summary>A value that makes its own copy when the object holding it is copied.</summary>
public interface IDeepCopy
{
    object DeepCopy(CloneContext ctx);
}

/// <summary>Maps originals to copies while a template is copied.</summary>
public sealed class CloneContext
{
    internal readonly Dictionary<object, object> map = new(ReferenceEqualityComparer.Instance);

    /// <summary>The copy of an object inside the copied tree, or the object itself when it lies outside.</summary>
    public T Remap<T>(T value) where T : class
        => value is not null && map.TryGetValue(value, out var copy) ? (T)copy : value!;

    /// <summary>Copies a field value by the copying rules (used by <see cref="IDeepCopy"/> implementations).</summary>
    public object? CopyValue(object? value) => ObjectCloner.CopyValue(value, this);
}

/// <summary>
/// Deep copy of a template object. For each component: public fields and fields marked <see cref="SerializeFieldAttribute"/>
/// are copied (other fields keep the values the component's constructor gives). References to objects and components
/// inside the copied tree point to the copies; references outside are kept. Arrays, lists and [Serializable] classes are
/// copied; shared assets, delegates and other references are shared.
/// </summary>
internal static class ObjectCloner
{
    private sealed class TypePlan
    {
        public required FieldInfo[] Fields;
        public required Action<object, object, CloneContext> Copy;
    }

    private static readonly Dictionary<Type, TypePlan> plans = new();

    public static GameObject Clone(GameObject template, Transform? parent, bool worldPositionStays, Vector3? position = null, Quaternion? rotation = null)
        => Clone(template, parent, worldPositionStays, position, rotation, out _);

    public static GameObject Clone(GameObject template, Transform? parent, bool worldPositionStays, Vector3? position, Quaternion? rotation, out CloneContext ctx)
    {
        ctx = new CloneContext();
        var scene = parent?.GameObject.Scene ?? Runtime.Current.Scenes.Active;
        // Build the whole tree inactive first so no callback sees a half-copied object.
        var root = CreateShell(template, ctx, scene, asRoot: true);
        CopyComponents(template, ctx);

        var rt = root.Transform;
        if (parent is not null)
        {
            if (worldPositionStays)
            {
                rt.LocalPosition = template.Transform.Position;
                rt.LocalRotation = template.Transform.Rotation;
                rt.LocalScale = template.Transform.LossyScale;
            }
            rt.SetParent(parent, worldPositionStays);
        }
        if (position is { } p) rt.Position = p;
        if (rotation is { } r) rt.Rotation = r;

        root.RefreshActive();
        return root;
    }

    private static GameObject CreateShell(GameObject src, CloneContext ctx, Scene scene, bool asRoot)
    {
        var go = new GameObject(src.Name, scene, asRoot) { Tag = src.Tag, Layer = src.Layer };
        // The copy stays inactive in the hierarchy until every field is in place, then activates as a whole.
        go.activeInHierarchy = false;
        go.SetActiveSelfSilently(src.ActiveSelf);
        ctx.map[src] = go;
        ctx.map[src.Transform] = go.Transform;
        var t = go.Transform;
        t.LocalPosition = src.Transform.LocalPosition;
        t.LocalRotation = src.Transform.LocalRotation;
        t.LocalScale = src.Transform.LocalScale;
        foreach (var child in src.Transform.children)
        {
            var cgo = CreateShell(child.GameObject, ctx, scene, asRoot: false);
            cgo.Transform.AttachUnder(t);
        }
        return go;
    }

    private static void CopyComponents(GameObject src, CloneContext ctx)
    {
        // Create every component of the tree first so references between them can be remapped.
        CreateComponents(src, ctx);
        FillComponents(src, ctx);
    }

    private static void CreateComponents(GameObject src, CloneContext ctx)
    {
        var dst = (GameObject)ctx.map[src];
        foreach (var c in src.components)
        {
            if (c is Transform || c.destroyed) continue;
            var copy = (Component)Activator.CreateInstance(c.GetType(), nonPublic: true)!;
            dst.AddComponent(copy, runLifecycle: false);
            ctx.map[c] = copy;
        }
        foreach (var child in src.Transform.children) CreateComponents(child.GameObject, ctx);
    }

    private static void FillComponents(GameObject src, CloneContext ctx)
    {
        foreach (var c in src.components)
        {
            if (c is Transform || c.destroyed) continue;
            var copy = (Component)ctx.map[c];
            CopyFields(c, copy, ctx);
            copy.Enabled = c.Enabled;
        }
        foreach (var child in src.Transform.children) FillComponents(child.GameObject, ctx);
    }

    internal static void CopyFields(object src, object dst, CloneContext ctx) => PlanOf(src.GetType()).Copy(src, dst, ctx);

    private static readonly MethodInfo copyValueMethod = typeof(ObjectCloner).GetMethod(nameof(CopyValue), BindingFlags.Static | BindingFlags.NonPublic)!;

    /// <summary>Compiles the field copy of a type: plain values are assigned directly, the rest go through CopyValue.</summary>
    private static Action<object, object, CloneContext> Compile(Type type, FieldInfo[] fields)
    {
        var src = Expression.Parameter(typeof(object), "src");
        var dst = Expression.Parameter(typeof(object), "dst");
        var ctx = Expression.Parameter(typeof(CloneContext), "ctx");
        var s = Expression.Variable(type, "s");
        var d = Expression.Variable(type, "d");
        var body = new List<Expression>
        {
            Expression.Assign(s, Expression.Convert(src, type)),
            Expression.Assign(d, Expression.Convert(dst, type)),
        };
        foreach (var f in fields)
        {
            var read = Expression.Field(s, f);
            Expression value = IsPlain(f.FieldType)
                ? read
                : Expression.Convert(Expression.Call(copyValueMethod, Expression.Convert(read, typeof(object)), ctx), f.FieldType);
            body.Add(Expression.Assign(Expression.Field(d, f), value));
        }
        var block = Expression.Block(new[] { s, d }, body);
        return Expression.Lambda<Action<object, object, CloneContext>>(block, src, dst, ctx).Compile();
    }

    private static bool IsPlain(Type t) => t.IsPrimitive || t.IsEnum || t == typeof(string) || (t.IsValueType && !HasReferenceFields(t));

    internal static object? CopyValue(object? value, CloneContext ctx)
    {
        switch (value)
        {
            case null:
                return null;
            case string:
                return value;
            case EngineObject eo:
                return ctx.Remap(eo);
            case SharedAsset:
            case Delegate:
                return value;
            case IDeepCopy dc:
                if (ctx.map.TryGetValue(value, out var done)) return done;
                var made = dc.DeepCopy(ctx);
                ctx.map[value] = made;
                return made;
        }
        var type = value.GetType();
        if (type.IsPrimitive || type.IsEnum) return value;
        if (type.IsValueType)
        {
            // Structs copy by value; only structs holding references need a field walk.
            if (!HasReferenceFields(type)) return value;
            var boxed = RuntimeHelpers.GetUninitializedObject(type);
            CopyAllFields(value, boxed, ctx);
            return boxed;
        }
        if (ctx.map.TryGetValue(value, out var existing)) return existing;
        if (value is Array || (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>)))
        {
            var copy = CollectionCopier(type)(value, ctx);
            ctx.map[value] = copy;
            return copy;
        }
        if (type.GetCustomAttribute<SerializableAttribute>(false) is not null && !typeof(Delegate).IsAssignableFrom(type) && type.GetConstructor(Type.EmptyTypes) is not null
            && type.Namespace?.StartsWith("System", StringComparison.Ordinal) != true)
        {
            var copy = Activator.CreateInstance(type)!;
            ctx.map[value] = copy;
            CopyFields(value, copy, ctx);
            return copy;
        }
        return value;
    }

    private static void CopyAllFields(object src, object dst, CloneContext ctx)
    {
        foreach (var f in src.GetType().GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
            f.SetValue(dst, CopyValue(f.GetValue(src), ctx));
    }

    private static readonly Dictionary<Type, Func<object, CloneContext, object>> collectionCopiers = new();

    /// <summary>A cached copier for an array or list type; plain element types are copied in one block.</summary>
    private static Func<object, CloneContext, object> CollectionCopier(Type type)
    {
        lock (collectionCopiers)
        {
            if (collectionCopiers.TryGetValue(type, out var f)) return f;
            var isArray = type.IsArray;
            var elem = isArray ? type.GetElementType()! : type.GetGenericArguments()[0];
            var name = (isArray ? "CopyArray" : "CopyList") + (IsPlain(elem) ? "Plain" : "Deep");
            var m = typeof(ObjectCloner).GetMethod(name, BindingFlags.Static | BindingFlags.NonPublic)!.MakeGenericMethod(elem);
            f = (Func<object, CloneContext, object>)Delegate.CreateDelegate(typeof(Func<object, CloneContext, object>), m);
            collectionCopiers[type] = f;
            return f;
        }
    }

    private static object CopyArrayPlain<T>(object src, CloneContext ctx) => ((T[])src).Clone();

    private static object CopyArrayDeep<T>(object src, CloneContext ctx)
    {
        var a = (T[])src;
        var copy = new T[a.Length];
        ctx.map[src] = copy; // before the elements, so a cycle through this array ends here
        for (var i = 0; i < a.Length; i++) copy[i] = (T)CopyValue(a[i], ctx)!;
        return copy;
    }

    private static object CopyListPlain<T>(object src, CloneContext ctx) => new List<T>((List<T>)src);

    private static object CopyListDeep<T>(object src, CloneContext ctx)
    {
        var l = (List<T>)src;
        var copy = new List<T>(l.Count);
        ctx.map[src] = copy;
        foreach (var item in l) copy.Add((T)CopyValue(item, ctx)!);
        return copy;
    }

    private static readonly Dictionary<Type, bool> refStructs = new();

    private static bool HasReferenceFields(Type t)
    {
        lock (refStructs)
        {
            if (refStructs.TryGetValue(t, out var b)) return b;
            var m = typeof(RuntimeHelpers).GetMethod(nameof(RuntimeHelpers.IsReferenceOrContainsReferences))!.MakeGenericMethod(t);
            b = (bool)m.Invoke(null, null)!;
            refStructs[t] = b;
            return b;
        }
    }

    private static TypePlan PlanOf(Type type)
    {
        lock (plans)
        {
            if (plans.TryGetValue(type, out var p)) return p;
            var fields = new List<FieldInfo>();
            // Base class fields first, so copies see the same order a component declares them in.
            var chain = new Stack<Type>();
            for (var t = type; t is not null && t != typeof(Component) && t != typeof(EngineObject) && t != typeof(object); t = t.BaseType)
                chain.Push(t);
            foreach (var t in chain)
                foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    if (f.IsInitOnly || f.GetCustomAttribute<NonSerializedAttribute>() is not null) continue;
                    if (f.IsPublic || f.GetCustomAttribute<SerializeFieldAttribute>() is not null) fields.Add(f);
                }
            var arr = fields.ToArray();
            p = new TypePlan { Fields = arr, Copy = Compile(type, arr) };
            plans[type] = p;
            return p;
        }
    }
}
