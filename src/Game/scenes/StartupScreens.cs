/*
 * Builds the user interface of the three start-up scenes in code. Each Build method starts from
 * Backdrop, which lays down the shared canvas, gradient, logo and version line, then adds its
 * scene component to that canvas and fills the component's public fields with the widgets and
 * settings objects it works on. Button and switch events are bound straight to methods of the
 * scene component, so that component has to exist before the widgets are wired. Spinner, Logo,
 * Version and Gradient are the shared pieces, and RetryDots animates the waiting line on the login
 * scene's no-connection panel.
 */
using System.Numerics;
using SkiaSharp;
using Vantor.Engine;
using Vantor.Engine.UI;
using Vantor.Game.Frontend;
using Vantor.Game.Online;
using Vantor.Game.State;
using UiText = Vantor.Engine.UI.Text;
using Vantor.Game.Content.Art;
using Vantor.Game.Play;

namespace Vantor.Game.Scenes;

/// <summary>The scenes of the start-up: the first scene, the init step and the login scene.</summary>
public static class StartupScreens
{
    /// <summary>
    /// The PreInitScene component is created before the privacy panel because the panel's button
    /// and switch listeners are methods of that instance. The panel, switch and OK button are
    /// handed over at the end through its fields.
    /// </summary>
    public static void BuildPreInit(Scene scene)
    {
        var canvas = Backdrop("PreInitCanvas");
        var loading = Theme.Label("LoadingText", canvas, "Loading…", TextAnchor.MiddleCenter, new Vector2(0, 120), new Vector2(800, 60), 34, Theme.TextDim, TextAnchor.MiddleCenter);
        var pre = canvas.GameObject.AddComponent<PreInitScene>();
        pre.LoadingText = loading.GameObject;

        // The consent panel of the phone builds; the desktop never shows it.
        var panel = Theme.PanelBox("PrivacyPanel", canvas, TextAnchor.MiddleCenter, new Vector2(0, 40), new Vector2(1100, 560));
        Theme.Title("txtPrivacyTitle", panel, "Your privacy", new Vector2(0, 34), 1000);
        var body = Theme.Label("txtPrivacyBody", panel, "Vantor keeps your settings and maps on this device and sends anonymous play statistics to its services. Please read the privacy policy and agree to continue.",
            TextAnchor.UpperCenter, new Vector2(0, 130), new Vector2(960, 160), 30, Theme.TextDim, TextAnchor.UpperLeft);
        body.LineSpacing = 1.1f;
        var policy = Theme.Button("btnPrivacyPolicy", panel, "Read the privacy policy", TextAnchor.UpperCenter, new Vector2(0, 300), new Vector2(520, 70), Theme.ButtonStyle.Quiet, 28);
        policy.OnClick.AddListener(pre.On_PrivacyPolicy);
        var accept = Theme.Switch("acceptToggle", panel, "I agree", TextAnchor.UpperCenter, new Vector2(0, 390), new Vector2(520, 70), false);
        accept.OnValueChanged.AddListener(pre.On_AcceptToggle);
        var ok = Theme.Button("okButton", panel, "OK", TextAnchor.LowerCenter, new Vector2(0, -30), new Vector2(320, 80), Theme.ButtonStyle.Primary);
        ok.OnClick.AddListener(pre.On_Ok);
        pre.acceptToggle = accept;
        pre.okButton = ok;
        pre.PrivacyPanel = panel.GameObject;
    }

    public static void BuildInit(Scene scene)
    {
        var canvas = Backdrop("InitCanvas");
        Spinner(canvas, "InitAnim", "Starting…", new Vector2(0, 150));
        var init = canvas.GameObject.AddComponent<InitScene>();
        init.adminSo = AdminSO.i;
        init.prefsSo = PrefsSO.i;
    }

