/*
 * Feeds simulated keys, sticks, triggers and fingers to the player's input handling on a headless
 * test floor, then checks the resulting input flags, look values and capsule speed. Device input
 * set through the harness is only handed over when the next frame polls it, so a step has to come
 * between setting it and asserting on it. Calls made straight to the manager, such as PointerDown
 * and PointerUp, change the flags at once and are checked without a step.
 */
using System.Numerics;
using Vantor.Engine;
using Vantor.Game.Movement;
using Vantor.Game.Scenes;

namespace Vantor.Game.Tests.Movement;

public class InputTests
{
    [Fact]
    public void KeysGiveAnUnnormalisedDirectionAndAStickReplacesIt()
    {
        using var p = new PlayerHarness();
        p.Keys.Press(Key.W);
        p.Keys.Press(Key.D);
        p.Step();
        // W and D together give a vector about 1.41 long; scaling it to length 1 would fail here.
        Assert.Equal(new Vector3(1, 0, 1), p.Rig.Input.direction);
        Assert.Equal((0f, 0f), (p.Rig.Input.look_x, p.Rig.Input.look_y)); // no touch, no stick: exactly zero
        // The keys stay held, so a negative X proves replacement: adding the stick to D would give
        // 1 - 0.6 = 0.4.
        p.Keys.LeftStick = new Vector2(-0.6f, -0.8f); // left and forward
        p.Step(2);
        var d = p.Rig.Input.direction;
        Assert.True(d.X < -0.3f && d.Z > 0.3f && d.Y == 0f, $"stick direction {d}");
    }

    [Fact]
    public void AShownChatOrRadioPanelBlocksAllInput()
    {
        using var p = new PlayerHarness();
        var m = p.Rig.Manager;
        // The radio panel exists but is inactive, so the shown chat panel alone has to do the
        // blocking.
        m.radioCanvas = new GameObject("radio");
        m.radioCanvas.SetActive(false);
        m.chatCanvas = new GameObject("chat");
        p.Keys.Press(Key.W);
        p.Keys.Press(Key.Space);
        // The finger lands in the right half and then moves 100 pixels, which would turn the view
        // if input were not blocked.
        p.Keys.Finger(0, new Vector2(1000, 300));
        p.Step();
        p.Keys.Finger(0, new Vector2(1100, 340));
        p.Step(3);
        var i = p.Rig.Input;
        Assert.Equal(Vector3.Zero, i.direction);
        Assert.False(i.fwd || i.jump);
        Assert.Equal((0f, 0f), (i.look_x, i.look_y));
        Assert.Equal(0f, p.HorizontalSpeed, 3);
    }

    [Fact]
    public void OnlyFingersOnTheRightHalfLookAndTheLaterOneWins()
    {
        using var p = new PlayerHarness();
        var i = p.Rig.Input;
        p.Keys.Finger(1, new Vector2(200, 300)); // left half
        p.Step();
        p.Keys.Finger(1, new Vector2(300, 300));
        p.Step();
        Assert.Equal(0f, i.look_x);

        // Look comes from movement between frames, so both fingers need one frame at their
        // starting points before they move.
        p.Keys.Finger(2, new Vector2(900, 300));
        p.Keys.Finger(3, new Vector2(1000, 300));
        p.Step();
        p.Keys.Finger(2, new Vector2(950, 300)); // +50
        p.Keys.Finger(3, new Vector2(900, 300)); // -100, later in the list
        p.Step();
        var inch = p.Rig.Manager.screenInch;
        // Only finger 3 counts: -100 of 1280 pixels gives about -0.52 times the screen inches.
        // Summing both fingers would give half of that, and finger 2 alone a positive value.
        Assert.Equal(-100f / 1280f * inch * 20f / 3f, i.look_x, 4);
    }

