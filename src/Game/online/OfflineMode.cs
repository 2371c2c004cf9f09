using System.Collections;
using Vantor.Engine;
using Vantor.Engine.UI;
using UiText = Vantor.Engine.UI.Text;

namespace Vantor.Game.Online;

/// <summary>
/// Playing without the services: started with <c>--offline</c> or the "Play offline" button of the no-connection
/// panel. The menu then offers what needs no service (the courses, My maps, the builder, test play), its online
/// parts say "Offline" instead of waiting, and a check every <see cref="RetrySeconds"/> (or the notice's Try again)
/// brings the services back without a restart once their configuration can be had.
/// </summary>
public static class OfflineMode
{
    public const float RetrySeconds = 15f;

    private static readonly RunValue<bool> active = new(false);
    private static readonly RunValue<bool> noServices = new(false);
    private static readonly RunValue<GameEvent> changed = new(() => new GameEvent());

    public static bool Active => active.Value;

    /// <summary>Started with no services at all (<c>--offline</c>): nothing to come back, so no retrying.</summary>
    public static bool NoServices => noServices.Value;

    /// <summary>Raised when the game goes offline or comes back online.</summary>
    public static GameEvent Changed => changed.Value;

    public static void Enter(bool noServicesAtAll = false)
    {
        noServices.Value |= noServicesAtAll;
        if (active.Value) return;
        active.Value = true;
        Log.Info(noServicesAtAll ? "Offline: no services in this run" : "Offline: playing without the services");
        Changed.Invoke();
    }

    /// <summary>The services answered: back online.</summary>
    public static void Leave()
    {
        if (!active.Value) return;
        active.Value = false;
        Log.Info("Online again: the services answered");
        Changed.Invoke();
    }

    /// <summary>Asks for the service configuration once; on an answer the game is online again.</summary>
    public static IEnumerator TryReconnect(Action<bool>? done = null)
    {
        if (NoServices)
        {
            done?.Invoke(false);
            yield break;
        }
        var ok = false;
        yield return LoginConfigSO.i.ApplyConfig(a => ok = a);
        if (ok)
        {
            LoginConfigSO.i.isConfigApplied = true;
            Leave();
        }
        done?.Invoke(ok);
    }
}

/// <summary>Shows its object only while the game is offline (or, with <see cref="whenOnline"/>, only while online).</summary>
public sealed class ShowWhenOffline : Component
{
    public bool whenOnline;
    public GameObject? target;

    /// <summary>Adds the switch and sets the object's state now (it may sit in a hidden screen that has not woken yet).</summary>
    public static ShowWhenOffline Attach(GameObject go, bool whenOnline = false)
    {
        var s = go.AddComponent<ShowWhenOffline>();
        s.whenOnline = whenOnline;
        go.SetActive(OfflineMode.Active != whenOnline);
        return s;
    }

    protected override void Awake()
    {
        OfflineMode.Changed.AddListener(Apply);
    }

    protected override void Start() => Apply();

    protected override void OnDestroy() => OfflineMode.Changed.RemoveListener(Apply);

    private void Apply()
    {
        var t = target ?? GameObject;
        var show = OfflineMode.Active != whenOnline;
        if (t.ActiveSelf != show) t.SetActive(show);
    }
}

/// <summary>
/// The menu's offline notice: one line and Try again, while offline; it retries by itself every
/// <see cref="OfflineMode.RetrySeconds"/> and says when the services are still out of reach.
/// </summary>
public sealed class OfflineNotice : Component
{
    public GameObject? panel;
    public UiText? txtOfflineStatus;
    public Button? btnRetry;
    private bool trying;
    private float nextTry;

    protected override void Start()
    {
        OfflineMode.Changed.AddListener(Show);
        btnRetry?.OnClick.AddListener(Retry);
        nextTry = Time.UnscaledTime + OfflineMode.RetrySeconds;
        Show();
    }

    protected override void OnDestroy() => OfflineMode.Changed.RemoveListener(Show);

    private void Show()
    {
        panel?.SetActive(OfflineMode.Active);
        btnRetry?.GameObject.SetActive(!OfflineMode.NoServices);
        if (txtOfflineStatus is not null) txtOfflineStatus.Value = "";
    }

    protected override void Update()
    {
        if (!OfflineMode.Active || OfflineMode.NoServices || trying || Time.UnscaledTime < nextTry) return;
        Retry();
    }

    public void Retry()
    {
        if (trying || !OfflineMode.Active) return;
        trying = true;
        if (txtOfflineStatus is not null) txtOfflineStatus.Value = Localisation.TranslateSO.Tr("offlineTrying", "Connecting…");
        StartCoroutine(OfflineMode.TryReconnect(ok =>
        {
            trying = false;
            nextTry = Time.UnscaledTime + OfflineMode.RetrySeconds;
            if (!ok && txtOfflineStatus is not null) txtOfflineStatus.Value = Localisation.TranslateSO.Tr("offlineStillOut", "The services are still out of reach.");
        }));
    }
}
