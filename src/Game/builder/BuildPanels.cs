using System.Numerics;
using Vantor.Engine;
using Vantor.Engine.UI;
using Vantor.Game.Maps;

namespace Vantor.Game.Builder;

/// <summary>What the four pick panels share: their list area, their element maker, and the cursor rule when shown.</summary>
public abstract class BuildPickPanel : Component
{
    /// <summary>The panel's list area the elements go into.</summary>
    public UiRect? content;

    public BuildScene? buildScene;
    public BuildSystem? buildSystem;

    public readonly List<GameObject> elements = new();
    protected bool filled;

    // Shown: the cursor is locked first; the opening command frees it right after, so it ends free.
    protected override void OnEnable() => CursorControl.Lock();

    protected override void Start() => Fill();

    /// <summary>Makes the elements (once).</summary>
    public void Fill()
    {
        if (filled) return;
        filled = true;
        FillElements();
    }

    protected abstract void FillElements();

    /// <summary>An element's backing under the pointer; at rest it is drawn at half this brightness.</summary>
    public static readonly Color ElementLit = new(0.44f, 0.52f, 0.66f);

    /// <summary>An element (made here rather than copied from a template): a button with a picture or a flat colour and a label, calling back with itself.</summary>
    protected GameObject AddElement(string name, Sprite? picture, Color color, string label, Action<GameObject> clicked)
    {
        var b = UiFactory.CreateButton(name, content!, "", TextAnchor.UpperLeft, Vector2.Zero, new Vector2(120, 120), 18);
        var bg = b.GetComponent<Image>()!;
        // The state tint multiplies the backing: a light backing dimmed at rest, so the one under the pointer (or
        // the keyboard's focus) lights up clearly.
        bg.Color = ElementLit;
        b.NormalColor = new Color(0.5f, 0.5f, 0.5f);
        b.HighlightedColor = Color.White;
        b.PressedColor = new Color(0.8f, 0.8f, 0.8f);
        if (b.Transform.ChildCount > 0) Destroy(b.Transform.GetChild(0).GameObject);
        var pic = UiFactory.CreateImage("Picture", b, TextAnchor.UpperCenter, new Vector2(0, 8), new Vector2(label.Length > 0 ? 80 : 100, label.Length > 0 ? 80 : 100), picture, color);
        pic.PreserveAspect = true;
        pic.RaycastTarget = false;
        if (label.Length > 0)
            UiFactory.CreateText("Label", b, label, TextAnchor.LowerCenter, new Vector2(0, -4), new Vector2(116, 28), 16, UiFactory.TextColor, TextAnchor.MiddleCenter);
        var go = b.GameObject;
        b.OnClick.AddListener(() => clicked(go));
        elements.Add(go);
        return go;
    }

    /// <summary>The panel's close button: nothing chosen.</summary>
    public void On_Close() => Close();

    /// <summary>Every choice ends the same way: the panel goes, the cursor is locked, input comes back.</summary>
    protected void Close()
    {
        GameObject.SetActive(false);
        CursorControl.Lock();
        if (buildSystem is not null) buildSystem.Enabled = true;
        buildScene?.EnableInput();
    }
}

/// <summary>One element of the item panel.</summary>
public sealed class BlocksCanvasItem : Component
{
    public MapItem? item;
    public MapItemType itemType;
    public Text? txtLabel;
}

/// <summary>The item panel: every prop item by category, with its icon and label.</summary>
public sealed class BlocksCanvas : BuildPickPanel
{
    public MapItemsConfigSO? mapItems;
    public MapItemColorsSO? itemColors;
    public Image? sprBtnBlockImg;
    public ColorsCanvas? colorsCanvas;
    public TextureCanvas? textureCanvas;

    private MapItemsConfigSO Items => mapItems ??= MapItemsConfigSO.i;
    private MapItemColorsSO Colors => itemColors ??= MapItemColorsSO.i;

