using System.Globalization;
using System.Numerics;
using Vantor.Engine;
using Vantor.Game.Maps;
using Vantor.Game.Content.Courses;

namespace Vantor.Game.Builder;

/// <summary>
/// The builder's selection and its two commands: add places a copy of the selected prop where the preview stands
/// (replacing an equal prop placed at the same spot), remove deletes the map object under the crosshair. Tracks
/// the lowest height placed and marks the map as needing a test after every change.
/// </summary>
public sealed class BuildSystem : Component
{
    public const float RemoveRayDistance = 1000f;

    public PreviewSystem? previewSystem;
    public BuildSystemCamera? buildSystemCamera;
    public BuildLimits? buildLimits;
    public BuildGrid? buildGrid;
    public ColorsCanvas? colorsCanvas;

    /// <summary>The portal logic's rescan of the scene's portals, run at the end of the frame after each change.</summary>
    public Action? portalRefresh;

    public MapItemsConfigSO? mapItems;
    public MapItemColorsSO? itemColors;
    public ActiveMapSO? activeMapSo;

    /// <summary>The test-play player's level-complete event; listened to when the builder starts.</summary>
    public GameEvent? playerLevelComplete;

    public GameObject? selectedItem;
    public MapItemType selectedItemType;
    public List<int> selectedColorIds = new() { 30, 30, 30, 30, 30 };
    public List<string> selectedColorNames = new() { "", "", "", "", "" };
    public List<int> selectedTextureIds = new() { 0 };
    public float miny;
    public readonly GameEvent<float> OnMinYChanged = new();
    public Vector2 center;
    public bool gridStatus = true;
    public readonly Dictionary<string, GameObject> propDuplicateCheck = new();

    /// <summary>Raised after every add, remove and finished test run (the hints follow it).</summary>
    public readonly GameEvent OnMapChanged = new();

    /// <summary>Raised with a short reason when an add is refused (shown in the hints box).</summary>
    public readonly GameEvent<string> OnRefused = new();

    public const string StartBoxRefusal = "Not there: it would trap the player in the start box";

    /// <summary>The translation entry of a refusal's text.</summary>
    public static string RefusalKey(string text) => text == StartBoxRefusal ? "refusalStartBox" : "refusal";

    /// <summary>The camera the remove command aims with; the main camera when unset.</summary>
    public Camera? mainCamera;

    private bool portalRefreshPending;

    public MapItemsConfigSO Items => mapItems ??= MapItemsConfigSO.i;
    public MapItemColorsSO Colors => itemColors ??= MapItemColorsSO.i;
    public ActiveMapSO ActiveMap => activeMapSo ??= ActiveMapSO.i;

    protected override void Start()
    {
        gridStatus = true;
        // Overrides of an earlier builder session must not colour the first selection.
        Colors.ResetDefaultColors();
        var first = Items.PropCategories.FirstOrDefault()?.items.FirstOrDefault()?.template;
        if (first is not null)
        {
            selectedItem = first;
            selectedItemType = MapItemType.Prop;
            if (first.GetComponent<Prop>() is { } prop)
            {
                selectedColorNames = prop.colorNames.ToList();
                selectedColorIds = Colors.GetColorIds(selectedColorNames);
            }
            colorsCanvas?.SetButtonColors(Colors.GetColors(selectedColorIds));
            previewSystem?.SetPreviewItem(first);
        }
        else Log.Error("BuildSystem: the catalogue has no prop to select");
        center = PreviewSystem.ScreenCenter();
        UpdatePreviewInstancing();
        playerLevelComplete?.AddListener(OnLavelComplete);
    }

    protected override void OnDestroy() => playerLevelComplete?.RemoveListener(OnLavelComplete);

    /// <summary>The test-play player reached a finish: the map counts as tested until its next change.</summary>
    public void OnLavelComplete()
    {
        Log.Info("BuildSystem OnLavelComplete FinishTestComplete set");
        SetTestStatus(TestStatus.FinishTestComplete);
        OnMapChanged.Invoke();
    }

    private void SetTestStatus(string status)
    {
        ActiveMap.activeMapData ??= new MapData();
        ActiveMap.activeMapData.testStatus = status;
    }

    public void SetSelectedItem(GameObject template, MapItemType type)
    {
        selectedItem = template;
        selectedItemType = type;
        previewSystem?.SetPreviewItem(template);
    }

    public void SetActiveTexture(int textureId)
    {
        Log.Info("SetActiveTexture: " + textureId);
        selectedTextureIds = new List<int> { textureId };
        for (var i = 0; i < selectedColorIds.Count; i++) selectedColorIds[i] = MapItemColorsSO.NeutralColorId;
        colorsCanvas?.SetButtonColors(Colors.GetColors(selectedColorIds));
        UpdatePreviewInstancing();
    }