    public static void BuildLogin(Scene scene)
    {
        var canvas = Backdrop("LoginCanvas");
        var login = canvas.GameObject.AddComponent<LoginScene>();
        login.prefsSo = PrefsSO.i;
        login.loginConfig = LoginConfigSO.i;
        login.loginUi = LoginUISO.i;
        login.auth = AuthSO.i;

        // Both spinners sit at the same position, so only one may be visible at a time. The
        // connection check starts visible and the signing-in one starts hidden.
        login.goInternetCheckAnim = Spinner(canvas, "goInternetCheckAnim", "Connecting to the Vantor services…", new Vector2(0, 150));
        login.goLoggingInAnim = Spinner(canvas, "goLoggingInAnim", "Signing in…", new Vector2(0, 150));
        login.goLoggingInAnim.SetActive(false);

        var noNet = Theme.PanelBox("goPanelInternetCheck", canvas, TextAnchor.MiddleCenter, new Vector2(0, 220), new Vector2(980, 380));
        UiFactory.CreateImage("Icon", noNet, TextAnchor.UpperCenter, new Vector2(0, 30), new Vector2(84, 84), Icons.Wifi, Theme.Warn);
        Theme.Title("txtNoConnectionTitle", noNet, "No connection to the services", new Vector2(0, 120), 920, 44);
        var retrying = Theme.Label("txtNoConnectionMessage", noNet, "Retrying every 2 seconds…", TextAnchor.UpperCenter, new Vector2(0, 196), new Vector2(900, 50), 30, Theme.TextDim, TextAnchor.MiddleCenter);
        // RetryDots strips the trailing ellipsis and uses "Retrying every 2 seconds" as its stem,
        // then adds its own dots.
        retrying.GameObject.AddComponent<RetryDots>().text = retrying;
        // Offline play: the courses, the player's own maps and the builder need no service.
        var offline = Theme.Button("btnPlayOffline", noNet, "Play offline", TextAnchor.LowerCenter, new Vector2(-170, -24), new Vector2(320, 70), Theme.ButtonStyle.Primary);
        offline.OnClick.AddListener(login.On_PlayOffline);
        var exit1 = Theme.Button("btnNoConnectionExit", noNet, "Exit", TextAnchor.LowerCenter, new Vector2(170, -24), new Vector2(260, 70));
        exit1.OnClick.AddListener(login.On_Exit);
        // This panel and goPanelLogin share position and size. Both start inactive, and LoginScene
        // receives their GameObjects, so showing both at once would stack them.
        noNet.GameObject.SetActive(false);
        login.goPanelInternetCheck = noNet.GameObject;

        var panel = Theme.PanelBox("goPanelLogin", canvas, TextAnchor.MiddleCenter, new Vector2(0, 220), new Vector2(980, 380));
        Theme.Title("txtLoginFailedTitle", panel, "Sign-in failed", new Vector2(0, 30), 920, 48);
        // The two store messages occupy the same box, so they are readable only when one of them
        // is active. LoginScene gets the GameObject of each.
        login.txtPlayMarket = Theme.Label("txtPlayMarket", panel, "Sign in with Google Play Games to play.", TextAnchor.UpperCenter, new Vector2(0, 120), new Vector2(900, 90), 30, Theme.TextDim, TextAnchor.MiddleCenter).GameObject;
        login.txtGameCenter = Theme.Label("txtGameCenter", panel, "Sign in with Game Center to play.", TextAnchor.UpperCenter, new Vector2(0, 120), new Vector2(900, 90), 30, Theme.TextDim, TextAnchor.MiddleCenter).GameObject;
        var retry = Theme.Button("btnLoginRetry", panel, "Try again", TextAnchor.LowerCenter, new Vector2(-160, -30), new Vector2(280, 80), Theme.ButtonStyle.Primary);
        retry.OnClick.AddListener(login.On_Login);
        var exit2 = Theme.Button("btnLoginExit", panel, "Exit", TextAnchor.LowerCenter, new Vector2(160, -30), new Vector2(280, 80));
        exit2.OnClick.AddListener(login.On_Exit);
        panel.GameObject.SetActive(false);
        login.goPanelLogin = panel.GameObject;
    }

    /// <summary>The start-up look: a dark gradient, the game's name and the version line.</summary>
    internal static Canvas Backdrop(string name)
    {
        // Every call creates another TranslateSystem object as well as a canvas, so call Backdrop
        // once per screen.
        new GameObject("TranslateSystem").AddComponent<Localisation.TranslateSystem>();
        var canvas = Theme.Canvas(name, 0);
        // The zero size is only a placeholder until Stretch fits the image to the canvas.
        // RaycastTarget is turned off so the full-screen image does not take the pointer.
        var bg = UiFactory.CreateImage("Background", canvas, TextAnchor.UpperLeft, Vector2.Zero, Vector2.Zero, Gradient, Color.White);
        bg.Rect.Stretch();
        bg.RaycastTarget = false;
        Logo(canvas, new Vector2(0, -110), 150);
        Version(canvas);
        return canvas;
    }

    /// <summary>
    /// All measures scale with size, and y grows downwards. With size 150 at y -110 the text box is
    /// 750 by 195, and the bar is 330 by 10.5 with its centre 102 lower, at y -8.
    /// </summary>
    internal static void Logo(Component parent, Vector2 pos, float size)
    {
        var t = UiFactory.CreateText("txtLogo", parent, "VANTOR", TextAnchor.MiddleCenter, pos, new Vector2(size * 5, size * 1.3f), size, Theme.Text, TextAnchor.MiddleCenter);
        t.FontStyle = FontStyle.Bold;
        var bar = UiFactory.CreateImage("LogoBar", parent, TextAnchor.MiddleCenter, pos + new Vector2(0, size * 0.68f), new Vector2(size * 2.2f, size * 0.07f), UiSprites.RoundedBox, Theme.AccentSolid);
        bar.Type = ImageType.Sliced;
    }