    protected override void FillElements()
    {
        Log.Info("AddCubes");
        foreach (var cat in Items.PropCategories)
            foreach (var item in cat.items)
            {
                var icon = ItemIcons.Get(item);
                var go = AddElement(item.id, icon, Color.White, item.label, On_BlockClicked);
                var it = go.AddComponent<BlocksCanvasItem>();
                it.item = item;
                it.itemType = MapItemType.Prop;
                it.txtLabel = go.GetComponentInChildren<Text>();
            }
    }

    public void On_BlockClicked(GameObject el)
    {
        Log.Info("On_BlockClicked: " + el.Name);
        var it = el.GetComponent<BlocksCanvasItem>();
        if (it?.item?.template is not { } template || buildSystem is null)
        {
            Close();
            return;
        }
        buildSystem.SetSelectedItem(template, it.itemType);
        if (sprBtnBlockImg is not null) sprBtnBlockImg.Sprite = ItemIcons.Get(it.item);
        if (template.GetComponent<Prop>() is { } prop)
        {
            var ids = Colors.GetColorIds(prop.colorNames);
            for (var i = 0; i < ids.Count; i++) ids[i] = MapItemColorsSO.NeutralColorId;
            textureCanvas?.SetTextureButtonStatus(prop.textureSupport);
            buildSystem.selectedColorIds = ids;
            buildSystem.selectedColorNames = prop.colorNames.ToList();
            buildSystem.UpdatePreviewInstancing();
            colorsCanvas?.SetButtonColors(Colors.GetColors(ids));
        }
        else colorsCanvas?.HideColorButtons();
        Close();
    }
}

/// <summary>One element of the colour panel.</summary>
public sealed class ColorsCanvasItem : Component
{
    public int colorId;
    public Vector4 color;
    public Image? image;
}

/// <summary>The colour panel (one swatch per palette entry) and the bar's colour slot buttons.</summary>
public sealed class ColorsCanvas : BuildPickPanel
{
    public MapItemColorsSO? colorsCfg;

    /// <summary>The bar's colour slot buttons (their images), one per slot; each sits in a parent object shown or hidden with its slot.</summary>
    public List<Image> colorBtnImages = new();

    /// <summary>The slot being chosen.</summary>
    public int colorIdx;

    private MapItemColorsSO Colors => colorsCfg ??= MapItemColorsSO.i;

    protected override void FillElements()
    {
        Log.Info("AddColors");
        foreach (var c in Colors.colors)
        {
            var go = AddElement("Color " + c.id, null, ToUi(c.color), "", On_ColorClicked);
            var it = go.AddComponent<ColorsCanvasItem>();
            it.colorId = c.id;
            it.color = c.color;
            it.image = go.Transform.GetChild(go.Transform.ChildCount - 1).GameObject.GetComponent<Image>();
        }
    }

    public static Color ToUi(Vector4 c) => new(c.X, c.Y, c.Z, c.W <= 0 ? 1f : c.W);

    public void On_ColorClicked(GameObject el)
    {
        Log.Info("On_ColorClicked: " + el.Name);
        var it = el.GetComponent<ColorsCanvasItem>();
        if (it is not null && buildSystem is not null && colorIdx >= 0 && colorIdx < buildSystem.selectedColorIds.Count)
        {
            Log.Info("colorId: " + it.colorId);
            Log.Info("selectedColorIds before: " + string.Join(",", buildSystem.selectedColorIds));
            buildSystem.selectedColorIds[colorIdx] = it.colorId;
            Log.Info("selectedColorIds after: " + string.Join(",", buildSystem.selectedColorIds));
            if (colorIdx < colorBtnImages.Count) colorBtnImages[colorIdx].Color = ToUi(it.color);
            buildSystem.UpdatePreviewInstancing();
        }
        Close();
    }

