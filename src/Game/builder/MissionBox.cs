using Vantor.Engine;
using Vantor.Game.Content;
using Vantor.Game.Maps;

namespace Vantor.Game.Builder;

/// <summary>
/// The hints of what a map still needs before it can be published: a finish, and a run to that finish in test play
/// since the last change.
/// </summary>
public sealed class MissionBox : Component
{
    public GameObject? addFinishProp;
    public GameObject? finishMapOnce;
    public ActiveMapSO? ActiveMapSo;

    /// <summary>The box the hints sit in.</summary>
    public GameObject? box;

    private bool dirty = true;

    /// <summary>Refreshes on the next frame, once removed objects are gone.</summary>
    public void MarkDirty() => dirty = true;

    protected override void LateUpdate()
    {
        if (!dirty) return;
        dirty = false;
        Refresh();
    }

    public void Refresh()
    {
        var finish = FindFinish();
        Log.Info("finish: " + (finish?.Name ?? "null"));
        var status = (ActiveMapSo ?? ActiveMapSO.i).activeMapData?.testStatus;
        var needFinish = finish is null;
        var needRun = status != TestStatus.FinishTestComplete;
        addFinishProp?.SetActive(needFinish);
        finishMapOnce?.SetActive(needRun);
        box?.SetActive(needFinish || needRun);
    }

    /// <summary>A finish of the map (the builder's preview copy is none).</summary>
    public static FinishProp? FindFinish()
    {
        var preview = GameLayers.Index(GameLayers.PreviewItem);
        foreach (var f in FindObjectsOfType<FinishProp>())
            if (f.GameObject.Layer != preview && !f.IsDestroyed) return f;
        return null;
    }
}
