using System.Numerics;
using Vantor.Engine;

namespace Vantor.Game.Content.Art;

/// <summary>
/// A soft round shadow on the ground under a figure (the player, an avatar, a ghost): a disc darkest in the middle,
/// laid on whatever the ray straight down meets first, smaller and fainter the higher the figure is, gone beyond
/// <see cref="MaxHeight"/>. It shows where a jumper will land, which the flat sky light alone does not.
/// </summary>
public sealed class BlobShadow : Component
{
    public const float Radius = 0.5f;
    public const float MaxHeight = 12f;
    public const float Darkness = 0.42f;

    /// <summary>Where the ray starts, relative to the owner (the feet of a capsule-centred figure, a little up).</summary>
    public Vector3 offset;

    /// <summary>How dark this figure's shadow is at most (a see-through ghost's lighter).</summary>
    public float strength = 1f;

    private Transform? disc;
    private MeshRenderer? rend;
    private readonly MaterialPropertyBlock block = new();
    private readonly RaycastHit[] hits = new RaycastHit[8];
    private static readonly RunValue<Mesh?> mesh = new(() => null);
    private static readonly RunValue<Material?> material = new(() => null);

    /// <summary>A disc of vertex colours, black, opaque in the middle and clear at the rim.</summary>
    private static Mesh Disc()
    {
        if (mesh.Value is not null) return mesh.Value;
        const int sides = 20;
        var b = new MeshBuilder("blob shadow");
        var p = new Vector3[sides + 1];
        var n = new Vector3[sides + 1];
        var c = new Color32[sides + 1];
        var t = new List<int>();
        p[0] = Vector3.Zero;
        c[0] = new Color32(0, 0, 0, 255);
        for (var k = 0; k < sides; k++)
        {
            var a = k * MathF.Tau / sides;
            p[k + 1] = new Vector3(MathF.Sin(a), 0, MathF.Cos(a));
            c[k + 1] = new Color32(0, 0, 0, 0);
        }
        for (var k = 0; k <= sides; k++) n[k] = Vector3.UnitY;
        for (var k = 0; k < sides; k++)
        {
            // Seen from above: (b - a) × (c - a) points up for front faces of this left-handed world.
            int i0 = 0, i1 = k + 1, i2 = (k + 1) % sides + 1;
            var up = Vector3.Dot(Vector3.Cross(p[i1] - p[i0], p[i2] - p[i0]), Vector3.UnitY) >= 0;
            t.AddRange(up ? new[] { i0, i1, i2 } : new[] { i0, i2, i1 });
        }
        b.Add(p, n, default, t.ToArray(), c);
        var m = b.Build()[0];
        m.UV2 = Array.Empty<Vector2>();
        return mesh.Value = m;
    }

    private static Material Mat => material.Value ??= new Material(Shader.Find(Shader.TransparentName)!) { Name = "blob shadow", Color = Color.White };

    /// <summary>Puts a shadow under <paramref name="owner"/>, casting from <paramref name="feet"/> (relative to it).</summary>
    public static BlobShadow AddTo(GameObject owner, Vector3 feet, float strength = 1f)
    {
        var s = owner.AddComponent<BlobShadow>();
        s.offset = feet + new Vector3(0, 0.3f, 0);
        s.strength = strength;
        return s;
    }

    protected override void Start()
    {
        // The disc has no parent of the figure's: it lies flat whatever the figure leans, and stays in the scene.
        var go = new GameObject("Shadow of " + GameObject.Name, GameObject.Scene);
        go.AddComponent<MeshFilter>().SharedMesh = Disc();
        rend = go.AddComponent<MeshRenderer>();
        rend.SharedMaterial = Mat;
        disc = go.Transform;
        Place();
    }

    protected override void OnDisable()
    {
        if (rend is not null) rend.Enabled = false;
    }

    protected override void OnDestroy()
    {
        if (disc is not null) Destroy(disc.GameObject);
    }

    protected override void LateUpdate() => Place();

