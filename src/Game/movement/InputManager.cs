using System.Numerics;
using Vantor.Engine;
using Vantor.Engine.UI;
using Vantor.Game.State;

namespace Vantor.Game.Movement;

/// <summary>
/// Fills the shared input record from the keyboard, touches, the gamepad and the on-screen buttons, manages the
/// desktop cursor and raises <see cref="OnFirstInput"/> at the player's first movement.
/// </summary>
public sealed class InputManager : Component
{
    public InputData? input;
    public InputGamepad? inputGamepad;
    public InputField? chatTextInput;
    public readonly GameEvent OnFirstInput = new();
    public readonly GameEvent OnPointerDown = new();
    public readonly GameEvent OnPointerUp = new();
    public GameObject? settingsCanvas;
    public GameObject? scoreboardCanvas;
    public GameObject? radioCanvas;
    public GameObject? chatCanvas;
    public bool firstInput;
    public float screenInch;
    public Vector2 t_delta;
    public Vector2 dtl1;
    public Vector2 dtl2;
    public Vector2 dtl3;
    public Vector2 dtl4;

    // The record's buttons by the actions the player binds (defaults: A D W S Q E Space Left Shift).
    private static readonly (GameAction action, string name)[] keyButtons =
    {
        (GameAction.Left, "left"), (GameAction.Right, "right"), (GameAction.Forward, "fwd"), (GameAction.Back, "bck"),
        (GameAction.Up, "up"), (GameAction.Down, "down"), (GameAction.Jump, "jump"), (GameAction.Run, "run"),
    };

    /// <summary>Look up and down turned the other way (the player's setting; scripted runs keep the default).</summary>
    public static bool InvertLook => !KeyBindings.ScriptedDefaults && State.PlayerOptions.InvertLook;

    protected override void Start()
    {
        CursorControl.Lock();
        input = GetComponent<InputData>();
        inputGamepad = GetComponent<InputGamepad>();
        screenInch = ScreenInches(Screen.Width, Screen.Height, Screen.Dpi);
    }

    /// <summary>Screen diagonal in inches; an implausible reported dpi (under 25 or over 1000) counts as 150.</summary>
    public static float ScreenInches(int width, int height, float dpi)
    {
        if (dpi > 1000f || dpi < 25f) dpi = 150f;
        return MathF.Sqrt((float)width * width + (float)height * height) / dpi;
    }

    protected override void OnEnable() => firstInput = false;

    protected override void Update()
    {
        if (input is null || inputGamepad is null) return;
        // Read the pad here too so this frame's presses are seen whatever order the two run in.
        inputGamepad.Read();

        if (radioCanvas is not null && chatCanvas is not null && (radioCanvas.ActiveSelf || chatCanvas.ActiveSelf))
        {
            if (chatCanvas.ActiveSelf && chatTextInput is not null)
            {
                chatTextInput.ActivateInputField();
                chatTextInput.CaretPosition = chatTextInput.Value.Length;
            }
            inputGamepad.movement = Vector3.Zero;
            input.direction = Vector3.Zero;
            input.ResetInput();
            return;
        }

        TouchLook();
        Keyboard();
        Direction();
        ReleaseCheck();
        GamepadJump();
        GamepadRun();
    }

    private void TouchLook()
    {
        var i = input!;
        t_delta = Vector2.Zero;
        var half = Screen.Width / 2;
        foreach (var touch in Input.Touches)
        {
            if (touch.Position.X < half) continue;
            t_delta = touch.DeltaPosition;
        }
        dtl1 = t_delta != Vector2.Zero ? t_delta : Vector2.Zero;
        dtl2 = new Vector2(dtl1.X / Screen.Width, dtl1.Y / Screen.Height);
        dtl3 = dtl2 * screenInch;
        dtl4 = dtl3 * 20f;
        i.look_x = dtl4.X / 3f;
        i.look_y = dtl4.Y / 3f;
        if (i.look_x == 0f && i.look_y == 0f)
        {
            i.look_x = inputGamepad!.rightStickX / 20f;
            i.look_y = inputGamepad.rightStickY / -20f;
        }
        if (InvertLook) i.look_y = -i.look_y;
    }

