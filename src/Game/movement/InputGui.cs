using Vantor.Engine;
using Vantor.Engine.UI;
using Vantor.Game.State;

namespace Vantor.Game.Movement;

/// <summary>Colours of the on-screen movement buttons: hidden (transparent) when the player turns them off, and the held arrow highlighted.</summary>
public sealed class InputGui : Component
{
    public PrefsSO? Prefs;
    public Image[] buttonImages = Array.Empty<Image>();
    public Image[] buttonArrows = Array.Empty<Image>();
    public List<Color> defaultImageColors = new();
    public List<Color> defaultArrowColors = new();
    public Color holdArrowColor = new(1f, 0.85f, 0.2f, 1f);

    protected override void Start()
    {
        defaultImageColors = buttonImages.Select(i => i.Color).ToList();
        defaultArrowColors = buttonArrows.Select(i => i.Color).ToList();
        On_HideImages(Prefs?.isInputGuiActive ?? true);
    }

    /// <summary>Shows the buttons in their colours, or makes them fully transparent (they stay active).</summary>
    public void On_HideImages(bool show)
    {
        for (var i = 0; i < buttonImages.Length && i < defaultImageColors.Count; i++)
            buttonImages[i].Color = show ? defaultImageColors[i] : new Color(0f, 0f, 0f, 0f);
    }

    public void On_HoldColor(int id)
    {
        if (Prefs is { isInputGuiActive: false } || id < 0 || id >= buttonArrows.Length) return;
        buttonArrows[id].Color = holdArrowColor;
    }

    public void On_DefaultColor(int id)
    {
        if (Prefs is { isInputGuiActive: false } || id < 0 || id >= buttonArrows.Length || id >= defaultArrowColors.Count) return;
        buttonArrows[id].Color = defaultArrowColors[id];
    }
}