    internal static UiText Version(Component parent)
    {
        // The label starts empty because its text is left to the VersionPrint component, which
        // receives it through vText.
        var v = Theme.Label("vText", parent, "", TextAnchor.LowerRight, new Vector2(-24, -16), new Vector2(900, 40), 22, Theme.TextDim, TextAnchor.LowerRight);
        v.GameObject.AddComponent<VersionPrint>().vText = v;
        return v;
    }

    /// <summary>
    /// Returns the root rather than the icon, so one SetActive call switches icon, rotation and
    /// caption together. Inside the 160-high root the icon takes 0 to 80 and the caption 100 to
    /// 150.
    /// </summary>
    internal static GameObject Spinner(Component parent, string name, string text, Vector2 pos)
    {
        var root = UiFactory.CreateRect(name, parent, TextAnchor.MiddleCenter, pos, new Vector2(900, 160));
        var icon = UiFactory.CreateImage("loadingIcon", root, TextAnchor.UpperCenter, new Vector2(0, 0), new Vector2(80, 80), Icons.Spinner, Theme.Text);
        var rot = root.GameObject.AddComponent<LoadingRotate>();
        // Only the icon's transform is passed on, not the root's, which also carries the caption.
        rot.loadingIcon = icon.Transform;
        Theme.Label(name + "Text", root, text, TextAnchor.UpperCenter, new Vector2(0, 100), new Vector2(900, 50), 32, Theme.TextDim, TextAnchor.MiddleCenter);
        return root.GameObject;
    }

    /// <summary>
    /// Starts as null. The Gradient property builds the sprite on first read and stores it here, so
    /// later backdrops reuse it.
    /// </summary>
    private static readonly RunValue<Sprite?> gradient = new(() => null);

    /// <summary>A deep blue-to-black vertical gradient with a faint warm glow at the bottom.</summary>
    internal static Sprite Gradient => gradient.Value ??= MakeGradient();

    /// <summary>
    /// The colours change only from top to bottom, so 16 pixels of width are enough for an image
    /// that is stretched anyway. The middle stop at 0.7 falls near row 179 of 256, which leaves the
    /// reddish glow to the lowest 30 percent. The canvas, shader and paint are disposed before the
    /// bitmap is turned into a picture.
    /// </summary>
    private static Sprite MakeGradient()
    {
        using var bmp = new SKBitmap(new SKImageInfo(16, 256, SKColorType.Rgba8888, SKAlphaType.Premul));
        using (var c = new SKCanvas(bmp))
        {
            using var shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(0, 256),
                new[] { new SKColor(18, 24, 40), new SKColor(8, 10, 18), new SKColor(34, 12, 14) }, new[] { 0f, 0.7f, 1f }, SKShaderTileMode.Clamp);
            using var p = new SKPaint { Shader = shader };
            c.DrawRect(new SKRect(0, 0, 16, 256), p);
        }
        var img = Picture.FromBitmap(bmp);
        img.Name = "StartupGradient";
        return new Sprite(img, null, default, "StartupGradient");
    }
}

/// <summary>Animates the dots of a waiting line so a stalled screen is visibly alive.</summary>
public sealed class RetryDots : Component
{
    /// <summary>
    /// Must be set by whoever adds the component; while it is null, Update does nothing.
    /// </summary>
    public UiText? text;
    /// <summary>
    /// The line without its trailing dots, to which the current number of dots is added.
    /// </summary>
    private string stem = "";
    private int n;
    private double last;

    /// <summary>
    /// The last string this component wrote. A different value in the label means that someone else
    /// changed it.
    /// </summary>
    private string written = "";

    /// <summary>
    /// Runs at most once per half second of real time. The interval restarts from the current time,
    /// so after a long frame missed steps are skipped, not caught up.
    /// </summary>
    protected override void Update()
    {
        if (text is null || Time.RealTime - last < 0.5) return;
        last = Time.RealTime;
        // A text changed from outside (a translation) gives the new stem.
        if (text.Value != written) stem = text.Value.TrimEnd('.', '…');
        // Cycles through 1, 2, 3 and 0 dots, so the line reads "stem.", "stem..", "stem...",
        // "stem". Label and written must be set together, or the next step would take its own
        // output for an outside change.
        n = (n + 1) % 4;
        text.Value = written = stem + new string('.', n);
    }
}