    [Fact]
    public void FirstInputIsRaisedOncePerEnablingByMovementNotBySpaceAlone()
    {
        using var p = new PlayerHarness();
        var m = p.Rig.Manager;
        var count = 0;
        m.OnFirstInput.AddListener(() => count++);
        p.Keys.Press(Key.Space);
        p.Step(3);
        Assert.Equal(0, count);
        p.Keys.Press(Key.W);
        p.Step(3);
        p.Keys.Release(Key.W);
        p.Step();
        p.Keys.Press(Key.A);
        p.Step(2);
        // W raised the event once; letting go and pressing A does not raise it again.
        Assert.Equal(1, count);

        // Switching the manager off and on arms the event again. A is released and a frame stepped
        // before S, so the second count comes from a fresh press.
        m.Enabled = false;
        m.Enabled = true;
        p.Keys.Release(Key.A);
        p.Step();
        p.Keys.Press(Key.S);
        p.Step(2);
        Assert.Equal(2, count);

        m.firstInput = false;
        m.PointerDown("jump"); // any on-screen button counts
        Assert.Equal(3, count);
        Assert.True(p.Rig.Input.jump);
    }

    [Fact]
    public void OnScreenButtonsHoldUntilReleasedOrUntilNoFingerIsLeft()
    {
        using var p = new PlayerHarness();
        var i = p.Rig.Input;
        var downs = 0;
        p.Rig.Manager.OnPointerDown.AddListener(() => downs++);
        // Some finger has to be down while a button is held, because held buttons are dropped once
        // no finger is left.
        p.Keys.Finger(0, new Vector2(200, 100));
        p.Step();
        p.Rig.Manager.PointerDown("run");
        p.Step(3);
        Assert.True(i.run && i.fwd, "run holds run and forward");
        p.Rig.Manager.PointerUp("run");
        Assert.False(i.run || i.fwd);
        p.Rig.Manager.PointerDown("left");
        p.Rig.Manager.PointerDown("nonsense");
        // Run, left and the unknown name each raise the event, while PointerUp adds nothing.
        Assert.Equal(3, downs);
        p.Step();
        Assert.True(i.left);
        p.Keys.Lift(0); // the release event was lost with the finger
        p.Step(2);
        Assert.False(i.left);
    }

    [Fact]
    public void GamepadAButtonAndTriggerJump()
    {
        using var p = new PlayerHarness();
        var i = p.Rig.Input;
        p.Keys.Press(Key.GamepadA);
        p.Step();
        Assert.True(i.jump);
        // Jump must be seen to drop before the trigger is pulled, so that the last check can only
        // be met by the trigger.
        p.Keys.Release(Key.GamepadA);
        p.Step(2);
        Assert.False(i.jump);
        p.Keys.RightTrigger = 0.8f;
        p.Step(2);
        Assert.True(i.jump);
    }

    /// <summary>A pad runs with the stick fully tilted or the left bumper held; letting go walks again, unless Shift is held.</summary>
    [Fact]
    public void GamepadRunsAtFullTiltOrWithTheLeftBumper()
    {
        using var p = new PlayerHarness();
        var i = p.Rig.Input;
        // Moves 12 units along x from the spawn point before the speeds are measured.
        p.Place(TestFloorScene.Spawn + new Vector3(12f, 0f, 0f));
        p.Keys.LeftStick = new Vector2(0f, -0.6f);
        p.Step(10);
        Assert.False(i.run);
        // Speed follows the tilt: 0.6 of the way gives 0.6 of walking speed, and the same share of
        // running speed with the bumper further down.
        Assert.InRange(p.HorizontalSpeed, 0.6f * MovementTuning.WalkSpeed - 0.05f, 0.6f * MovementTuning.WalkSpeed + 0.05f);
        // Its length is about 1.004 although each axis reads only 0.71, so full tilt has to be
        // judged by length and not by a single axis.
        p.Keys.LeftStick = new Vector2(0.71f, -0.71f); // full tilt on the diagonal
        p.Step(10);
        Assert.True(i.run);
        Assert.InRange(p.HorizontalSpeed, MovementTuning.RunSpeed - 0.1f, MovementTuning.RunSpeed + 0.05f);
        p.Keys.LeftStick = new Vector2(0f, -0.6f);
        p.Step(2);
        Assert.False(i.run);
        p.Keys.Press(Key.GamepadLB);
        p.Step(10);
        Assert.True(i.run);
        Assert.InRange(p.HorizontalSpeed, 0.6f * MovementTuning.RunSpeed - 0.05f, 0.6f * MovementTuning.RunSpeed + 0.05f);
        // Both changes are queued for the same poll, so Shift takes over from the bumper without a
        // frame in which neither is held.
        p.Keys.Press(Key.LeftShift);
        p.Keys.Release(Key.GamepadLB);
        p.Step(2);
        Assert.True(i.run, "Shift still held");
        p.Keys.Release(Key.LeftShift);
        p.Step(2);
        Assert.False(i.run);
    }

