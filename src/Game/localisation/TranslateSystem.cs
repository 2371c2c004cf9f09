using System.Numerics;
using Vantor.Engine;
using Vantor.Engine.UI;
using Image = Vantor.Engine.UI.Image;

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

    private TranslateSO So => translateSO ??= SharedAssets.Get<TranslateSO>();

    protected override void OnEnable() => So.LangChanged.AddListener(Retranslate);

    protected override void OnDisable() => So.LangChanged.RemoveListener(Retranslate);

    protected override void Start()
    {
        So.Load();
        Retranslate();
    }

    private void Retranslate()
    {
        So.TranslateTexts(FindObjectsOfType<Text>(includeInactive: true));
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
    /// Adds a language button at <paramref name="buttonPos"/> of <paramref name="parent"/> and its panel over
    /// <paramref name="panelParent"/> (a canvas, so the panel draws over the rest), with the scene's translator.
    /// </summary>
    public static Parts Build(Component parent, Vector2 buttonPos, Component panelParent, TextAnchor anchor = TextAnchor.UpperLeft)
    {
        var so = SharedAssets.Get<TranslateSO>();
        so.Load();
        var sys = parent.GameObject.AddComponent<TranslateSystem>();
        var button = UiFactory.CreateButton("btnLanguage", parent, "", anchor, buttonPos, new Vector2(300, 64), 26);
        EngineObject.DestroyImmediate(button.GetComponentInChildren<Text>()!.GameObject);
        var flag = UiFactory.CreateImage("imgLangFlag", button, TextAnchor.MiddleLeft, new Vector2(10, 0), new Vector2(66, 44), so.GetFlagImage());
        flag.Rect.Pivot = new Vector2(0, 0.5f);
        flag.RaycastTarget = false;
        UiFactory.CreateText("txtLanguage", button, "Language", TextAnchor.MiddleLeft, new Vector2(88, 0), new Vector2(200, 56), 26,
            UiColor.White, TextAnchor.MiddleLeft).Rect.Pivot = new Vector2(0, 0.5f);

        var cols = 4;
        var rows = (so.allLangs.Count + cols - 1) / cols;
        var panelSize = new Vector2(cols * 250 + 40, rows * 90 + 110);
        var panel = UiFactory.CreatePanel("LangPanel", panelParent, TextAnchor.MiddleCenter, Vector2.Zero, panelSize);
        UiFactory.CreateText("txtChooseLanguage", panel, "Choose your language", TextAnchor.UpperCenter, new Vector2(0, 18), new Vector2(panelSize.X - 40, 50), 34,
            UiColor.White, TextAnchor.MiddleCenter);
        var buttons = new List<Button>();
        for (var i = 0; i < so.allLangs.Count; i++)
        {
            var lang = so.allLangs[i];
            var pos = new Vector2(20 + i % cols * 250, 80 + i / cols * 90);
            var b = UiFactory.CreateButton("btnLang_" + lang, panel, "", TextAnchor.UpperLeft, pos, new Vector2(236, 76), 24);
            var label = b.GetComponentInChildren<Text>()!;
            // The language's own name, not translated: a reader finds their language whatever is active.
            label.GameObject.Name = "LangSelfName";
            label.Value = so.Lookup(lang, "LangName")?.Trim() ?? lang;
            label.Alignment = TextAnchor.MiddleLeft;
            label.Rect.Stretch(new UiInsets(82, 2, 6, 2));
            var f = UiFactory.CreateImage("imgFlag", b, TextAnchor.MiddleLeft, new Vector2(8, 0), new Vector2(66, 44), so.flagImgs[i]);
            f.Rect.Pivot = new Vector2(0, 0.5f);
            f.RaycastTarget = false;
            var index = i;
            b.OnClick.AddListener(() => sys.ChangeLang(index));
            buttons.Add(b);
        }
        var close = UiFactory.CreateButton("btnLangClose", panel, "Close", TextAnchor.LowerCenter, new Vector2(0, -14), new Vector2(200, 50), 24);
        close.OnClick.AddListener(sys.OpenLangPanel);
        panel.GameObject.SetActive(false);
        sys.langPanel = panel.GameObject;
        sys.langButtonFlag = flag;
        button.OnClick.AddListener(sys.OpenLangPanel);
        return new Parts(sys, button, panel.GameObject, buttons);
    }
}