    /// <summary>Slot button k takes colour k and is shown while k is below the number of colours; the rest are hidden.</summary>
    public void SetButtonColors(IReadOnlyList<Vector4> colors)
    {
        for (var k = 0; k < colorBtnImages.Count; k++)
        {
            var holder = colorBtnImages[k].Transform.Parent?.GameObject ?? colorBtnImages[k].GameObject;
            if (k < colors.Count)
            {
                colorBtnImages[k].Color = ToUi(colors[k]);
                holder.SetActive(true);
            }
            else holder.SetActive(false);
        }
    }

    public void HideColorButtons()
    {
        foreach (var img in colorBtnImages) (img.Transform.Parent?.GameObject ?? img.GameObject).SetActive(false);
    }

    /// <summary>How many slot buttons show.</summary>
    public int ShownSlots => colorBtnImages.Count(i => (i.Transform.Parent?.GameObject ?? i.GameObject).ActiveSelf);
}

/// <summary>One element of the texture panel.</summary>
public sealed class TextureCanvasItem : Component
{
    public int textureId;
}

/// <summary>The texture panel: one element per texture picture, the id being its index.</summary>
public sealed class TextureCanvas : BuildPickPanel
{
    /// <summary>The picture at index k stands for texture id k.</summary>
    public Sprite[] textureImages = Array.Empty<Sprite>();

    public Image? selectedTextureImage;
    public GameObject? goSelectTextureBtn;

    protected override void FillElements()
    {
        Log.Info("AddTextures");
        for (var k = 0; k < textureImages.Length; k++)
        {
            var label = k < WorldTextures.SliceNames.Length ? WorldTextures.SliceNames[k] : k.ToString(System.Globalization.CultureInfo.InvariantCulture);
            var go = AddElement("Texture " + k, textureImages[k], Color.White, label, On_TextureClicked);
            go.AddComponent<TextureCanvasItem>().textureId = k;
        }
    }

    public void On_TextureClicked(GameObject el)
    {
        Log.Info("On_TextureClicked: " + el.Name);
        if (el.GetComponent<TextureCanvasItem>() is { } it && buildSystem is not null)
        {
            buildSystem.SetActiveTexture(it.textureId);
            if (selectedTextureImage is not null && it.textureId < textureImages.Length) selectedTextureImage.Sprite = textureImages[it.textureId];
        }
        Close();
    }

    public void SetTextureButtonStatus(bool shown) => goSelectTextureBtn?.SetActive(shown);
}

/// <summary>One element of the sky panel.</summary>
public sealed class SkyboxCanvasItem : Component
{
    public int skyboxId;
}

/// <summary>The sky panel: one element per sky picture, the id being its index.</summary>
public sealed class SkyboxCanvas : BuildPickPanel
{
    public Sprite[] skyboxImages = Array.Empty<Sprite>();
    public ISkyboxSelector? skyboxChanger;
    public Image? selectedSkyboxImage;

    protected override void FillElements()
    {
        for (var k = 0; k < skyboxImages.Length; k++)
        {
            var label = k < GameSkies.All.Length ? GameSkies.All[k].Label : "";
            var go = AddElement("Sky " + k, skyboxImages[k], Color.White, label, On_SkyboxClicked);
            go.AddComponent<SkyboxCanvasItem>().skyboxId = k;
        }
    }

    public void On_SkyboxClicked(GameObject el)
    {
        Log.Info("On_SkyboxClicked: " + el.Name);
        if (el.GetComponent<SkyboxCanvasItem>() is { } it)
        {
            skyboxChanger?.SkyboxDegistir(it.skyboxId);
            if (selectedSkyboxImage is not null && it.skyboxId < skyboxImages.Length) selectedSkyboxImage.Sprite = skyboxImages[it.skyboxId];
        }
        Close();
    }

    /// <summary>The bar's sky picture at start: always the first sky's, whatever the map's sky is.</summary>
    public Sprite? GetActiveSkyboxImage() => skyboxImages.Length > 0 ? skyboxImages[0] : null;
}
