using Vantor.Engine;
using Vantor.Engine.UI;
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

    /// <summary>A short notice shown on top of the hints for a few seconds (a refused placement, a failed save).</summary>
    public Text? notice;

    public const float NoticeSeconds = 4f;
    private float noticeUntil = -1f;

    private bool dirty = true;

    /// <summary>Refreshes on the next frame, once removed objects are gone.</summary>
    public void MarkDirty() => dirty = true;

    /// <summary>Shows <paramref name="text"/> in the box for <paramref name="seconds"/> (real time, so a paused game shows it too).</summary>
    public void ShowNotice(string text, float seconds = NoticeSeconds)
    {
        if (notice is null) return;
        notice.Value = text;
        noticeUntil = Time.UnscaledTime + seconds;
        Refresh();
    }

    public bool NoticeShown => notice is { } n && n.GameObject.ActiveSelf;

    protected override void LateUpdate()
    {
        if (noticeUntil >= 0 && Time.UnscaledTime >= noticeUntil)
        {
            noticeUntil = -1f;
            dirty = true;
        }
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
        var showNotice = noticeUntil >= 0;
        notice?.GameObject.SetActive(showNotice);
        addFinishProp?.SetActive(needFinish);
        finishMapOnce?.SetActive(needRun);
        box?.SetActive(needFinish || needRun || showNotice);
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
