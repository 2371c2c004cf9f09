using System.Numerics;
using Vantor.Engine.Core;
using Vantor.Engine.Imaging;
using Vantor.Engine.Platform;

namespace Vantor.Engine.Rendering;

/// <summary>Everything drawable of one runtime that is switched on, in the order it was switched on.</summary>
internal sealed class RenderWorld
{
    public readonly SlotList<MeshRenderer> Renderers = new(r => r.slot, (r, s) => r.slot = s);
    public readonly SlotList<Camera> Cameras = new(c => c.slot, (c, s) => c.slot = s);
    public readonly SlotList<Light> Lights = new(l => l.slot, (l, s) => l.slot = s);
    public readonly SlotList<TextMesh> Texts = new(t => t.slot, (t, s) => t.slot = s);

    /// <summary>The running program's render world.</summary>
    public static RenderWorld Current => Runtime.Current.Store.Service<RenderWorld>();
}

/// <summary>A list with O(1) removal through a slot kept on the item (the order of the rest may change).</summary>
internal sealed class SlotList<T>(Func<T, int> getSlot, Action<T, int> setSlot) where T : class
{
    private readonly List<T> items = new();

    public int Count => items.Count;

    public T this[int i] => items[i];

    public void Add(T item)
    {
        if (getSlot(item) >= 0) return;
        setSlot(item, items.Count);
        items.Add(item);
    }

    public void Remove(T item)
    {
        var s = getSlot(item);
        if (s < 0) return;
        var last = items[^1];
        items[s] = last;
        setSlot(last, s);
        items.RemoveAt(items.Count - 1);
        setSlot(item, -1);
    }
}

public enum CameraClearFlags { Skybox, SolidColor, Depth, Nothing }

/// <summary>A perspective view of the world, drawn to the screen or into <see cref="TargetTexture"/>.</summary>
public sealed class Camera : Component
{
    internal int slot = -1;

    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView = 60f;
    public float NearClipPlane = 0.3f;
    public float FarClipPlane = 1000f;
    public CameraClearFlags ClearFlags = CameraClearFlags.Skybox;
    public Color BackgroundColor = new(0.19f, 0.30f, 0.47f);
    /// <summary>Cameras draw in ascending depth; a later one draws over an earlier one.</summary>
    public float Depth;
    /// <summary>Layers this camera draws (all by default).</summary>
    public int CullingMask = -1;
    public RenderTexture? TargetTexture;

    /// <summary>The enabled camera tagged "MainCamera" (else the first enabled camera), or null.</summary>
    public static Camera? Main
    {
        get
        {
            Camera? first = null;
            var cameras = RenderWorld.Current.Cameras;
            for (var i = 0; i < cameras.Count; i++)
            {
                var c = cameras[i];
                if (c.GameObject.CompareTag("MainCamera")) return c;
                first ??= c;
            }
            return first;
        }
    }

    public static int AllCamerasCount => RenderWorld.Current.Cameras.Count;

    /// <summary>Pixel size of what the camera draws into.</summary>
    public int PixelWidth => TargetTexture?.Width ?? Screen.Width;

    public int PixelHeight => TargetTexture?.Height ?? Screen.Height;

    public float Aspect => PixelHeight > 0 ? (float)PixelWidth / PixelHeight : 1f;

    /// <summary>World to camera space (x right, y up, z forward).</summary>
    public Matrix4x4 WorldToCameraMatrix
        => Matrix4x4.CreateTranslation(-Transform.Position) * Matrix4x4.CreateFromQuaternion(Quaternion.Inverse(Transform.Rotation));

    public Matrix4x4 ProjectionMatrix => Perspective(FieldOfView, Aspect, NearClipPlane, FarClipPlane);

    /// <summary>
    /// Camera space to clip space with the camera looking along +z (left-handed) and depth -1..1 as the device wants.
    /// Clip x grows to the right of the picture, so nothing needs mirroring.
    /// </summary>
    public static Matrix4x4 Perspective(float fovDegrees, float aspect, float near, float far)
    {
        var f = 1f / MathF.Tan(fovDegrees * MathF.PI / 360f);
        return new Matrix4x4(
            f / aspect, 0, 0, 0,
            0, f, 0, 0,
            0, 0, (far + near) / (far - near), 1,
            0, 0, -2f * far * near / (far - near), 0);
    }

