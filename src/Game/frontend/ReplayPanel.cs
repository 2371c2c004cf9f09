/*
 * Drives the on-screen controls of a replay and mirrors the viewer's state back onto them. Build
 * creates the canvas, the widgets and the panel component, and hands over the viewer and cameras.
 * Start then ties the timeline to seeking. From there Update runs each frame: it turns keys, mouse
 * and pad into calls on the viewer and cameras, then Show rewrites the read-outs from the viewer.
 * The panel keeps no playback state of its own, so a change made by a button, a key or the
 * timeline appears through the same path.
 */
using System.Globalization;
using System.Numerics;
using Vantor.Engine;
using Vantor.Engine.UI;
using Vantor.Game.Localisation;
using Vantor.Game.Play;
using Vantor.Simulation.Movement;
using Vantor.Simulation.Records;
using UiText = Vantor.Engine.UI.Text;

namespace Vantor.Game.Frontend;

/// <summary>
/// The replay viewer's controls and read-outs: the timeline, play/pause, the speed, the camera, the run's time and
/// speed, and the input of the step shown (the six actions and the stick). Keyboard, mouse and gamepad all work;
/// the bindings are shown in the corner.
/// </summary>
public sealed class ReplayPanel : Component
{
    /// <summary>The bindings as shown on screen.</summary>
    public const string Bindings =
        "Space / pad A   play, pause\n" +
        "Left, Right / pad D-pad   5 s back, on\n" +
        ", .   one step (paused)\n" +
        "Up, Down / pad RB, LB   faster, slower\n" +
        "Home, End   start, finish\n" +
        "V / pad Y   eyes or free camera\n" +
        "free camera: W A S D, Q E, Shift;\n" +
        "   right mouse or right stick looks\n" +
        "Esc   settings, main menu";

    /// <summary>
    /// Update does nothing while this is null; HandleInput and Show rely on that check and use it
    /// without their own.
    /// </summary>
    public ReplayViewer? viewer;
    /// <summary>
    /// May be null: the camera key then does nothing and the camera label stays at its "Free
    /// camera" wording.
    /// </summary>
    public ReplayCameras? cameras;
    public Slider? timeline;
    public UiText? timeText, speedText, stepText, groundSpeedText, playLabel, cameraLabel, title;
    /// <summary>
    /// One box per step button, filled by KeyBox in Build and recoloured in Show. A button without
    /// an entry here is not displayed.
    /// </summary>
    public readonly Dictionary<StepButtons, Image> keys = new();
    public Image? stickDot;
    /// <summary>
    /// Build leaves this unset. While it is null the settings count as closed, so the replay keys
    /// stay active and a locked cursor is freed.
    /// </summary>
    public GameObject? settingsCanvas;

    private static readonly Color KeyOff = new(0.12f, 0.14f, 0.18f, 0.85f), KeyOn = new(0.95f, 0.75f, 0.2f, 0.95f);

    /// <summary>How far the stick's dot moves from the middle at a full tilt, canvas units.</summary>
    public const float StickReach = 46f;

    /// <summary>
    /// The listener reads the viewer when the slider changes, not when it is added. The slider's
    /// float is rounded because seeking takes a whole step.
    /// </summary>
    protected override void Start()
    {
        CursorControl.Free();
        timeline?.OnValueChanged.AddListener(v => viewer?.Seek((int)MathF.Round(v)));
    }

    protected override void Update()
    {
        if (viewer is null) return;
        var settingsOpen = settingsCanvas is { ActiveSelf: true };
        // Closing the settings locks the cursor for play; the viewer is worked with a free one.
        if (!settingsOpen && CursorControl.IsLocked) CursorControl.Free();
        // Keys are ignored while the settings are open, while the interface holds the keyboard,
        // and until the viewer is ready. Show still runs in those cases, so the preparation
        // progress keeps updating.
        if (!settingsOpen && !UiInput.KeysHeld && viewer.Ready) HandleInput();
        Show();
    }

