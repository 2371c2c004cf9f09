using System.Collections;
using Vantor.Engine;
using Vantor.Engine.UI;
using Vantor.Game.Maps;
using Vantor.Game.Movement;
using Vantor.Game.Online;
using Vantor.Game.State;
using UiText = Vantor.Engine.UI.Text;
using Vantor.Game.Content.Art;

namespace Vantor.Game.Builder;

/// <summary>
/// The builder's publish dialog: the map's name and the author's nick, a thumbnail drawn from the builder's camera
/// a second after it opens, the checks in their order, and the upload. While it is open the builder's input, grid
/// and preview are off and the cursor is free; a "success" opens the newest maps in the menu.
/// </summary>
public sealed class MapSendCanvas : Component
{
    public ActiveMapSO? activeMap;
    public AdminSO? adminSo;
    public PrefsSO? Prefs;
    public ApiConfigSO? apiConfigSO;
    public InputManager? inputManager;
    public InputData? input;
    public PreviewSystem? previewSystem;
    public BuildGrid? buildGrid;
    public BuildSystem? buildSystem;
    public MapApiManager? mapApi;
    public Camera? cam;
    public string basePath = "";
    public byte[] imgData = Array.Empty<byte>();
    public Picture? imgTex;
    public InputField? inputNickName, inputMapName;
    public UiText? txtResult;
    /// <summary>What the map still lacks for publishing, shown as the dialog opens (before anything is typed).</summary>
    public UiText? txtPublishChecks;
    public Image? mapImage;
    public RenderTexture? mapthumb_rt;
    public int propCount;

    /// <summary>The uploaded thumbnail's size: the browser's cards show 300 × 200.</summary>
    public const int ThumbWidth = 300, ThumbHeight = 200;

    public const int JpegQuality = 90;

    /// <summary>Seconds between a "success" and the menu.</summary>
    public const float MenuDelay = 3f;

    /// <summary>True once the thumbnail has been made (tests wait for it).</summary>
    public bool ThumbnailReady { get; private set; }

    private bool opened;

    protected override void OnEnable()
    {
        opened = true;
        ThumbnailReady = false;
        StartCoroutine(OpenRoutine());
    }

    private IEnumerator OpenRoutine()
    {
        basePath = MapFolders.UserMaps;
        if (previewSystem is not null) previewSystem.Enabled = false;
        yield return WaitForEndOfFrame.Instance;
        CursorControl.Free();
        input?.ResetInput();
        if (inputManager is not null) inputManager.Enabled = false;
        buildGrid?.Show(false);
        var admin = adminSo ??= AdminSO.i;
        if (admin.isAdminMode)
        {
            SetText(inputMapName, Settings.GetString(AdminSO.CloneNameKey, ""));
            SetText(inputNickName, Settings.GetString(AdminSO.CloneNickKey, ""));
        }
        else
        {
            SetText(inputMapName, "");
            SetText(inputNickName, (Prefs ??= PrefsSO.i).ServerNick);
        }
        Show("");
        ShowMapChecks();
        propCount = (activeMap ??= ActiveMapSO.i).activeMapData?.props?.Count ?? 0;
        mapImage?.GameObject.SetActive(false);
        yield return new WaitForSeconds(1f);
        MakeThumbnail();
    }

    /// <summary>Draws the builder's camera into the thumbnail target and keeps it as JPEG.</summary>
    private void MakeThumbnail()
    {
        var c = cam is { IsDestroyed: false } ? cam : Camera.Main;
        if (c is null)
        {
            Log.Warning("MapSendCanvas: no camera for the thumbnail; the map is sent without one");
            imgData = Array.Empty<byte>();
            ThumbnailReady = true;
            return;
        }
        mapthumb_rt ??= new RenderTexture(ThumbWidth, ThumbHeight, 24);
        Picture picture;
        try
        {
            Graphics.RenderCamera(c, mapthumb_rt, null);
            picture = mapthumb_rt.ReadPixels();
        }
        catch (Exception e) when (e is InvalidOperationException or IOException)
        {
            Log.Error("MapSendCanvas: thumbnail not drawn: " + e.Message);
            imgData = Array.Empty<byte>();
            ThumbnailReady = true;
            return;
        }
        imgData = ImageCodec.EncodeJpeg(picture, JpegQuality);
        imgTex = Picture.Decode(imgData, "thumbnail");
        if (mapImage is not null && imgTex is not null)
        {
            mapImage.Sprite = new Sprite(imgTex, null, default, "thumbnail");
            mapImage.Color = Color.White;
            mapImage.GameObject.SetActive(true);
        }
        ThumbnailReady = true;
    }

