using System.Numerics;
using Vantor.Engine.Imaging;

namespace Vantor.Engine.Rendering;

/// <summary>How a shader draws: lighting, texture lookup and blending. The built-in shaders are found by name.</summary>
public sealed class Shader
{
    public const string StandardName = "Vantor/Standard";
    public const string PropName = "Vantor/Prop";
    public const string UnlitName = "Vantor/Unlit";
    public const string TransparentName = "Vantor/Transparent";
    public const string SkyName = "Vantor/Sky";
    /// <summary>Unlit, animated: arms of the colour turning about each face's centre.</summary>
    public const string SwirlName = "Vantor/Swirl";
    /// <summary>Unlit, animated: flowing lava in world space, whatever the colour.</summary>
    public const string LavaName = "Vantor/Lava";
    /// <summary>
    /// Unlit, animated: a wide surface far below the world (sea, lava, clouds, sand) in two colours of drifting
    /// noise ("_Color", "_Color2", "_PatternScale", "_Drift", "_Glints"; the noise from "_MainTex", a tiling picture
    /// whose red channel covers eight pattern units, when it has one).
    /// </summary>
    public const string FarSurfaceName = "Vantor/FarSurface";

    private static readonly Dictionary<string, Shader> builtIn = new(StringComparer.Ordinal)
    {
        [StandardName] = new(StandardName, ShaderKind.Standard, lit: true, transparent: false),
        [PropName] = new(PropName, ShaderKind.Prop, lit: true, transparent: false),
        [UnlitName] = new(UnlitName, ShaderKind.Standard, lit: false, transparent: false),
        [TransparentName] = new(TransparentName, ShaderKind.Standard, lit: true, transparent: true),
        [SkyName] = new(SkyName, ShaderKind.Sky, lit: false, transparent: false),
        [SwirlName] = new(SwirlName, ShaderKind.Swirl, lit: false, transparent: false),
        [LavaName] = new(LavaName, ShaderKind.Lava, lit: false, transparent: false),
        [FarSurfaceName] = new(FarSurfaceName, ShaderKind.FarSurface, lit: false, transparent: false),
    };

    private Shader(string name, ShaderKind kind, bool lit, bool transparent)
    {
        Name = name;
        Kind = kind;
        Lit = lit;
        RenderQueue = transparent ? 3000 : 2000;
    }

    public string Name { get; }

    internal ShaderKind Kind { get; }

    public bool Lit { get; }

    /// <summary>Default drawing order of materials using it; 3000 and above are drawn in the transparent pass.</summary>
    public int RenderQueue { get; }

    public static Shader? Find(string name) => builtIn.TryGetValue(name, out var s) ? s : null;

    public static Shader Standard => builtIn[StandardName];

    public static Shader Prop => builtIn[PropName];

    public override string ToString() => Name;
}

internal enum ShaderKind { Standard, Prop, Sky, Swirl, Lava, FarSurface }

/// <summary>Named values (colours, floats, vectors, textures) of a material or a property block.</summary>
public class PropertySet
{
    internal readonly Dictionary<string, Vector4> vectors = new(StringComparer.Ordinal);
    internal readonly Dictionary<string, Texture> textures = new(StringComparer.Ordinal);

    /// <summary>Grows on every change, so the renderer can cache what it derived.</summary>
    public int Version { get; private set; }

    public void SetColor(string name, Color value) => SetVector(name, value.ToVector4());

    public void SetFloat(string name, float value) => SetVector(name, new Vector4(value, 0, 0, 0));

    public void SetInt(string name, int value) => SetFloat(name, value);

    public void SetVector(string name, Vector4 value)
    {
        vectors[name] = value;
        Version++;
    }

    public void SetTexture(string name, Texture? value)
    {
        if (value is null) textures.Remove(name);
        else textures[name] = value;
        Version++;
    }

    public bool HasProperty(string name) => vectors.ContainsKey(name) || textures.ContainsKey(name);

    public Color GetColor(string name) => vectors.TryGetValue(name, out var v) ? Color.FromVector4(v) : Color.White;

    public float GetFloat(string name) => vectors.TryGetValue(name, out var v) ? v.X : 0f;

    public int GetInt(string name) => (int)MathF.Round(GetFloat(name));

    public Vector4 GetVector(string name) => vectors.TryGetValue(name, out var v) ? v : Vector4.Zero;

    public Texture? GetTexture(string name) => textures.TryGetValue(name, out var t) ? t : null;

    internal bool TryGetVector(string name, out Vector4 v) => vectors.TryGetValue(name, out v);

    public void Clear()
    {
        vectors.Clear();
        textures.Clear();
        Version++;
    }

    public bool IsEmpty => vectors.Count == 0 && textures.Count == 0;

    internal void CopyFrom(PropertySet other)
    {
        vectors.Clear();
        textures.Clear();
        foreach (var kv in other.vectors) vectors[kv.Key] = kv.Value;
        foreach (var kv in other.textures) textures[kv.Key] = kv.Value;
        Version++;
    }
}

/// <summary>
/// A shader with its values. Renderers sharing one material object (and one mesh) are drawn together in one
/// instanced call; per-renderer differences go into a <see cref="MaterialPropertyBlock"/>.
/// </summary>
public sealed class Material : PropertySet
{
    private int? renderQueue;

    public Material(Shader shader)
    {
        Shader = shader ?? throw new ArgumentNullException(nameof(shader));
        SetColor("_Color", Color.White);
        SetFloat("_tiling", 1f);
    }

    /// <summary>A copy of another material (its own values from then on).</summary>
    public Material(Material source)
    {
        Shader = source.Shader;
        Name = source.Name;
        renderQueue = source.renderQueue;
        CopyFrom(source);
    }

    public string Name { get; set; } = "";

    public Shader Shader { get; set; }

    public Color Color { get => GetColor("_Color"); set => SetColor("_Color", value); }

    /// <summary>The texture ("_MainTex"): a picture or atlas, or for the prop shader a set of slices.</summary>
    public Texture? MainTexture { get => GetTexture("_MainTex"); set => SetTexture("_MainTex", value); }

    public int RenderQueue { get => renderQueue ?? Shader.RenderQueue; set => renderQueue = value; }

    public bool IsTransparent => RenderQueue >= 3000;

    public override string ToString() => $"Material '{Name}' ({Shader.Name})";
}

/// <summary>Per-renderer values laid over a shared material without copying it.</summary>
public sealed class MaterialPropertyBlock : PropertySet
{
}