    public void UpdatePreviewInstancing()
    {
        if (previewSystem?.instancing is not { IsDestroyed: false } inst) return;
        inst.colors = Colors.GetColors(selectedColorIds);
        inst.texIds = selectedTextureIds;
        inst.ApplyInstancing();
    }

    public void ToggleGrid()
    {
        var on = !(buildGrid?.IsShown ?? gridStatus);
        buildGrid?.Show(on);
        if (previewSystem is not null)
        {
            previewSystem.zDistance = on ? 250f : 25f;
            previewSystem.rayDistance = on ? 250f : 25f;
        }
        gridStatus = on;
    }

    protected override void Update() => center = PreviewSystem.ScreenCenter();

    /// <summary>The add command: brings a hidden preview back, or places a copy of the selected item at the preview.</summary>
    public GameObject? On_AddBlock()
    {
        var preview = previewSystem;
        if (preview is null || selectedItem is null) return null;
        if (!preview.Enabled)
        {
            preview.Enabled = true;
            preview.isActive = true;
            if (gridStatus) buildGrid?.Show(true);
            return null;
        }
        if (buildSystemCamera is { gizmosEnabled: true }) preview.Enabled = false;
        if (buildLimits is not null && !buildLimits.BuildLimitControl(selectedItem.LayerName)) return null;

        var pt = preview.previewItem?.Transform;
        var pos = BuildBounds.Clamp(pt?.Position ?? Vector3.Zero);
        var rot = pt?.Rotation ?? Quaternion.Identity;
        var copy = Instantiate(selectedItem, pos, rot);
        copy.Name = selectedItem.Name;
        if (OverlapsStartBox(copy))
        {
            Log.Info("On_AddBlock refused: " + copy.Name + " overlaps the start box");
            DestroyImmediate(copy);
            buildLimits?.RemoveBuildLimit(selectedItem.LayerName);
            OnRefused.Invoke(StartBoxRefusal);
            return null;
        }
        if (selectedItemType == MapItemType.Prop)
        {
            var prop = copy.GetComponent<Prop>();
            var inst = copy.GetComponent<InstancingSetup>();
            if (prop is null || inst is null)
            {
                Log.Error(copy.Name + (prop is null ? " prop component not found" : " instancing component not found"));
                copy.SetActive(false);
                buildLimits?.RemoveBuildLimit(selectedItem.LayerName);
                return null;
            }
            inst.colors = Colors.GetColors(selectedColorIds);
            inst.texIds = selectedTextureIds;
            prop.SetPropData(Items.GetId(selectedItem) ?? selectedItem.Name, selectedColorIds.ToList(), selectedTextureIds);
            inst.ApplyInstancing();
            var key = getPropKey(copy);
            Log.Info("propkey: " + key);
            if (propDuplicateCheck.TryGetValue(key, out var old))
            {
                if (!old.IsDestroyed)
                {
                    old.GetComponent<PlatformCatcher>()?.ReleaseRider();
                    // The replaced prop gives its place in the limits back.
                    buildLimits?.RemoveBuildLimit(old.LayerName);
                    Destroy(old);
                }
                propDuplicateCheck.Remove(key);
            }
            propDuplicateCheck[key] = copy;
            buildSystemCamera?.SetActiveItem(copy.Transform);
            CursorControl.Free();
        }

        var y = MathF.Round(pos.Y, MidpointRounding.ToEven);
        if (y < miny) miny = y;
        OnMinYChanged.Invoke(miny);
        SetTestStatus(TestStatus.NeedsTestingAddedBlock);
        RequestPortalRefresh();
        OnMapChanged.Invoke();
        return copy;
    }

    /// <summary>
    /// Whether any collider of <paramref name="go"/> reaches into the space the player takes at the start: the
    /// capsule's room above the pad, a little wider than the capsule. A floor under the pad or a wall beside it is fine.
    /// </summary>
    public static bool OverlapsStartBox(GameObject go)
    {
        if (BaslangicKutu.Find() is not { } box) return false;
        var o = box.Transform.Position;
        var r = MovementTuning.CapsuleRadius + 0.1f;
        var room = Bounds.FromMinMax(o + new Vector3(-r, StartBox.PadTop, -r), o + new Vector3(r, 0.2f + MovementTuning.CapsuleHeight / 2f + 0.1f, r));
        const float touch = 0.01f;
        foreach (var c in go.GetComponentsInChildren<Collider>(true))
        {
            var b = c.Bounds;
            if (b.Min.X < room.Max.X - touch && b.Max.X > room.Min.X + touch
                && b.Min.Y < room.Max.Y - touch && b.Max.Y > room.Min.Y + touch
                && b.Min.Z < room.Max.Z - touch && b.Max.Z > room.Min.Z + touch) return true;
        }
        return false;
    }