    /// <summary>
    /// The map's document rules, all at once and before the form is filled: a finish and a finished test run (the
    /// administrator needs no test run), and a saved map at all (a new map is held only once saved). The send still
    /// runs every rule in its order and says the first that fails.
    /// </summary>
    public static IReadOnlyList<string> MissingForPublish(MapData? map, bool adminMode)
    {
        if (map is null) return new[] { NeedSave };
        return MapPublisher.Missing(map, adminMode).Select(r => r == PublishRules.NoFinish ? NeedFinish : NeedTestRun).ToList();
    }

    public const string NeedFinish = "AddFinishProp", NeedTestRun = "FinishMapOnce", NeedSave = "SaveMapFirst";

    private static string CheckText(string key) => key switch
    {
        NeedFinish => Localisation.TranslateSO.Tr(key, "• Add a finish to the map"),
        NeedTestRun => Localisation.TranslateSO.Tr(key, "• Run the map to its finish once"),
        _ => Localisation.TranslateSO.Tr(key, "• Save the map (Save & exit) and open it again"),
    };

    public void ShowMapChecks()
    {
        if (txtPublishChecks is null) return;
        var missing = MissingForPublish(SavedMap(), (adminSo ??= AdminSO.i).isAdminMode);
        if (missing.Count == 0)
        {
            txtPublishChecks.Value = Localisation.TranslateSO.Tr("publishReady", "Ready to publish: it has a finish, a finished test run, and it is saved.");
            txtPublishChecks.Color = Theme.Good;
            return;
        }
        txtPublishChecks.Value = Localisation.TranslateSO.Tr("publishMissing", "Before this map can be published:") + "\n" + string.Join("\n", missing.Select(CheckText));
        txtPublishChecks.Color = Theme.Warn;
    }

    public void On_Send()
    {
        Log.Info("On_Send");
        if (SavedMap() is not { } map)
        {
            Show(Localisation.TranslateSO.Tr("publishSaveFirst", "Save the map (Save & exit) and open it again before publishing."));
            return;
        }
        publisher ??= new MapPublisher(mapApi, adminSo ??= AdminSO.i);
        var request = new PublishRequest(inputMapName?.Value ?? "", inputNickName?.Value ?? "", imgData, PlatformInfo.AppVersion, propCount);
        Show(publisher.Publish(map, request, outcome =>
        {
            Show(outcome.Text);
            if (outcome.Published) Invoke(nameof(LoadMenuWithNewMaps), MenuDelay);
        }).Text);
    }

    private MapPublisher? publisher;

    /// <summary>
    /// The map as the builder holds it, once it has a file: the dialog opens on a map just read from its file, and a
    /// new map is published only after Save &amp; exit, so the player's own copy holds what was published.
    /// </summary>
    private MapData? SavedMap()
    {
        var active = activeMap ??= ActiveMapSO.i;
        bool saved;
        try { saved = active.activeMapFilePath.Length > 0 && File.Exists(active.activeMapFilePath); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException) { saved = false; }
        return saved ? active.activeMapData : null;
    }

    /// <summary>An upload is on its way; a second press of the button waits for it.</summary>
    public bool Sending => publisher?.Busy ?? false;

    public void LoadMenuWithNewMaps() => BuildCanvasController.LoadMenu(new MenuOpening(NewMaps: true));

    public void On_Close()
    {
        Log.Info("On_Close: ");
        LoadMenu();
    }

    public void LoadMenu() => BuildCanvasController.LoadMenu();

    protected override void OnDisable()
    {
        if (!opened) return;
        opened = false;
        CursorControl.Lock();
        input?.ResetInput();
        if (inputManager is not null) inputManager.Enabled = true;
        if (buildSystem is not { gridStatus: false }) buildGrid?.Show(true);
        if (previewSystem is not null) previewSystem.Enabled = true;
    }

    protected override void OnDestroy() => mapthumb_rt?.Release();

    private static void SetText(InputField? field, string text)
    {
        if (field is not null) field.Value = text;
    }

    private void Show(string text)
    {
        if (txtResult is not null) txtResult.Value = text;
    }
}
