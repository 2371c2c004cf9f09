using Vantor.Engine;
using Vantor.Simulation.Content;

namespace Vantor.Simulation.Builder;

/// <summary>
/// Counts the map objects of the limited layers and refuses one more at the limit, showing the limit panel for two
/// seconds. Plain scenery, deadly ground and the finish are never limited; a layer in neither group is refused.
/// </summary>
public sealed class BuildLimits : Component
{
    /// <summary>Layers that are never limited.</summary>
    public static readonly string[] UnlimitedLayers = { GameLayers.Default, GameLayers.Zemin, GameLayers.Bitis, GameLayers.Prop };

    public GameObject? maxLimitPanel;
    public string[] layerNames = Array.Empty<string>();
    public int[] maxLimits = Array.Empty<int>();
    public int[] currentCounts = Array.Empty<int>();

    public const float PanelSeconds = 2f;

    /// <summary>The game's limits: a pair of each portal, and sensible numbers of checkpoints and movers.</summary>
    public static readonly (string layer, int limit)[] DefaultLimits =
    {
        (GameLayers.Checkpoint, 25),
        ("portal1", 2), ("portal2", 2), ("portal3", 2), ("portal4", 2), ("portal5", 2),
        (GameLayers.Jumper, 60), (GameLayers.Booster, 60), (GameLayers.Platform, 30),
        (GameLayers.RunWall, 150), (GameLayers.Slider, 150),
    };

    private bool counted;

    public void SetLimits(IReadOnlyList<(string layer, int limit)> limits)
    {
        layerNames = limits.Select(l => l.layer).ToArray();
        maxLimits = limits.Select(l => l.limit).ToArray();
        currentCounts = new int[layerNames.Length];
    }

    protected override void Awake()
    {
        if (currentCounts.Length != layerNames.Length) currentCounts = new int[layerNames.Length];
    }

    // The map is loaded during the scene's first frame; its objects are counted once that frame ends.
    protected override void OnEndOfFrame()
    {
        if (counted) return;
        counted = true;
        CountScene();
    }

    /// <summary>Counts every "Buildable" object whose layer is limited.</summary>
    public void CountScene()
    {
        foreach (var go in GameObject.FindGameObjectsWithTag(GameLayers.BuildableTag))
        {
            var name = go.LayerName;
            for (var i = 0; i < layerNames.Length && i < currentCounts.Length; i++)
                if (layerNames[i] == name) currentCounts[i]++;
        }
    }

    /// <summary>True (and counted) when one more item of the layer may be placed.</summary>
    public bool BuildLimitControl(string layer)
    {
        if (Array.IndexOf(UnlimitedLayers, layer) >= 0) return true;
        for (var i = 0; i < layerNames.Length; i++)
        {
            if (layerNames[i] != layer || i >= maxLimits.Length || i >= currentCounts.Length) continue;
            if (currentCounts[i] < maxLimits[i])
            {
                currentCounts[i]++;
                return true;
            }
            Log.Info($"Build limit reached: {layer} ({maxLimits[i]})");
            LimitUiPanelOpen();
            return false;
        }
        return false;
    }

    public void RemoveBuildLimit(string layer)
    {
        for (var i = 0; i < layerNames.Length && i < currentCounts.Length; i++)
            if (layerNames[i] == layer && currentCounts[i] > 0) currentCounts[i]--;
    }

    public int CountOf(string layer)
    {
        var i = Array.IndexOf(layerNames, layer);
        return i >= 0 && i < currentCounts.Length ? currentCounts[i] : 0;
    }

    public void LimitUiPanelOpen()
    {
        maxLimitPanel?.SetActive(true);
        CancelInvoke(nameof(LimitUiPanelClose));
        Invoke(LimitUiPanelClose, PanelSeconds);
    }

    public void LimitUiPanelClose() => maxLimitPanel?.SetActive(false);
}
