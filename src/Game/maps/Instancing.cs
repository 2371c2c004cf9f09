using System.Numerics;
using Vantor.Engine;

namespace Vantor.Game.Maps;

/// <summary>Renderers of a prop that share a material and take the same colour slot and texture slot.</summary>
[Serializable]
public sealed class InstancingRendererGroup
{
    public List<MeshRenderer> renderers = new();
    public Material? material;

    /// <summary>Which of the prop's colours.</summary>
    public int colorIdx;

    /// <summary>Which of the prop's texture ids.</summary>
    public int texId;
}

/// <summary>
/// Hands a prop's colours and texture to its renderers: one shared material per group (so all props of a kind are
/// drawn in instanced batches) and a property block per renderer with the colour, the texture slice and the
/// world-alignment offsets that line the prop's texture up with the block grid.
/// </summary>
public sealed class InstancingSetup : Component, IPropAppearance
{
    public List<InstancingRendererGroup> instancingRendererGroups = new();
    public List<Vector4> colors = new();
    public List<int> texIds = new();

    public float xOffset, yOffset, zOffset;
    public float tiling = 1f;
    public float xBaseOffset, yBaseOffset, zBaseOffset;

    /// <summary>The prop's own box collider, taken when the component wakes; may be absent.</summary>
    public BoxCollider? baseCollider;

    /// <summary>Position at the last re-application.</summary>
    public Vector3 lastpos = new(float.PositiveInfinity);

    [ThreadStatic] private static MaterialPropertyBlock? scratchBlock;
    private static readonly RunValue<HashSet<string>> warnedSlots = new(() => new());

    protected override void Awake()
    {
        tiling = 1f;
        baseCollider = GetComponent<BoxCollider>();
    }

    /// <summary>Takes the colours and texture ids of a placed prop and applies them.</summary>
    public void SetAppearance(List<Vector4> colors, List<int> texIds)
    {
        this.colors = colors;
        this.texIds = texIds;
        ApplyInstancing();
    }

    public void ApplyInstancing()
    {
        CalculateOffset();
        var scratch = scratchBlock ??= new MaterialPropertyBlock();
        foreach (var g in instancingRendererGroups)
        {
            Vector4 color;
            if (g.colorIdx >= 0 && g.colorIdx < colors.Count) color = colors[g.colorIdx];
            else
            {
                // A slot without a colour (a record with fewer colours than slots) is drawn white.
                bool first;
                lock (warnedSlots.Value) first = warnedSlots.Value.Add(Name + ":" + g.colorIdx);
                if (first)
                    Log.Warning($"{Name}: no colour for slot {g.colorIdx} ({colors.Count} colours); drawn white");
                color = Vector4.One;
            }
            var slice = g.texId >= 0 && g.texId < texIds.Count ? texIds[g.texId] : 0;
            foreach (var r in g.renderers)
            {
                if (r is null || r.IsDestroyed) continue;
                r.SharedMaterial = g.material;
                scratch.Clear();
                scratch.SetVector("_Color", color);
                scratch.SetFloat("_SliceRange", slice);
                scratch.SetFloat("_xOffset", xOffset + xBaseOffset);
                scratch.SetFloat("_yOffset", yOffset + yBaseOffset);
                scratch.SetFloat("_zOffset", zOffset + zBaseOffset);
                scratch.SetFloat("_tiling", tiling);
                r.SetPropertyBlock(scratch);
            }
        }
    }

    /// <summary>Re-applies when the prop has moved since the last time (the builder's preview calls it every frame).</summary>
    public void UpdateInstancing()
    {
        var p = Transform.Position;
        if (Vector3.DistanceSquared(p, lastpos) >= 1e-10f)
        {
            lastpos = p;
            ApplyInstancing();
        }
    }

    /// <summary>
    /// World-alignment offsets: the remainder of the negated position divided by 1, and half a unit on each axis
    /// whose collider size is an odd whole number (such a prop's faces lie on half-unit planes when it is centred
    /// on a cell).
    /// </summary>
    public void CalculateOffset()
    {
        var p = Transform.Position;
        xOffset = -p.X % 1f;
        yOffset = -p.Y % 1f;
        zOffset = -p.Z % 1f;
        if (baseCollider is { } box)
        {
            var s = box.Size;
            if ((int)s.X % 2 == 1) xBaseOffset = 0.5f;
            if ((int)s.Y % 2 == 1) yBaseOffset = 0.5f;
            if ((int)s.Z % 2 == 1) zBaseOffset = 0.5f;
        }
    }
}

/// <summary>Applies a prop's instancing when its scene starts (for props standing in a scene of their own).</summary>
public sealed class ApplyInstancingOnStart : Component
{
    public InstancingSetup? instancing;

    protected override void Start() => (instancing ?? GetComponent<InstancingSetup>())?.ApplyInstancing();
}