    private void Keyboard()
    {
        if (chatTextInput is not null && chatTextInput.IsFocused) return;
        // A key being bound in the settings moves nothing.
        if (UiInput.KeysHeld) return;
        var i = input!;
        foreach (var (action, name) in keyButtons)
            if (KeyBindings.Pressed(action)) SetButton(name, true);
        // An action has a key and a pad button: letting go of one while the other is held keeps it.
        foreach (var (action, name) in keyButtons)
            if (KeyBindings.Released(action) && !KeyBindings.Held(action)) SetButton(name, false);

        if (i.fwd || i.left || i.right || i.bck || i.up || i.down || inputGamepad!.movement != Vector3.Zero || KeyBindings.PressedOn(GameAction.Jump, BindDevice.Gamepad))
        {
            if (!KeepCursorFree()) CursorControl.Lock();
            if (!firstInput)
            {
                firstInput = true;
                OnFirstInput.Invoke();
            }
        }
        if (Input.GetKeyDown(Key.Escape)) CursorControl.Free();
    }

    // In the play scene the cursor stays free while a menu panel is up (or cannot be told apart).
    private bool KeepCursorFree()
    {
        if (!SceneNames.IsActive(SceneName.GameScene)) return false;
        if (settingsCanvas is null || scoreboardCanvas is null) return true;
        return settingsCanvas.ActiveSelf || scoreboardCanvas.ActiveSelf;
    }

    private void Direction()
    {
        var i = input!;
        var d = Vector3.Zero;
        if (i.left) d += new Vector3(-1, 0, 0);
        if (i.right) d += new Vector3(1, 0, 0);
        if (i.up) d += new Vector3(0, 1, 0);
        if (i.down) d += new Vector3(0, -1, 0);
        if (i.fwd) d += new Vector3(0, 0, 1);
        if (i.bck) d += new Vector3(0, 0, -1);
        if (inputGamepad!.movement.LengthSquared() >= 1e-10f) d = inputGamepad.movement;
        i.direction = d;
    }

    private void ReleaseCheck()
    {
        if (Input.TouchCount != 0 || Input.AnyKey) return;
        input!.ResetButtons();
        pointerRun = false;
    }

    private void GamepadJump()
    {
        var g = inputGamepad!;
        // The pad's bound jump button; the right bumper and trigger jump too while nothing else is bound to them.
        if (KeyBindings.PressedOn(GameAction.Jump, BindDevice.Gamepad)
            || (g.btn_gamepadRB && !KeyBindings.IsBoundInPlay(Key.GamepadRB))
            || (g.btn_RT && !KeyBindings.IsBoundInPlay(Key.GamepadRT))) input!.jump = true;
    }

    /// <summary>Stick deflection from which the pad runs: a full tilt, as far as a worn stick still reaches.</summary>
    public const float PadRunTilt = 0.9f;

    // Whether the pad asked for running last frame, so that letting go stops a run the pad started (and only that),
    // and whether the on-screen run button is held.
    private bool padRun;
    private bool pointerRun;

    /// <summary>
    /// Pad players run with the stick tilted fully or with the left bumper held; without this a pad cannot reach the
    /// speed the courses' gaps need. Runs after the release check, which clears the buttons while only a stick is held.
    /// </summary>
    private void GamepadRun()
    {
        var g = inputGamepad!;
        var padKey = KeyBindings.Get(GameAction.Run, BindDevice.Gamepad);
        var run = (padKey != Key.None && Input.GetKey(padKey)) || g.movement.LengthSquared() >= PadRunTilt * PadRunTilt;
        var runKey = KeyBindings.Get(GameAction.Run, BindDevice.Keyboard);
        if (run) input!.run = true;
        else if (padRun && !(runKey != Key.None && Input.GetKey(runKey)) && !pointerRun) input!.run = false;
        padRun = run;
    }

    public void PointerDown(string dir)
    {
        if (dir == "run")
        {
            pointerRun = true;
            SetButton("run", true);
            SetButton("fwd", true);
        }
        else SetButton(dir, true);
        if (!firstInput)
        {
            firstInput = true;
            OnFirstInput.Invoke();
        }
        OnPointerDown.Invoke();
    }

    public void PointerUp(string dir)
    {
        if (dir == "run")
        {
            pointerRun = false;
            SetButton("run", false);
            SetButton("fwd", false);
        }
        else SetButton(dir, false);
        OnPointerUp.Invoke();
    }

    private void SetButton(string name, bool value)
    {
        var i = input;
        if (i is null) return;
        switch (name)
        {
            case "left": i.left = value; break;
            case "right": i.right = value; break;
            case "fwd": i.fwd = value; break;
            case "bck": i.bck = value; break;
            case "up": i.up = value; break;
            case "down": i.down = value; break;
            case "jump": i.jump = value; break;
            case "run": i.run = value; break;
        }
    }

    public void ResetInputData() => input?.ResetInput();

    public void ResetVars()
    {
        t_delta = dtl1 = dtl2 = dtl3 = dtl4 = Vector2.Zero;
    }
}