    /// <summary>
    /// A prop moved or turned with the gizmo: it is filed under its new duplicate key, its texture offsets follow
    /// it, and the map needs a test again (a tested map must not change unnoticed).
    /// </summary>
    public void OnPropTransformed(Transform t)
    {
        var go = t.GameObject;
        foreach (var key in propDuplicateCheck.Where(kv => kv.Value == go).Select(kv => kv.Key).ToList()) propDuplicateCheck.Remove(key);
        propDuplicateCheck[getPropKey(go)] = go;
        go.GetComponent<InstancingSetup>()?.UpdateInstancing();
        var y = MathF.Round(t.Position.Y, MidpointRounding.ToEven);
        if (y < miny)
        {
            miny = y;
            OnMinYChanged.Invoke(miny);
        }
        SetTestStatus(TestStatus.NeedsTestingAddedBlock);
        RequestPortalRefresh();
        OnMapChanged.Invoke();
    }

    /// <summary>The remove command: hides a shown preview, or deletes the map object under the crosshair.</summary>
    public void On_RemoveBlock()
    {
        var preview = previewSystem;
        if (preview is not null && preview.Enabled)
        {
            preview.Enabled = false;
            preview.isActive = false;
            buildGrid?.Show(false);
            return;
        }
        var c = mainCamera is { IsDestroyed: false } m ? m : Camera.Main;
        if (c is null) return;
        var (origin, dir) = c.ScreenPointToRay(center);
        var mask = ~(1 << GameLayers.Index(GameLayers.Grid));
        if (!Physics.Raycast(origin, dir, out var hit, RemoveRayDistance, mask) || hit.GameObject is not { } hitObject) return;
        var found = BuildableOf(hitObject);
        if (found is null) return;
        var start = GameLayers.Index(GameLayers.Baslangic);
        if (hitObject.Layer == start || found.Layer == start) return;
        buildLimits?.RemoveBuildLimit(found.LayerName);
        if (buildSystemCamera?.transformGizmo is { } g && g.Target == found.Transform) g.ClearTargets(false);
        // A platform the test-play player still rides must not take the player down with it.
        found.GetComponent<PlatformCatcher>()?.ReleaseRider();
        Destroy(found);
        SetTestStatus(TestStatus.NeedsTestingRemovedBlock);
        RequestPortalRefresh();
        OnMapChanged.Invoke();
    }

    /// <summary>The map object a collider belongs to: itself, its parent or its grandparent, whichever is tagged "Buildable" first.</summary>
    public static GameObject? BuildableOf(GameObject go)
    {
        if (go.CompareTag(GameContent.BuildableTag)) return go;
        var parent = go.Transform.Parent?.GameObject;
        if (parent is not null && parent.CompareTag(GameContent.BuildableTag)) return parent;
        var grand = parent?.Transform.Parent?.GameObject;
        if (grand is not null && grand.CompareTag(GameContent.BuildableTag)) return grand;
        return null;
    }

    /// <summary>
    /// The duplicate key: name and position with two decimals; walls and arrows add their whole-degree turn, so
    /// differently turned walls at one spot both stay.
    /// </summary>
    public static string getPropKey(GameObject go)
    {
        var p = go.Transform.Position;
        var name = go.Name;
        if (name.StartsWith("Wall", StringComparison.Ordinal) || name.StartsWith("Arrow", StringComparison.Ordinal))
        {
            // Rounded first so a turn of 0 read back as 359.9999 stays 0.
            var a = (int)MathF.Floor(MathF.Round(MathUtil.NormalizeAngle(go.Transform.EulerAngles.Y), 3)) % 360;
            return string.Format(CultureInfo.InvariantCulture, "{0}_{1:0.00}-{2:0.00}-{3:0.00}-{4}", name, Z(p.X), Z(p.Y), Z(p.Z), a);
        }
        return string.Format(CultureInfo.InvariantCulture, "{0}_{1:0.00}-{2:0.00}-{3:0.00}", name, Z(p.X), Z(p.Y), Z(p.Z));
    }

    // -0 would print as "-0.00" and make a second key for the same spot.
    private static float Z(float v) => v == 0 || MathF.Abs(v) < 0.005f ? 0f : v;

    public void RequestPortalRefresh() => portalRefreshPending = true;

    protected override void OnEndOfFrame()
    {
        if (!portalRefreshPending) return;
        portalRefreshPending = false;
        portalRefresh?.Invoke();
    }
}
