using System.Collections;
using Vantor.Engine;
using Vantor.Engine.UI;
using UiText = Vantor.Engine.UI.Text;
using Vantor.Game.Content.Art;
using Vantor.Game.State;

namespace Vantor.Game.Online;

/// <summary>
/// Checks the connection at intervals for the life of its scene; when a check fails it shows the no-internet panel
/// and returns to the menu 3 seconds later.
/// </summary>
public sealed class InternetCheck : Component
{
    public InternetCheckSO so = null!;
    public GameObject? canvasInternet;

    // Copies for the inspector's eyes only; nothing reads them.
    public string dbg_internet_check_url = "";
    public bool dbg_internet_check;
    public int dbg_internet_check_interval;

    /// <summary>The menu load is scheduled (the connection was lost).</summary>
    public bool Lost { get; private set; }

    protected override void Start()
    {
        so ??= InternetCheckSO.i;
        dbg_internet_check_url = so.internet_check_url;
        if (!so.internet_check) return;
        // A scene started directly (no start-up, so no configuration) has no services it was told to check.
        if (LoginConfigSO.i.config is null) return;
        StartCoroutine(Loop());
    }

    protected override void Update()
    {
        dbg_internet_check = so.internet_check;
        dbg_internet_check_interval = so.internet_check_interval;
    }

    private IEnumerator Loop()
    {
        while (true)
        {
            var url = so.internet_check_url;
            HttpResult? r = null;
            yield return ServiceRequest.Get(url, x => r = x);
            if (!r!.Ok)
            {
                canvasInternet?.SetActive(true);
                if (!Lost)
                {
                    Lost = true;
                    Invoke(nameof(BackToMenu), 3f);
                }
                Log.Error("internet ERRROR: " + url);
            }
            else Log.Info("internet OKKK!: " + url);
            // A zero or negative interval would spin; one second is the shortest pause between checks.
            yield return new WaitForSecondsRealtime(Math.Max(1, so.internet_check_interval));
        }
    }

    private void BackToMenu() => SceneLoader.Load(SceneName.MenuScene);

    /// <summary>The no-internet panel: a dark band with one line, above everything else of the scene.</summary>
    public static InternetCheck AddTo(GameObject host)
    {
        var check = host.AddComponent<InternetCheck>();
        check.so = InternetCheckSO.i;
        var canvas = UiFactory.CreateCanvas("canvasInternet", sortingOrder: 90);
        var shade = UiFactory.CreateRect("Shade", canvas).Stretch();
        shade.GameObject.AddComponent<Image>().Color = new Color(0f, 0f, 0f, 0.55f);
        var box = UiFactory.CreatePanel("Panel", canvas, TextAnchor.MiddleCenter, Vector2Zero, new System.Numerics.Vector2(820, 220), Theme.Panel);
        UiFactory.CreateText("txtNoInternetTitle", box, "No internet connection", TextAnchor.UpperCenter, new System.Numerics.Vector2(0, 36), new System.Numerics.Vector2(760, 70), 48, Theme.Warn, TextAnchor.MiddleCenter);
        UiFactory.CreateText("txtNoInternetMessage", box, "Returning to the menu…", TextAnchor.UpperCenter, new System.Numerics.Vector2(0, 118), new System.Numerics.Vector2(760, 60), 32, Theme.TextDim, TextAnchor.MiddleCenter);
        canvas.GameObject.SetActive(false);
        check.canvasInternet = canvas.GameObject;
        return check;
    }

    private static readonly System.Numerics.Vector2 Vector2Zero = System.Numerics.Vector2.Zero;
}
