using System.Globalization;
using Vantor.Engine;
using Vantor.Game.Maps;

namespace Vantor.Game.Builder;

/// <summary>
/// Preview pictures of the map: the main camera drawn into a 300 × 200 target and written as JPEG (quality 90)
/// into "screenshots", when asked (saving a map) or when the key "k" is pressed.
/// </summary>
public sealed class HiResScreenShots : Component
{
    public int resWidth = 300;
    public int resHeight = 200;
    public Camera? cam;
    public string fname = "";
    public const int JpegQuality = 90;

    private bool requested;

    /// <summary>The path of the last picture written.</summary>
    public string? lastPath;

    protected override void Start()
    {
        cam ??= Camera.Main;
        _ = MapFolders.Screenshots;
    }

    /// <summary>Asks for a picture at the end of this frame's updates, named after <paramref name="name"/>.</summary>
    public void TakeHiResShot(string name)
    {
        fname = name ?? "";
        requested = true;
    }

    public static string ScreenShotName(int width, int height)
        => string.Format(CultureInfo.InvariantCulture, "{0}/screenshots/screen_{1}x{2}_{3}.jpg", AppPaths.PersistentDataPath, width, height,
            DateTime.Now.ToString("yyyy-MM-dd_HH-mm-ss", CultureInfo.InvariantCulture));

    public static string ScreenShotName(string name)
        => string.Format(CultureInfo.InvariantCulture, "{0}/screenshots/{1}.jpg", AppPaths.PersistentDataPath, name);

    protected override void LateUpdate()
    {
        if (!requested && (!State.KeyBindings.Pressed(State.GameAction.BuildPicture) || Engine.UI.UiInput.KeyboardCaptured)) return;
        requested = false;
        Take();
    }

    /// <summary>Renders and writes the picture now; null when there is no camera or the file cannot be written.</summary>
    public string? Take()
    {
        var c = cam is { IsDestroyed: false } ? cam : Camera.Main;
        if (c is null)
        {
            Log.Warning("HiResScreenShots: no camera to take the picture with");
            return null;
        }
        var rt = new RenderTexture(resWidth, resHeight, 24);
        Picture picture;
        try
        {
            Graphics.RenderCamera(c, rt, null);
            picture = rt.ReadPixels();
        }
        finally
        {
            rt.Release();
        }
        var jpeg = ImageCodec.EncodeJpeg(picture, JpegQuality);
        // Only a file name: a name with folders in it must not write outside "screenshots".
        var name = Path.GetFileName(fname);
        var path = string.IsNullOrEmpty(name) ? ScreenShotName(resWidth, resHeight) : ScreenShotName(name);
        try
        {
            _ = MapFolders.Screenshots;
            AtomicFile.WriteAllBytes(path, jpeg);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error($"Screenshot not written to {path}: {e.Message}");
            return null;
        }
        Log.Info(string.Format(CultureInfo.InvariantCulture, "Took screenshot to: {0}", path));
        lastPath = path;
        return path;
    }
}
