/*
 * Keeps the last log lines in a bounded queue, draws them over the game and runs typed commands.
 * Create builds the canvas and hands its widgets to the component, whose log subscription fills
 * the queue and marks it dirty. Update then rebuilds the text once per frame at most, however many
 * lines arrived. The queue is shared between the log callback, Update and the clear command, so
 * each takes the same lock. Commands report through the log, so their replies come back through
 * that same queue.
 */
using System.Numerics;
using Vantor.Engine;
using Vantor.Engine.UI;
using Vantor.Game.State;
using UiText = Vantor.Engine.UI.Text;
using Vantor.Game.Content.Art;

namespace Vantor.Game.Frontend;

/// <summary>
/// The in-game debug console, created at start-up when the console preference is on: the log's last lines over
/// every scene and a command line. The back-quote key (`) shows and hides it.
/// </summary>
public sealed class InGameConsole : Component
{
    public const int ShownLines = 16;
    public UiText? txtLog;
    public InputField? commandLine;
    public GameObject? panel;

    private readonly Queue<LogLine> lines = new();
    private IDisposable? subscription;
    private bool dirty = true;

    public static InGameConsole Create()
    {
        var canvas = Theme.Canvas("InGameConsole", sortingOrder: 100, navigable: false);
        DontDestroyOnLoad(canvas.GameObject);
        var box = UiFactory.CreatePanel("Panel", canvas, TextAnchor.UpperCenter, Vector2.Zero, new Vector2(1920, 520), new Color(0.02f, 0.02f, 0.03f, 0.86f));
        var log = UiFactory.CreateText("txtLog", box, "", TextAnchor.UpperLeft, new Vector2(16, 10), new Vector2(1888, 430), 22, new Color(0.85f, 0.9f, 0.85f));
        log.VerticalOverflow = VerticalOverflow.Truncate;
        // Format's colour tags take effect only with rich text on.
        log.RichText = true;
        var field = UiFactory.CreateInputField("commandLine", box, "help, clear, scene NAME, console off, quit, finish, xp N", TextAnchor.LowerLeft, new Vector2(12, -10), new Vector2(1896, 56), 26);
        var c = canvas.GameObject.AddComponent<InGameConsole>();
        c.txtLog = log;
        c.commandLine = field;
        c.panel = box.GameObject;
        field.OnSubmit.AddListener(c.Run);
        return c;
    }

    /// <summary>
    /// The null check keeps a second enable from subscribing again, which would queue each line
    /// twice.
    /// </summary>
    protected override void OnEnable() => subscription ??= Log.Subscribe(l =>
    {
        lock (lines)
        {
            // Adding comes before trimming, so a 17th line pushes out the oldest and 16 remain.
            lines.Enqueue(l);
            while (lines.Count > ShownLines) lines.Dequeue();
            dirty = true;
        }
    });

    protected override void OnDestroy() => subscription?.Dispose();

    protected override void Update()
    {
        // Only the panel is toggled, not this component's own object, so Update still hears the
        // key that brings it back.
        if (Input.GetKeyDown(Key.BackQuote) && !UiInput.KeyboardCaptured) panel?.SetActive(!(panel?.ActiveSelf ?? false));
        if (!dirty || txtLog is null) return;
        lock (lines)
        {
            // Cleared under the lock together with the read, so a line queued afterwards sets it
            // again and is drawn next frame.
            dirty = false;
            txtLog.Value = string.Join("\n", lines.Select(Format));
        }
    }

    private static string Format(LogLine l)
    {
        // Angle brackets in a message become look-alike characters before the colour tags are
        // added, so logged text cannot be read as markup.
        var text = l.Text.Replace("<", "\u02C2").Replace(">", "\u02C3");
        return l.Level switch
        {
            LogLevel.Error => "<color=#FF6B60FF>" + text + "</color>",
            LogLevel.Warning => "<color=#FFC857FF>" + text + "</color>",
            _ => text,
        };
    }

    /// <summary>Runs one command line.</summary>
    public void Run(string line)
    {
        commandLine?.SetTextWithoutNotify("");
        // At most two parts, so "scene My Map" gives "scene" and "My Map".
        var parts = line.Trim().Split(' ', 2, StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length == 0) return;
        // A known word whose guard fails, such as "scene" without a name, ends in the default
        // branch as unknown.
        switch (parts[0].ToLowerInvariant())
        {
            case "help":
                Log.Info("console: help | clear | scene NAME | console off | quit | finish | xp N");
                break;
            case "clear":
                lock (lines) { lines.Clear(); dirty = true; }
                break;
            case "scene" when parts.Length == 2:
                SceneManager.LoadScene(parts[1].Trim());
                break;
            case "console" when parts.Length == 2 && parts[1].Trim() == "off":
                PrefsSO.i.ConsoleMode = false;
                Log.Info("console: switched off for the next start");
                break;
            case "quit":
                Runtime.Current.Quit();
                break;
            // Shortcuts for trying the season run and the rank: end the run as at the finish, add experience.
            case "finish":
                if (FindObjectOfType<Play.GameScene>() is { } game) game.Olay_LevelTamamlandi();
                else Log.Warning("console: finish works in the play scene");
                break;
            // Accepts 1 to 1000000; "xp 0" and "xp 1,000" are both reported as unknown commands.
            case "xp" when parts.Length == 2 && int.TryParse(parts[1].Trim(), System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var xp) && xp is > 0 and <= 1_000_000:
                Online.PlayerRanksSO.i.LevelUpdate(xp);
                break;
            default:
                Log.Warning("console: unknown command " + parts[0]);
                break;
        }
    }
}