    private void Place()
    {
        if (disc is null || rend is null) return;
        var from = Transform.Position + offset;
        var count = Physics.RaycastNonAlloc(from, -Vector3.UnitY, hits, MaxHeight + 0.3f, Physics.DefaultRaycastLayers, QueryTriggerInteraction.Ignore);
        RaycastHit? ground = null;
        for (var i = 0; i < count; i++)
        {
            var h = hits[i];
            // Not the figure's own collider.
            if (h.Collider is { } c && (c.Transform == Transform || c.Transform.IsChildOf(Transform))) continue;
            if (ground is null || h.Distance < ground.Value.Distance) ground = h;
        }
        if (ground is not { } g)
        {
            rend.Enabled = false;
            return;
        }
        var height = Math.Max(0f, g.Distance - 0.3f);
        var fade = 1f - Math.Clamp(height / MaxHeight, 0f, 1f);
        rend.Enabled = fade > 0.02f;
        disc.Position = g.Point + Vector3.UnitY * 0.025f;
        var r = Radius * (0.7f + 0.3f * fade);
        disc.LocalScale = new Vector3(r, 1f, r);
        block.SetColor("_Color", new Color(1f, 1f, 1f, Darkness * strength * fade * fade));
        rend.SetPropertyBlock(block);
    }
}

/// <summary>
/// Fades a figure out as the camera comes closer than <see cref="FadeDistance"/> (gone within
/// <see cref="HiddenDistance"/>), so another player or a ghost standing where the camera is never fills the view
/// with the inside of a body. Opaque skins are swapped for see-through copies only while the figure fades.
/// </summary>
public sealed class NearFade : Component
{
    public const float FadeDistance = 1.5f;
    public const float HiddenDistance = 0.5f;

    /// <summary>The renderers to fade (the figure's boxes).</summary>
    public MeshRenderer[] renderers = Array.Empty<MeshRenderer>();

    /// <summary>The point the distance is taken from, relative to the owner (the body's middle).</summary>
    public Vector3 center;

    private static readonly RunValue<Dictionary<Material, Material>> seeThrough = new(() => new(ReferenceEqualityComparer.Instance));
    private Material?[] originals = Array.Empty<Material?>();
    private readonly MaterialPropertyBlock block = new();

    /// <summary>How much of the figure shows at a distance from the camera: 1 from <see cref="FadeDistance"/> on.</summary>
    public static float Opacity(float distance)
        => Math.Clamp((distance - HiddenDistance) / (FadeDistance - HiddenDistance), 0f, 1f);

    private static Material SeeThrough(Material m)
    {
        lock (seeThrough.Value)
        {
            if (m.IsTransparent) return m;
            if (!seeThrough.Value.TryGetValue(m, out var t))
                seeThrough.Value[m] = t = new Material(Shader.Find(Shader.TransparentName)!) { Name = m.Name + " fading", Color = m.Color };
            return t;
        }
    }

    private static bool IsFadeCopy(Material m)
    {
        lock (seeThrough.Value) return seeThrough.Value.ContainsValue(m);
    }

    protected override void LateUpdate()
    {
        if (Camera.Main is not { } cam) return;
        if (originals.Length != renderers.Length) originals = new Material?[renderers.Length];
        var opacity = Opacity(Vector3.Distance(cam.Transform.Position, Transform.Position + center));
        for (var i = 0; i < renderers.Length; i++)
        {
            var r = renderers[i];
            if (r is null || r.SharedMaterial is not { } current) continue;
            // The game may have given the figure a new skin since: that is the one to come back to.
            if (!IsFadeCopy(current)) originals[i] = current;
            var original = originals[i] ?? current;
            if (opacity >= 1f)
            {
                if (!ReferenceEquals(current, original))
                {
                    r.SharedMaterial = original;
                    r.SetPropertyBlock(null);
                }
                else if (original.IsTransparent) r.SetPropertyBlock(null);
                continue;
            }
            var fading = SeeThrough(original);
            if (!ReferenceEquals(current, fading)) r.SharedMaterial = fading;
            var c = original.Color;
            block.SetColor("_Color", new Color(c.R, c.G, c.B, c.A * opacity));
            r.SetPropertyBlock(block);
        }
    }
}