    /// <summary>
    /// Playback commands use GetKeyDown and act once per press; camera movement uses GetKey and
    /// acts for as long as the key is held.
    /// </summary>
    private void HandleInput()
    {
        var v = viewer!;
        if (Input.GetKeyDown(Key.Space) || Input.GetKeyDown(Key.GamepadA)) v.TogglePlay();
        if (Input.GetKeyDown(Key.LeftArrow) || Input.GetKeyDown(Key.GamepadDPadLeft)) v.Skip(-5f);
        if (Input.GetKeyDown(Key.RightArrow) || Input.GetKeyDown(Key.GamepadDPadRight)) v.Skip(5f);
        if (Input.GetKeyDown(Key.Comma)) v.StepBy(-1);
        if (Input.GetKeyDown(Key.Period)) v.StepBy(1);
        if (Input.GetKeyDown(Key.UpArrow) || Input.GetKeyDown(Key.GamepadRB)) v.Faster();
        if (Input.GetKeyDown(Key.DownArrow) || Input.GetKeyDown(Key.GamepadLB)) v.Slower();
        if (Input.GetKeyDown(Key.Home)) v.Seek(0);
        if (Input.GetKeyDown(Key.End)) v.Seek(v.Length);
        if (Input.GetKeyDown(Key.V) || Input.GetKeyDown(Key.GamepadY)) cameras?.Toggle();
        if (cameras is { FreeView: true } cams)
        {
            var s = Input.State;
            // Opposite keys cancel out and the stick adds to them: D with the stick at 0.5 gives
            // an X of 1.5, as the sum is not limited here. The stick's Y is subtracted, so a
            // negative Y goes the same way as W.
            var move = new Vector3(
                (Input.GetKey(Key.D) ? 1 : 0) - (Input.GetKey(Key.A) ? 1 : 0) + s.LeftStick.X,
                (Input.GetKey(Key.E) ? 1 : 0) - (Input.GetKey(Key.Q) ? 1 : 0) + (Input.GetKey(Key.GamepadRT) ? 1 : 0) - (Input.GetKey(Key.GamepadLT) ? 1 : 0),
                (Input.GetKey(Key.W) ? 1 : 0) - (Input.GetKey(Key.S) ? 1 : 0) - s.LeftStick.Y);
            // Unscaled time keeps the camera's pace independent of the time scale. The cap limits
            // the jump after a slow frame: one of 0.5 s moves the camera as if 0.1 s had passed.
            var dt = Math.Min(Time.UnscaledDeltaTime, 0.1f);
            // A stick gives a turning rate, so it is multiplied by the frame time; the mouse delta
            // added below is already a distance for the frame and is not.
            var look = s.RightStick * (cams.stickLook * dt);
            // The mouse looks while its right button is held; the left one stays free for the controls.
            if (Input.GetMouseButton(1)) look += new Vector2(Input.MouseDelta.X, -Input.MouseDelta.Y) * cams.lookSpeed;
            var fast = Input.GetKey(Key.LeftShift) || Input.GetKey(Key.GamepadLeftStick);
            cams.Fly(move, look, fast, dt);
        }
    }

