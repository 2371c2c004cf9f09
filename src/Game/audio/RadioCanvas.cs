/*
 * Shows and steers the background music that RadioSystem plays: a track list with buttons, a short
 * now-playing banner, a key that opens and closes the panel, and the button pictures. A click on a
 * track or button goes through RadioCanvas to RadioSystem, and the panel then repaints from
 * RadioSystem's state instead of keeping its own copy. Track changes that start elsewhere arrive
 * through RadioSystem.OnMusicChanged, which the panel hears only while enabled. List items and
 * RadioSystem.listSounds share one index, so their order must stay the same.
 */
using System.Globalization;
using System.Numerics;
using SkiaSharp;
using Vantor.Engine;
using Vantor.Engine.UI;
using UiText = Vantor.Engine.UI.Text;

namespace Vantor.Game.Audio;

/// <summary>One track of the radio panel's list.</summary>
public sealed class RadioItem : Component
{
    public int musicID;
    public string musicName = "";
    public UiText? nameText;
    public UiText? durationText;
    public Image? background;
    public RadioCanvas? radioCanvas;

    public void PlayMusic() => radioCanvas?.SelectMusic(musicID, musicName);
}

/// <summary>The now-playing banner; while it shows, the chat panel moves out of its way.</summary>
public sealed class RadioNowPlaying : Component
{
    public UiRect? chatRect;
    /// <summary>
    /// The chat panel's two anchored positions, at rest and moved aside; both must be set before
    /// the banner is first enabled or disabled, since those steps copy them to chatRect.
    /// </summary>
    public Vector2 chatPos;
    public Vector2 transChatPos;
    public UiText? trackText;
    public float showSeconds = 4f;

    protected override void OnEnable()
    {
        if (chatRect is not null) chatRect.AnchoredPosition = transChatPos;
        // Drops a Hide left over from an earlier showing, which would otherwise close this one
        // before showSeconds have passed.
        CancelInvoke(nameof(Hide));
        Invoke(nameof(Hide), showSeconds);
    }

    protected override void OnDisable()
    {
        if (chatRect is not null) chatRect.AnchoredPosition = chatPos;
    }

    public void Hide() => GameObject.SetActive(false);
}

/// <summary>
/// The radio panel: the track list with each track's length, the now-playing text and the buttons (shuffle, back,
/// play/pause, skip, loop). Button colours: [0] off, [1] on; item colours: [2] a track, [3] the playing track.
/// </summary>
public sealed class RadioCanvas : Component
{
    public readonly List<RadioItem> items = new();
    public UiText? nowPlayingText;
    public GameObject? nowPlayingPanel;
    public Image? loopImage, playPauseImage, shuffleImage;
    public Sprite? playSprite, pauseSprite;
    public Color[] uiColors =
    {
        new(0.30f, 0.33f, 0.40f), new(0.25f, 0.62f, 0.95f), new(0.16f, 0.18f, 0.23f, 0.95f), new(0.22f, 0.45f, 0.75f, 0.95f),
    };
    public UiRect? listContent;

    /// <summary>
    /// Looked up on each use and null when no radio exists, so every action here has to tolerate a
    /// missing radio.
    /// </summary>
    private RadioSystem? R => RadioSystem.i;

    protected override void Start()
    {
        ListTracks();
        RefreshButtons();
        MusicChanged();
    }

    protected override void OnEnable()
    {
        RadioSystem.OnMusicChanged += MusicChanged;
        // On the first enable the list is still empty and Start does the painting; on later ones
        // this catches up with changes missed while the panel was closed.
        if (items.Count > 0)
        {
            RefreshButtons();
            MusicChanged();
        }
    }

    protected override void OnDisable() => RadioSystem.OnMusicChanged -= MusicChanged;