    /// <summary>Screen point (pixels, origin bottom-left, z = distance) of a world point.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var v = WorldToViewportPoint(world);
        return new Vector3(v.X * PixelWidth, v.Y * PixelHeight, v.Z);
    }

    /// <summary>Viewport point (0..1 from bottom-left, z = distance along the view) of a world point.</summary>
    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var c = Vector4.Transform(new Vector4(world, 1), WorldToCameraMatrix * ProjectionMatrix);
        var w = MathF.Abs(c.W) < 1e-6f ? 1e-6f : c.W;
        return new Vector3((c.X / w + 1) * 0.5f, (c.Y / w + 1) * 0.5f, c.W);
    }

    /// <summary>A ray from the camera through a viewport point (0..1 from the bottom-left).</summary>
    public (Vector3 origin, Vector3 direction) ViewportPointToRay(Vector2 viewport)
    {
        var t = MathF.Tan(FieldOfView * MathF.PI / 360f);
        var local = new Vector3((viewport.X * 2 - 1) * t * Aspect, (viewport.Y * 2 - 1) * t, 1f);
        var dir = Vector3.Normalize(Vector3.Transform(local, Transform.Rotation));
        return (Transform.Position + dir * NearClipPlane, dir);
    }

    /// <summary>A ray through a screen point in pixels (origin bottom-left).</summary>
    public (Vector3 origin, Vector3 direction) ScreenPointToRay(Vector2 screen)
        => ViewportPointToRay(new Vector2(screen.X / Math.Max(1, PixelWidth), screen.Y / Math.Max(1, PixelHeight)));

    /// <summary>Draws the camera now into its target texture (a camera without one draws nothing here).</summary>
    public void Render()
    {
        if (TargetTexture is null)
        {
            Log.Warning($"Camera '{Name}' has no target texture to render into");
            return;
        }
        Graphics.RenderCamera(this, TargetTexture, null);
    }

    protected override void OnEnable()
    {
        RenderWorld.Current.Cameras.Add(this);
        if (Runtime.TryCurrent is { } runtime) runtime.Interpolation.Eye = MainEye;
    }

    private static readonly Func<Vector3?> MainEye = () => Main is { } cam ? cam.Transform.Position : null;

    protected override void OnDisable() => RenderWorld.Current.Cameras.Remove(this);
}

/// <summary>Holds the mesh a renderer on the same object draws.</summary>
public sealed class MeshFilter : Component
{
    public Mesh? SharedMesh;

    public Mesh? Mesh { get => SharedMesh; set => SharedMesh = value; }
}

/// <summary>Draws the object's mesh with a shared material and an optional per-renderer property block.</summary>
public sealed class MeshRenderer : Component
{
    internal int slot = -1;
    [SerializeField] private Material? sharedMaterial;
    [SerializeField] private MaterialPropertyBlock? block;
    private bool ownMaterial;

    // Cached world data, refreshed when the transform or mesh changes.
    internal int cachedTransformVersion = -1;
    internal int cachedMeshVersion = -1;
    internal Mesh? cachedMesh;
    internal Matrix4x4 world;
    internal Bounds worldBounds;
    internal MeshFilter? filter;

    // The per-instance values as last derived, and what they were derived from.
    internal InstanceData instance;
    private int instanceTransformVersion = -1;
    private Material? instanceMaterial;
    private int instanceMaterialVersion = -1;
    private MaterialPropertyBlock? instanceBlock;
    private int instanceBlockVersion = -1;

    public Material? SharedMaterial
    {
        get => sharedMaterial;
        set { sharedMaterial = value; ownMaterial = false; }
    }