    [Fact]
    public void InThePlaySceneAShownScoreboardKeepsTheCursorFree()
    {
        // The scene name matters here, since the cursor rule under test belongs to the play scene.
        using var p = new PlayerHarness(nameof(Vantor.Game.State.SceneName.GameScene));
        var m = p.Rig.Manager;
        m.settingsCanvas = new GameObject("settings");
        m.settingsCanvas.SetActive(false);
        m.scoreboardCanvas = new GameObject("scoreboard");
        // Starts with a free cursor. W stays held throughout, so hiding the scoreboard is the only
        // change before the cursor locks.
        p.Rig.Controller.m_MouseLook.SetCursorLock(false);
        p.Keys.Press(Key.W);
        p.Step(3);
        Assert.Equal(CursorLockMode.None, Cursor.LockState);
        m.scoreboardCanvas.SetActive(false);
        p.Step(2);
        Assert.Equal(CursorLockMode.Locked, Cursor.LockState);
    }

    /// <summary>
    /// Reported values of 0, 24.9 and 2000 fall back to 150, while 96 and 1000 are used as they
    /// are. The 1920 by 1080 diagonal is about 2203 pixels, which makes 14.7 inches at 150 and 22.9
    /// at 96.
    /// </summary>
    [Theory]
    [InlineData(0f, 150f)]
    [InlineData(2000f, 150f)]
    [InlineData(24.9f, 150f)]
    [InlineData(96f, 96f)]
    [InlineData(1000f, 1000f)]
    public void ImplausibleDpiCountsAs150(float reported, float used)
        => Assert.Equal(MathF.Sqrt(1920f * 1920f + 1080f * 1080f) / used, InputManager.ScreenInches(1920, 1080, reported), 4);
}

/// <summary>
/// The finger has to hit the button's own rectangle here, so the whole way from a raw touch through
/// the interface to the input flag is covered.
/// </summary>
public class OnScreenButtonTouchTests
{
    [Fact]
    public void AFingerOnAnOnScreenButtonHoldsItUntilLifted()
    {
        using var run = RunContext.Enter();
        // Set before the harness loads the scene in which the button is looked up, and put back in
        // the finally block so that later tests do not inherit a touch screen.
        PlatformInfo.HasTouchScreen = true;
        try
        {
            using var p = new PlayerHarness();
            var button = GameObject.Find("btn_fwd")!.GetComponent<Vantor.Engine.UI.UiRect>()!;
            var c = button.ScreenRect.Center;
            // Touches count from the bottom-left of the screen, the interface from the top-left.
            p.Keys.Finger(5, new System.Numerics.Vector2(c.X, Vantor.Engine.Rendering.UiScreen.Height - c.Y));
            p.Step(3);
            Assert.True(p.Rig.Input.fwd, "the finger holds forward");
            Assert.True(p.HorizontalSpeed > 1f, "and the player walks");
            p.Keys.Lift(5);
            p.Step(2);
            Assert.False(p.Rig.Input.fwd);
        }
        finally { PlatformInfo.HasTouchScreen = false; }
    }
}
