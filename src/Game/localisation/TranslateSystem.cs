using System.Numerics;
using Vantor.Engine;
using Vantor.Engine.UI;

namespace Vantor.Game.Localisation;

/// <summary>
/// Translates a scene's texts when it starts and again whenever the language changes; optionally drives a language
/// panel (flag buttons) and the language button that shows the active language's flag.
/// </summary>
public sealed class TranslateSystem : Component
{
    public TranslateSO? translateSO;
    public GameObject? langPanel;
    public Image? langButtonFlag;
    /// <summary>Off for a panel's own translator when the scene has another that translates the texts.</summary>
    public bool translateScene = true;

    private TranslateSO So => translateSO ??= TranslateSO.i;

    protected override void OnEnable() => So.LangChanged.AddListener(Retranslate);

    protected override void OnDisable() => So.LangChanged.RemoveListener(Retranslate);

    protected override void Start()
    {
        So.Load();
        Retranslate();
    }

    private void Retranslate()
    {
        if (translateScene) So.TranslateTexts(FindObjectsOfType<Text>(includeInactive: true));
        if (langButtonFlag is not null) langButtonFlag.Sprite = So.GetFlagImage();
    }

    /// <summary>The language panel's buttons.</summary>
    public void ChangeLang(int langIndex)
    {
        So.ChangeLang(langIndex);
        langPanel?.SetActive(false);
    }

    /// <summary>Shows or hides the language panel.</summary>
    public void OpenLangPanel()
    {
        if (langPanel is null) return;
        langPanel.SetActive(!langPanel.ActiveSelf);
    }
}

/// <summary>The language button (the active flag) and the panel of every language's flag and name.</summary>
public static class LanguagePanel
{
    public sealed record Parts(TranslateSystem System, Button LangButton, GameObject Panel, List<Button> Languages);

    /// <summary>
    /// Adds a language button at <paramref name="buttonPos"/> of <paramref name="parent"/> and, on a canvas of its
    /// own above everything else, the panel of languages it opens. The scene's own translator translates the texts.
    /// </summary>
    public static Parts Build(Component parent, Vector2 buttonPos, Vector2? buttonSize = null, TextAnchor anchor = TextAnchor.UpperLeft)
    {
        var so = TranslateSO.i;
        so.Load();
        var size = buttonSize ?? new Vector2(360, 64);
        var button = Content.Art.Theme.Button("btnLanguage", parent, "", anchor, buttonPos, size, Content.Art.Theme.ButtonStyle.Normal, 28);
        var label = button.GetComponentInChildren<Text>()!;
        label.GameObject.Name = "txtLanguage";
        label.Value = "Language";
        label.Alignment = TextAnchor.MiddleLeft;
        label.Rect.Stretch(new UiInsets(96, 2, 12, 2));
        var flag = UiFactory.CreateImage("imgLangFlag", button, TextAnchor.MiddleLeft, new Vector2(14, 0), new Vector2(66, 44), so.GetFlagImage());
        flag.Rect.Pivot = new Vector2(0, 0.5f);
        flag.RaycastTarget = false;

        var canvas = Content.Art.Theme.Canvas("LangCanvas", sortingOrder: 60);
        var sys = canvas.GameObject.AddComponent<TranslateSystem>();
        sys.translateScene = false;
        Content.Art.Theme.ShadeBehind(canvas);
        const int cols = 4, cellW = 270, cellH = 96;
        var rows = (so.allLangs.Count + cols - 1) / cols;
        var panelSize = new Vector2(cols * cellW + 60, rows * cellH + 220);
        var panel = Content.Art.Theme.PanelBox("LangPanel", canvas, TextAnchor.MiddleCenter, Vector2.Zero, panelSize);
        var title = Content.Art.Theme.Label("txtChooseLanguage", panel, "Choose your language", TextAnchor.UpperLeft, new Vector2(40, 26), new Vector2(panelSize.X - 80, 64), 44);
        title.FontStyle = FontStyle.Bold;
        var buttons = new List<Button>();
        for (var i = 0; i < so.allLangs.Count; i++)
        {
            var lang = so.allLangs[i];
            var pos = new Vector2(30 + i % cols * cellW, 110 + i / cols * cellH);
            var b = Content.Art.Theme.Button("btnLang_" + lang, panel, "", TextAnchor.UpperLeft, pos, new Vector2(cellW - 14, cellH - 14), Content.Art.Theme.ButtonStyle.Normal, 28);
            var name = b.GetComponentInChildren<Text>()!;
            // The language's own name, never translated: a reader finds their language whatever is active.
            name.GameObject.Name = "LangSelfName";
            name.Value = so.Lookup(lang, "LangName")?.Trim() ?? lang;
            name.Alignment = TextAnchor.MiddleLeft;
            name.FontStyle = FontStyle.Normal;
            name.Rect.Stretch(new UiInsets(94, 2, 8, 2));
            TextFit.Attach(name);
            var f = UiFactory.CreateImage("imgFlag", b, TextAnchor.MiddleLeft, new Vector2(12, 0), new Vector2(69, 46), so.flagImgs[i]);
            f.Rect.Pivot = new Vector2(0, 0.5f);
            f.RaycastTarget = false;
            var index = i;
            b.OnClick.AddListener(() => sys.ChangeLang(index));
            buttons.Add(b);
        }
        var close = Content.Art.Theme.Button("btnLangClose", panel, "Close", TextAnchor.LowerCenter, new Vector2(0, -28), new Vector2(300, 72), Content.Art.Theme.ButtonStyle.Primary, 30);
        close.OnClick.AddListener(sys.OpenLangPanel);
        if (buttons.Count > 0) canvas.FirstSelected = buttons[Math.Max(0, Math.Min(buttons.Count - 1, Settings.GetInt(TranslateSO.KeyLangId, 0)))];
        canvas.GameObject.SetActive(false);
        sys.langPanel = canvas.GameObject;
        sys.langButtonFlag = flag;
        button.OnClick.AddListener(sys.OpenLangPanel);
        return new Parts(sys, button, canvas.GameObject, buttons);
    }
}
