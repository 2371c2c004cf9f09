using System.Collections;
using System.Text;
using Vantor.Engine;
using Vantor.Engine.UI;
using Vantor.Game.Frontend;
using Vantor.Game.Maps;
using Vantor.Game.Movement;
using Vantor.Game.Online;
using Vantor.Game.State;
using UiText = Vantor.Engine.UI.Text;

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

    /// <summary>An upload is on its way; a second press of the button waits for it.</summary>
    public bool Sending { get; private set; }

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
            SetText(inputMapName, Settings.GetString(AdminUI.CloneNameKey, ""));
            SetText(inputNickName, Settings.GetString(AdminUI.CloneNickKey, ""));
        }
        else
        {
            SetText(inputMapName, "");
            SetText(inputNickName, (Prefs ??= SharedAssets.Get<PrefsSO>()).ServerNick);
        }
        Show("");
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

    public void On_Send()
    {
        Log.Info("On_Send");
        if (Sending) return;
        var name = (inputMapName?.Value ?? "").Trim();
        var nick = (inputNickName?.Value ?? "").Trim();
        var path = (activeMap ??= ActiveMapSO.i).activeMapFilePath;
        byte[] bytes;
        try { bytes = File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            // A map that was never saved has no file yet: the first check says what is missing.
            Log.Warning("MapSendCanvas: map file not read: " + e.Message);
            bytes = Array.Empty<byte>();
        }
        var check = MapApiManager.Check(Encoding.UTF8.GetString(bytes), name, nick, (adminSo ??= AdminSO.i).isAdminMode);
        Show(check);
        if (check != MapApiManager.Sending || mapApi is null) return;
        Sending = true;
        mapApi.StartCoroutine(mapApi.SaveMapRoutine(name, nick, bytes, name, imgData, r =>
        {
            Sending = false;
            Show(MapApiManager.ResultText(r));
            if (string.IsNullOrEmpty(r.error) && r.res == "success")
            {
                MenuScene.showNewMapsList = true;
                Invoke(nameof(LoadMenu), MenuDelay);
            }
        }, PlatformInfo.AppVersion, propCount));
    }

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