    private void Show()
    {
        var v = viewer!;
        var ci = CultureInfo.InvariantCulture;
        if (timeline is not null)
        {
            // The maximum is at least 1, so the slider keeps a usable range while the length is
            // still 0.
            timeline.MaxValue = Math.Max(1, v.Length);
            // Set without notifying, otherwise the listener from Start would seek on every frame
            // of playback.
            timeline.SetValueWithoutNotify(v.Step);
        }
        var r = v.Record;
        // A finished run shows its recorded time. An unfinished one, with a negative FinishStep,
        // counts the steps after StartStep: with a length of 1000, a start at 100 and steps of
        // 0.01 s, that is 9 s. A length short of the start gives 0.
        var total = r is null ? 0 : r.FinishStep >= 0 ? r.Time : Math.Max(0, v.Length - r.StartStep) * (double)Time.FixedDeltaTime;
        if (timeText is not null) timeText.Value = TimeManager.Format(TimeSpan.FromSeconds(v.RunSeconds)) + " / " + TimeManager.Format(TimeSpan.FromSeconds(total));
        if (speedText is not null) speedText.Value = "\u00d7" + v.Speed.ToString("0.##", ci);
        // Prepared is a fraction, so 0.42 reads as "42 %".
        if (stepText is not null)
            stepText.Value = !v.Ready ? "preparing the timeline  " + (v.Prepared * 100).ToString("0", ci) + " %"
                : "step " + v.Step.ToString(ci) + " / " + v.Length.ToString(ci) + (v.Finished ? "   finished" : "");
        if (groundSpeedText is not null) groundSpeedText.Value = v.GroundSpeed.ToString("0.0", ci) + " m/s";
        // The label names what a press will do, not the current state; the camera label below
        // works the same way.
        if (playLabel is not null) playLabel.Value = v.Playing ? TranslateSO.Tr("replayPause", "Pause") : TranslateSO.Tr("replayPlay", "Play");
        if (cameraLabel is not null) cameraLabel.Value = cameras is { FreeView: true } ? TranslateSO.Tr("replayEyes", "Eyes") : TranslateSO.Tr("replayFreeCamera", "Free camera");
        var input = v.ShownInput;
        foreach (var (button, image) in keys) image.Color = input.Has(button) ? KeyOn : KeyOff;
        if (stickDot is not null)
        {
            // Keys held together add up past a full tilt: the dot stays on the stick's rim.
            var stick = new Vector2(input.Dx, input.Dz);
            // Forward and Right together give (1, 1), which becomes about (0.71, 0.71) and puts
            // the dot some 32.5 units out on each axis. Shorter vectors keep their length, and a
            // zero vector never reaches Normalize, which would yield NaN.
            if (stick.LengthSquared() > 1f) stick = Vector2.Normalize(stick);
            stickDot.Rect.Place(TextAnchor.MiddleCenter, new Vector2(stick.X * StickReach, -stick.Y * StickReach), new Vector2(22, 22));
        }
    }