    /// <summary>This renderer's own copy of its material (made on first use; it no longer draws with the others).</summary>
    public Material? Material
    {
        get
        {
            if (sharedMaterial is null) return null;
            if (!ownMaterial)
            {
                sharedMaterial = new Material(sharedMaterial);
                ownMaterial = true;
            }
            return sharedMaterial;
        }
        set => SharedMaterial = value;
    }

    /// <summary>Copies the block's values to this renderer (null clears them).</summary>
    public void SetPropertyBlock(MaterialPropertyBlock? properties)
    {
        if (properties is null || properties.IsEmpty)
        {
            block = null;
            return;
        }
        block ??= new MaterialPropertyBlock();
        block.CopyFrom(properties);
    }

    /// <summary>Copies this renderer's values into <paramref name="dest"/>.</summary>
    public void GetPropertyBlock(MaterialPropertyBlock dest)
    {
        if (block is null) dest.Clear();
        else dest.CopyFrom(block);
    }

    public bool HasPropertyBlock => block is not null;

    internal MaterialPropertyBlock? Block => block;

    /// <summary>World box around the drawn mesh.</summary>
    public Bounds Bounds
    {
        get
        {
            Refresh();
            return worldBounds;
        }
    }

    public Mesh? CurrentMesh => (filter ??= GetComponent<MeshFilter>())?.SharedMesh;

    /// <summary>Brings the cached matrix and box up to date; false when there is nothing to draw.</summary>
    internal bool Refresh()
    {
        var mesh = CurrentMesh;
        if (mesh is null) return false;
        var t = Transform;
        if (t.Version != cachedTransformVersion || mesh != cachedMesh || mesh.Version != cachedMeshVersion)
        {
            world = t.LocalToWorldMatrix;
            worldBounds = mesh.Bounds.Transformed(world);
            cachedTransformVersion = t.Version;
            cachedMesh = mesh;
            cachedMeshVersion = mesh.Version;
        }
        return true;
    }

    /// <summary>The values this renderer hands the device, derived again only when the transform, material or
    /// block changed (call <see cref="Refresh"/> first).</summary>
    internal ref readonly InstanceData Instance(Material mat)
    {
        var b = block;
        if (instanceTransformVersion != cachedTransformVersion || instanceMaterial != mat || instanceMaterialVersion != mat.Version
            || instanceBlock != b || instanceBlockVersion != (b?.Version ?? -1))
        {
            instance = InstanceData.From(world, mat, b);
            instanceTransformVersion = cachedTransformVersion;
            instanceMaterial = mat;
            instanceMaterialVersion = mat.Version;
            instanceBlock = b;
            instanceBlockVersion = b?.Version ?? -1;
        }
        return ref instance;
    }

    protected override void OnEnable() => RenderWorld.Current.Renderers.Add(this);

    protected override void OnDisable() => RenderWorld.Current.Renderers.Remove(this);
}

public enum LightType { Directional }

/// <summary>A directional light: the sun of the scene, shining along the object's forward direction.</summary>
public sealed class Light : Component
{
    internal int slot = -1;

    public LightType Type = LightType.Directional;
    public Color Color = Color.White;
    public float Intensity = 1f;

    protected override void OnEnable() => RenderWorld.Current.Lights.Add(this);

    protected override void OnDisable() => RenderWorld.Current.Lights.Remove(this);
}

public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

/// <summary>Text in the world (name tags, labels), drawn at the object's position and turned towards the camera.</summary>
public sealed class TextMesh : Component
{
    internal int slot = -1;

    public string Text = "";
    public Color Color = Color.White;
    /// <summary>Height of one line in world units.</summary>
    public float CharacterSize = 0.25f;
    public TextAnchor Anchor = TextAnchor.MiddleCenter;
    /// <summary>Face the drawing camera; when false the text lies in the object's x-y plane, read from its -z side.</summary>
    public bool FaceCamera = true;
    /// <summary>Drawn over the world (never hidden behind walls).</summary>
    public bool AlwaysOnTop;

    protected override void OnEnable() => RenderWorld.Current.Texts.Add(this);

    protected override void OnDisable() => RenderWorld.Current.Texts.Remove(this);
}