    /// <summary>One item per track, in list order, with its length as minutes:seconds.</summary>
    public void ListTracks()
    {
        // The item count makes this a one-time build: a second call adds no duplicates, but tracks
        // added to the radio later do not appear either.
        if (R is null || listContent is null || items.Count > 0) return;
        for (var i = 0; i < R.listSounds.Count; i++)
        {
            var s = R.listSounds[i];
            var bg = UiFactory.CreatePanel("RadioItem", listContent, TextAnchor.UpperLeft, Vector2.Zero, new Vector2(500, 56), uiColors[2]);
            bg.GameObject.AddComponent<LayoutElement>().PreferredHeight = 56;
            var item = bg.GameObject.AddComponent<RadioItem>();
            // This is the index handed to RadioSystem.Select and compared with activeMusicID when
            // colouring.
            item.musicID = i;
            item.musicName = s.soundName;
            item.background = bg;
            item.radioCanvas = this;
            item.nameText = UiFactory.CreateText("RadioItemName", bg, s.soundName, TextAnchor.MiddleLeft, new Vector2(16, 0), new Vector2(340, 50), 26,
                Color.White, TextAnchor.MiddleLeft);
            item.nameText.Rect.Pivot = new Vector2(0, 0.5f);
            // Comes from the library when the clip is not rendered yet, so listing does not wait
            // for music; a track with neither clip nor library entry gives 0 and shows 00:00.
            var len = R.TrackSeconds(i);
            item.durationText = UiFactory.CreateText("RadioItemDuration", bg, Duration(len), TextAnchor.MiddleRight, new Vector2(-16, 0), new Vector2(100, 50), 24,
                new Color(0.8f, 0.82f, 0.88f), TextAnchor.MiddleRight);
            item.durationText.Rect.Pivot = new Vector2(1, 0.5f);
            var button = bg.GameObject.AddComponent<Button>();
            button.TargetGraphic = bg;
            button.OnClick.AddListener(item.PlayMusic);
            items.Add(item);
        }
    }

    /// <summary>
    /// Drops the fraction and does not split off hours: 125.9 becomes 125, shown as 02:05, and 3600
    /// is shown as 60:00.
    /// </summary>
    public static string Duration(float seconds)
    {
        var total = (int)seconds;
        return string.Format(CultureInfo.InvariantCulture, "{0:00}:{1:00}", total / 60, total % 60);
    }

    /// <summary>Colours the playing track, shows its name and restarts the now-playing banner.</summary>
    public void MusicChanged()
    {
        if (R is null) return;
        if (R.IsMusicOn)
        {
            // Switching off and on again makes RadioNowPlaying run OnDisable and OnEnable, which
            // restarts its hide timer even if the banner is already showing. With music off the
            // banner is left alone.
            nowPlayingPanel?.SetActive(false);
            nowPlayingPanel?.SetActive(true);
        }
        for (var i = 0; i < items.Count; i++)
            if (items[i].background is { } bg) bg.Color = i == R.activeMusicID ? uiColors[3] : uiColors[2];
        if (nowPlayingText is not null) nowPlayingText.Value = R.CurrentName;
        Log.Info("Music changed. New music id: " + R.activeMusicID);
    }

    public void RefreshButtons()
    {
        if (R is null) return;
        if (shuffleImage is not null) shuffleImage.Color = R.shuffleMusic ? uiColors[1] : uiColors[0];
        if (loopImage is not null) loopImage.Color = R.loopMusic ? uiColors[1] : uiColors[0];
        if (playPauseImage is not null) playPauseImage.Sprite = R.IsMusicOn ? pauseSprite : playSprite;
    }

    /// <summary>
    /// Repaints without touching the banner, for buttons that keep the current track. Resuming
    /// still shows it, because PlayPause raises OnMusicChanged in that case.
    /// </summary>
    private void AfterAction()
    {
        if (R is null) return;
        for (var i = 0; i < items.Count; i++)
            if (items[i].background is { } bg) bg.Color = i == R.activeMusicID ? uiColors[3] : uiColors[2];
        if (nowPlayingText is not null) nowPlayingText.Value = R.CurrentName;
        RefreshButtons();
    }

    public void PlayPauseButton() { R?.PlayPause(); AfterAction(); }

    public void LoopButton() { R?.Loop(); AfterAction(); }

    public void ShuffleButton() { R?.ToggleShuffle(); AfterAction(); }