    /// <summary>Builds the panel on a canvas of its own over the play scene's interface.</summary>
    public static ReplayPanel Build(ReplayViewer viewer, ReplayCameras cameras, RunRecord record, string mapName)
    {
        // The caller gets a panel with its viewer, cameras and widgets set; the texts given below
        // are only starting values where Show writes over them.
        var canvas = UiFactory.CreateCanvas("ReplayCanvas", sortingOrder: 2);
        var panel = canvas.GameObject.AddComponent<ReplayPanel>();
        panel.viewer = viewer;
        panel.cameras = cameras;

        var dark = new Color(0.05f, 0.06f, 0.09f, 0.72f);
        var bar = UiFactory.CreatePanel("ReplayBar", canvas, TextAnchor.LowerCenter, new Vector2(0, -20), new Vector2(1860, 150), dark);
        panel.timeline = UiFactory.CreateSlider("Timeline", bar, TextAnchor.UpperCenter, new Vector2(0, 16), new Vector2(1800, 34), 0, 1, 0);
        // The range of 0 to 1 lasts until Show sets the real length; whole numbers keep the handle
        // on single steps.
        panel.timeline.WholeNumbers = true;
        var play = UiFactory.CreateButton("btnPlay", bar, "Pause", TextAnchor.LowerLeft, new Vector2(30, -18), new Vector2(170, 64), 30);
        play.OnClick.AddListener(viewer.TogglePlay);
        panel.playLabel = play.GetComponentInChildren<UiText>();
        var slower = UiFactory.CreateButton("btnSlower", bar, "\u2212", TextAnchor.LowerLeft, new Vector2(216, -18), new Vector2(64, 64), 36);
        slower.OnClick.AddListener(viewer.Slower);
        panel.speedText = UiFactory.CreateText("txtSpeed", bar, "\u00d71", TextAnchor.LowerLeft, new Vector2(286, -18), new Vector2(110, 64), 34, Color.White, TextAnchor.MiddleCenter);
        var faster = UiFactory.CreateButton("btnFaster", bar, "+", TextAnchor.LowerLeft, new Vector2(402, -18), new Vector2(64, 64), 36);
        faster.OnClick.AddListener(viewer.Faster);
        var cam = UiFactory.CreateButton("btnCamera", bar, "Free camera", TextAnchor.LowerLeft, new Vector2(490, -18), new Vector2(240, 64), 28);
        cam.OnClick.AddListener(cameras.Toggle);
        panel.cameraLabel = cam.GetComponentInChildren<UiText>();
        panel.timeText = UiFactory.CreateText("txtReplayTime", bar, "00:00.000 / 00:00.000", TextAnchor.LowerLeft, new Vector2(760, -18), new Vector2(520, 64), 40, Color.White, TextAnchor.MiddleLeft);
        panel.groundSpeedText = UiFactory.CreateText("txtGroundSpeed", bar, "0.0 m/s", TextAnchor.LowerLeft, new Vector2(1290, -18), new Vector2(220, 64), 36, Color.White, TextAnchor.MiddleLeft);
        panel.stepText = UiFactory.CreateText("txtStep", bar, "", TextAnchor.LowerRight, new Vector2(-30, -18), new Vector2(330, 64), 26, new Color(0.75f, 0.78f, 0.85f), TextAnchor.MiddleRight);

        // The input of the step shown: the actions as keys, the move vector as a stick.
        var inputs = UiFactory.CreatePanel("InputDisplay", canvas, TextAnchor.LowerRight, new Vector2(-30, -190), new Vector2(470, 230), dark);
        // Adds one key box at an offset from the display's upper left corner and registers it
        // under its button, which is what lets Show light it. The label is the fallback when no
        // translation exists.
        void KeyBox(StepButtons b, string label, float x, float y, float w)
        {
            var box = UiFactory.CreatePanel("key" + b, inputs, TextAnchor.UpperLeft, new Vector2(x, y), new Vector2(w, 62), KeyOff);
            // Named as the translations' value texts are, so the scene's translation pass leaves it as set here.
            UiFactory.CreateLabel("keyValue", box, TranslateSO.Tr("replay" + b, label), 24, Color.White, TextAnchor.MiddleCenter);
            panel.keys[b] = box;
        }
        // Rows lie 70 apart for boxes 62 high. Forward spans 96 to 246, so its middle at 171 sits
        // over the middle of Back, which spans 121 to 221.
        KeyBox(StepButtons.Forward, "FORWARD", 96, 16, 150);
        KeyBox(StepButtons.Left, "LEFT", 16, 86, 100);
        KeyBox(StepButtons.Back, "BACK", 121, 86, 100);
        KeyBox(StepButtons.Right, "RIGHT", 226, 86, 100);
        KeyBox(StepButtons.Run, "RUN", 16, 156, 150);
        KeyBox(StepButtons.Jump, "JUMP", 176, 156, 150);
        var stick = UiFactory.CreateImage("Stick", inputs, TextAnchor.MiddleRight, new Vector2(-16, 0), new Vector2(120, 120), UiSprites.Circle, new Color(0.2f, 0.22f, 0.28f, 0.9f));
        // A child of the stick's circle, so the offsets Show gives it are measured from the
        // circle's centre.
        panel.stickDot = UiFactory.CreateImage("StickDot", stick, TextAnchor.MiddleCenter, Vector2.Zero, new Vector2(22, 22), UiSprites.Circle, KeyOn);

        var head = UiFactory.CreatePanel("ReplayTitle", canvas, TextAnchor.UpperCenter, new Vector2(0, 24), new Vector2(620, 96), dark);
        // The nick comes from a record another player may have made: shown as it is, never as markup.
        panel.title = UiFactory.CreateLabel("txtReplayTitle", head, "REPLAY   " + record.Nick + "\n" + mapName, 30, Color.White, TextAnchor.MiddleLeft, new UiInsets(18, 6, 12, 6));
        panel.title.RichText = false;
        var help = UiFactory.CreatePanel("ReplayKeys", canvas, TextAnchor.UpperRight, new Vector2(-24, 24), new Vector2(520, 290), dark);
        UiFactory.CreateLabel("txtReplayKeys", help, Bindings, 21, new Color(0.85f, 0.87f, 0.92f), TextAnchor.UpperLeft, new UiInsets(16, 12, 12, 12));
        return panel;
    }
}
