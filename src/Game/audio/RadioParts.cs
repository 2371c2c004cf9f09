/*
 * Builds the radio interface for a scene and shows a banner when the music changes. Build reuses
 * the running RadioSystem or makes and fills one, then creates two canvases: the radio panel with
 * its list and five buttons, and a separate one for the banner. References are wired by hand into
 * RadioCanvas, RadioNowPlaying and RadioBannerWatch before Build returns. From then on the watcher
 * listens to RadioSystem.OnMusicChanged and restarts the banner while the panel is closed.
 */
using System.Numerics;
using Vantor.Engine;
using Vantor.Engine.UI;
using UiText = Vantor.Engine.UI.Text;

namespace Vantor.Game.Audio;

/// <summary>Sets up the radio in a scene: the one radio of the program (made by the first scene) and the scene's panel.</summary>
public static class RadioParts
{
    public sealed record Parts(RadioSystem Radio, RadioCanvas Canvas, RadioNowPlaying NowPlaying);

    /// <summary>
    /// The program's radio (made and filled with the rendered tracks when no earlier scene made it), and a hidden
    /// radio panel with its now-playing banner. With <paramref name="ownKeys"/> M and the pad's X open the panel.
    /// </summary>
    public static Parts Build(Scene scene, bool ownKeys)
    {
        var radio = RadioSystem.i;
        // A reused radio already holds its tracks, so filling happens only in this branch; doing
        // it again would list each track twice.
        if (radio is null || radio.IsDestroyed)
        {
            var go = new GameObject("RadioSystem", scene);
            radio = go.AddComponent<RadioSystem>();
            var library = MusicLibrary.ForRuntime();
            radio.library = library;
            // Tracks go in by library order because RadioSystem looks up clips and lengths in the
            // library by list index; another order would play the wrong clip under a name.
            for (var i = 0; i < library.Count; i++) radio.AddTrack(library.Name(i));
        }

        var canvas = UiFactory.CreateCanvas("CanvasRadio", sortingOrder: 40);
        var panel = UiFactory.CreatePanel("RadioPanel", canvas, TextAnchor.MiddleRight, new Vector2(-40, 0), new Vector2(560, 760));
        var rc = canvas.GameObject.AddComponent<RadioCanvas>();
        UiFactory.CreateText("txtRadioTitle", panel, "Radio", TextAnchor.UpperLeft, new Vector2(24, 16), new Vector2(300, 50), 38, Color.White);
        UiFactory.CreateText("txtRadioHint", panel, "M or pad X: open and close the radio", TextAnchor.UpperLeft, new Vector2(24, 66), new Vector2(520, 30), 18,
            new Color(0.75f, 0.78f, 0.85f));
        var list = UiFactory.CreateScrollView("RadioList", panel, TextAnchor.UpperLeft, new Vector2(20, 104), new Vector2(520, 500), spacing: 6);
        rc.listContent = list.Content;

        rc.playSprite = RadioIcons.Get("play");
        rc.pauseSprite = RadioIcons.Get("pause");
        var names = new[] { "shuffle", "back", "play", "skip", "loop" };
        var actions = new Action[] { rc.ShuffleButton, rc.SkipBackButton, rc.PlayPauseButton, rc.SkipButton, rc.LoopButton };
        for (var i = 0; i < names.Length; i++)
        {
            // Five buttons 90 wide at a step of 102 leave gaps of 12: x runs 30, 132, 234, 336,
            // 438, and the last ends at 528 inside the 560 wide panel.
            var b = UiFactory.CreateButton("btnRadio_" + names[i], panel, "", TextAnchor.LowerLeft, new Vector2(30 + i * 102, -30), new Vector2(90, 90));
            EngineObject.DestroyImmediate(b.GetComponentInChildren<UiText>()!.GameObject);
            var icon = UiFactory.CreateImage("icon", b, TextAnchor.MiddleCenter, Vector2.Zero, new Vector2(56, 56), RadioIcons.Get(names[i]));
            icon.RaycastTarget = false;
            b.OnClick.AddListener(actions[i]);
            var img = b.GetComponent<Vantor.Engine.UI.Image>()!;
            // Shuffle and loop hand over the button's own image, while play hands over the icon
            // lying on it.
            if (names[i] == "shuffle") rc.shuffleImage = img;
            if (names[i] == "loop") rc.loopImage = img;
            if (names[i] == "play") rc.playPauseImage = icon;
        }

        // Under the dialogs (settings, radio), over the play display.
        var bannerCanvas = UiFactory.CreateCanvas("CanvasNowPlaying", sortingOrder: 15);
        var banner = UiFactory.CreatePanel("RadioNowPlaying", bannerCanvas, TextAnchor.UpperLeft, new Vector2(24, 150), new Vector2(460, 84),
            new Color(0.1f, 0.12f, 0.16f, 0.85f));
        UiFactory.CreateText("txtNowPlayingLabel", banner, "Now playing", TextAnchor.UpperLeft, new Vector2(18, 8), new Vector2(420, 28), 20,
            new Color(0.7f, 0.8f, 1f));
        var track = UiFactory.CreateText("txtNowPlayingTrack", banner, "", TextAnchor.UpperLeft, new Vector2(18, 36), new Vector2(420, 40), 28, Color.White);
        var np = banner.GameObject.AddComponent<RadioNowPlaying>();
        np.trackText = track;
        rc.nowPlayingText = track;
        rc.nowPlayingPanel = banner.GameObject;
        banner.GameObject.SetActive(false);
        canvas.GameObject.SetActive(false);
        // The watcher sits on the canvas, which stays active; on the hidden banner its OnEnable
        // would not run and it would never subscribe.
        var watch = bannerCanvas.GameObject.AddComponent<RadioBannerWatch>();
        watch.banner = np;
        watch.radioPanel = canvas.GameObject;
        if (ownKeys) new GameObject("RadioKeys", scene).AddComponent<RadioKeys>().canvasRadio = canvas.GameObject;
        return new Parts(radio, rc, np);
    }
}

/// <summary>Shows the now-playing banner when a track starts while the radio panel is closed.</summary>
public sealed class RadioBannerWatch : Component
{
    public RadioNowPlaying? banner;
    public GameObject? radioPanel;

    protected override void OnEnable() => RadioSystem.OnMusicChanged += Changed;

    protected override void OnDisable() => RadioSystem.OnMusicChanged -= Changed;

    /// <summary>
    /// Skip, Shuffle and PlayPause switching music on raise this event; SkipBack and Select do not,
    /// so they leave the banner as it is.
    /// </summary>
    private void Changed()
    {
        if (banner is null || banner.IsDestroyed || radioPanel is { ActiveSelf: true }) return;
        if (banner.trackText is not null) banner.trackText.Value = RadioSystem.i?.CurrentName ?? "";
        // Switching off first makes a banner that is already showing start over, since
        // SetActive(true) alone changes nothing on an active object.
        banner.GameObject.SetActive(false);
        banner.GameObject.SetActive(true);
    }
}