    public void SkipButton() { R?.Skip(); MusicChanged(); RefreshButtons(); }

    /// <summary>
    /// RadioSystem.SkipBack raises no event, so the direct MusicChanged call is what updates the
    /// list, the name and the banner.
    /// </summary>
    public void SkipBackButton() { R?.SkipBack(); MusicChanged(); RefreshButtons(); }

    public void SelectMusic(int mId, string mName)
    {
        if (R is null) return;
        // Select also turns the music switch on, so the play/pause picture has to be refreshed
        // too; it raises no event, hence the MusicChanged call below.
        R.Select(mId);
        RefreshButtons();
        MusicChanged();
    }
}

/// <summary>Opens and closes the radio panel with the radio key (M, the pad's X) in scenes without the play keys.</summary>
public sealed class RadioKeys : Component
{
    public GameObject? canvasRadio;

    protected override void Update()
    {
        if (canvasRadio is null || !State.KeyBindings.Pressed(State.GameAction.Radio)) return;
        // While a text field has the focus the key is typing, not a command.
        if (UiSystem.Current?.Focused is InputField) return;
        canvasRadio.SetActive(!canvasRadio.ActiveSelf);
        if (canvasRadio.ActiveSelf) CursorControl.Free();
    }
}

/// <summary>The radio's button pictures, drawn once.</summary>
public static class RadioIcons
{
    private static readonly RunValue<Dictionary<string, Sprite>> cache = new(() => new());

    public static Sprite Get(string name)
    {
        // Held through the drawing as well, so two callers asking for the same name cannot both
        // draw it.
        lock (cache.Value)
        {
            if (cache.Value.TryGetValue(name, out var s)) return s;
            const int size = 64;
            using var bmp = new SKBitmap(new SKImageInfo(size, size, SKColorType.Rgba8888, SKAlphaType.Premul));
            // The canvas has its own block so that it is disposed, with its drawing finished,
            // before the bitmap is turned into a picture.
            using (var c = new SKCanvas(bmp))
            {
                c.Clear(SKColors.Transparent);
                using var p = new SKPaint { Color = SKColors.White, IsAntialias = true };
                using var line = new SKPaint { Color = SKColors.White, IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 6, StrokeCap = SKStrokeCap.Round };
                switch (name)
                {
                    case "play": Tri(c, p, 20, 14, 50, 32, 20, 50); break;
                    case "pause": c.DrawRect(18, 14, 10, 36, p); c.DrawRect(36, 14, 10, 36, p); break;
                    case "skip": Tri(c, p, 14, 16, 38, 32, 14, 48); c.DrawRect(42, 16, 8, 32, p); break;
                    case "back": Tri(c, p, 50, 16, 26, 32, 50, 48); c.DrawRect(14, 16, 8, 32, p); break;
                    case "loop":
                        // Sweeps clockwise from 30 to 330 degrees, leaving a 60 degree gap on the
                        // right; the triangle sits at the arc's upper end as the arrow head.
                        c.DrawArc(new SKRect(14, 14, 50, 50), 30, 300, false, line);
                        Tri(c, p, 40, 8, 54, 20, 38, 26);
                        break;
                    // Any unknown name also lands here and is cached under that name with the
                    // shuffle picture.
                    default: // shuffle: two crossing arrows
                        c.DrawLine(12, 18, 44, 46, line);
                        c.DrawLine(12, 46, 44, 18, line);
                        Tri(c, p, 42, 8, 56, 18, 42, 28);
                        Tri(c, p, 42, 36, 56, 46, 42, 56);
                        break;
                }
            }
            var img = Picture.FromBitmap(bmp);
            img.Name = "radio_" + name;
            return cache.Value[name] = new Sprite(img, null, default, img.Name);
        }
    }

    private static void Tri(SKCanvas c, SKPaint p, float x1, float y1, float x2, float y2, float x3, float y3)
    {
        using var b = new SKPathBuilder();
        b.MoveTo(x1, y1);
        b.LineTo(x2, y2);
        b.LineTo(x3, y3);
        b.Close();
        using var path = b.Detach();
        c.DrawPath(path, p);
    }
}
