/*
 * Steps a Headless runtime frame by frame to test input, audio, animator parameters and camera
 * effects. Input tests parse a text script of frame:action entries into a backend, step the
 * runtime, and read the static Input class after a step. Audio and effect tests attach components
 * to game objects, start a sound or a coroutine, and step past its duration, counting 60 frames to
 * the second. Input, Time and Cursor are static, so the runtime has to exist before they are read
 * or set.
 */
using System.Numerics;

namespace Vantor.Engine.Tests.Graphics;

public sealed class InputAxesTests
{
    /// <summary>
    /// Adds the backend before any step, so entries for frame 1 are still ahead: the first Step()
    /// is frame 1. The caller disposes the runtime.
    /// </summary>
    private static Headless WithScript(string script)
    {
        var h = new Headless();
        h.Input.AddBackend(new ScriptedInputBackend(InputScript.Parse(script)));
        return h;
    }

    [Fact]
    public void A_scripted_key_press_is_seen_as_pressed_on_its_frame_only()
    {
        // Down on frame 3 and up on frame 5: the key counts as held on 3 and 4 but no longer on
        // the release frame.
        using var h = WithScript("3:+Space;5:-Space");
        var seen = new List<(int, bool, bool, bool)>();
        for (var i = 0; i < 6; i++)
        {
            h.Step();
            seen.Add((Time.FrameCount, Input.GetKeyDown(Key.Space), Input.GetKey(Key.Space), Input.GetKeyUp(Key.Space)));
        }
        Assert.Equal(new[] { 3 }, seen.Where(s => s.Item2).Select(s => s.Item1));
        Assert.Equal(new[] { 3, 4 }, seen.Where(s => s.Item3).Select(s => s.Item1));
        Assert.Equal(new[] { 5 }, seen.Where(s => s.Item4).Select(s => s.Item1));
    }

    [Fact]
    public void Mouse_movement_reaches_the_right_stick_axes_only_while_the_cursor_is_locked()
    {
        // The look on frame 2 arrives unlocked and must read 0. After locking, four steps end on
        // frame 6, whose look is read. The look on frame 7 comes after unlocking and must read 0
        // again.
        using var h = WithScript("2:look 10 -5;6:look 10 -5;7:look 10 -5");
        h.Step(2);
        Assert.Equal(0f, Input.GetAxis("RightStickHorizontal"));
        Cursor.LockState = CursorLockMode.Locked;
        h.Step(4); // frame 6: locked for more than a frame
        Assert.Equal(10 * InputAxes.MouseLookScale, Input.GetAxis("RightStickHorizontal"), 5);
        Assert.Equal(-5 * InputAxes.MouseLookScale, Input.GetAxis("RightStickVertical"), 5);
        Cursor.LockState = CursorLockMode.None;
        h.Step();
        Assert.Equal(0f, Input.GetAxis("RightStickHorizontal"));
    }

    [Fact]
    public void Sticks_triggers_and_face_buttons_map_to_the_named_axes_and_buttons()
    {
        using var h = WithScript("1:stick left 0.1 -0.8;1:stick right 1 0;1:trigger 0.7;2:+GamepadA;2:+GamepadRB");
        h.Step();
        Assert.Equal(0f, Input.GetAxis("Horizontal")); // inside the dead zone
        Assert.Equal(0.8f, Input.GetAxis("Vertical"), 5); // pushed up reads positive
        Assert.Equal(0.7f, Input.GetAxis("Axis3"), 5);
        // Read after one frame with the stick already fully right, so it has left 0 but not yet
        // reached 1; 30 more frames let it settle.
        var first = Input.GetAxis("RightStickHorizontal");
        h.Step(30);
        Assert.InRange(first, 0.01f, 0.99f); // smoothed
        Assert.Equal(1f, Input.GetAxis("RightStickHorizontal"), 3);
        // The buttons went down on frame 2 and this is frame 31, so they are held but no longer
        // newly pressed.
        Assert.False(Input.GetButtonDown("Fire1"));
        Assert.True(Input.GetButton("Fire1") && Input.GetButton("Gamepad_RB") && !Input.GetButton("Fire2"));
    }

    [Fact]
    public void Touches_report_began_moved_stationary_and_ended_with_their_movement()
    {
        using var h = WithScript("1:touch 4 100 50;2:touch 4 130 40;4:untouch 4");
        var phases = new List<(TouchPhase, Vector2)>();
        for (var i = 0; i < 5; i++)
        {
            h.Step();
            // A lifted touch is still listed on its Ended frame and gone on the next, so the fifth
            // step adds nothing and four phases remain.
            if (Input.TouchCount > 0) phases.Add((Input.GetTouch(0).Phase, Input.GetTouch(0).DeltaPosition));
        }
        Assert.Equal(new[] { TouchPhase.Began, TouchPhase.Moved, TouchPhase.Stationary, TouchPhase.Ended }, phases.Select(p => p.Item1));
        Assert.Equal(new Vector2(30, -10), phases[1].Item2);
        Assert.Equal(0, Input.TouchCount);
    }

    /// <summary>
    /// The cases fail for different reasons: an unknown stick, an id that is not a number, and a
    /// missing value.
    /// </summary>
    [Theory]
    [InlineData("1:stick middle 0 0")]
    [InlineData("1:touch x 1 2")]
    [InlineData("1:trigger")]
    public void Malformed_script_actions_are_refused(string script) => Assert.Throws<FormatException>(() => InputScript.Parse(script));
}

public sealed class AudioTests
{
    /// <summary>
    /// The sample count is truncated: 0.25 s gives 5512 samples, a length of 0.24998 s, which is
    /// why lengths are compared to 3 decimals.
    /// </summary>
    private static AudioClip Tone(float seconds) =>
        AudioClip.FromSamples("tone", Enumerable.Range(0, (int)(22050 * seconds)).Select(i => MathF.Sin(i * 0.1f) * 0.5f).ToArray(), 1, 22050);

    [Fact]
    public void Without_a_sound_device_sources_keep_time_stop_loop_and_pause()
    {
        using var h = new Headless();
        var src = new GameObject("s").AddComponent<AudioSource>();
        src.Clip = Tone(0.5f);
        src.Play();
        h.Step(20);
        Assert.True(src.IsPlaying);
        h.Step(15); // 35 frames of 1/60 s > 0.5 s
        Assert.False(src.IsPlaying);

        src.Loop = true;
        src.Play();
        // 60 frames are 1 s, twice the clip, so only looping can keep it playing.
        h.Step(60);
        Assert.True(src.IsPlaying);
        src.Pause();
        var at = src.Time;
        h.Step(10);
        Assert.Equal(at, src.Time);
        // Resumed first, so that the false reading below comes from disabling the source and not
        // from the pause.
        src.UnPause();
        src.Enabled = false;
        Assert.False(src.IsPlaying);
    }

    [Fact]
    public void One_shots_play_over_the_clip_for_their_own_length()
    {
        using var h = new Headless();
        var src = new GameObject("s").AddComponent<AudioSource>();
        src.PlayOneShot(Tone(0.25f));
        // 10 frames are 0.17 s, inside the 0.25 s sound; 20 frames are 0.33 s, past its end. No
        // Clip is set, so only the one-shot can make IsPlaying true.
        h.Step(10);
        Assert.True(src.IsPlaying);
        h.Step(10);
        Assert.False(src.IsPlaying);
        Assert.Equal(0.25f, Tone(0.25f).Length, 3);
    }
}

public sealed class AnimatorAndEffectsTests
{
    [Fact]
    public void Animator_parameters_keep_their_kind_and_triggers_are_read_once()
    {
        using var h = new Headless();
        var a = new GameObject("a").AddComponent<Animator>();
        a.SetBool("isFalling", true);
        a.SetFloat("speed", 3.5f);
        a.SetInteger("kind", 2);
        a.SetTrigger("jump");
        a.SetFloat("isFalling", 1f); // wrong kind: refused with a warning
        Assert.True(a.GetBool("isFalling"));
        Assert.Equal((3.5f, 2), (a.GetFloat("speed"), a.GetInteger("kind")));
        Assert.True(a.ConsumeTrigger("jump"));
        Assert.False(a.ConsumeTrigger("jump"));
        // Writing to the clone must leave the source at 3.5, so the two may not share their
        // parameter values.
        var copy = EngineObject.Instantiate(a);
        copy.SetFloat("speed", 1f);
        Assert.Equal(3.5f, a.GetFloat("speed"));
    }

    [Fact]
    public void Landing_bob_dips_to_its_amount_and_comes_back_to_zero()
    {
        using var h = new Headless();
        var owner = new GameObject("o").AddComponent<Animator>();
        var bob = new LerpControlledBob { BobDuration = 0.2f, BobAmount = 0.1f };
        // The bob is a plain object, so a component has to host its coroutine; the Animator serves
        // only as that host.
        owner.StartCoroutine(bob.DoBobCycle());
        var max = 0f;
        for (var i = 0; i < 40; i++)
        {
            h.Step();
            max = Math.Max(max, bob.Offset());
        }
        // The offset is sampled once per frame, so the deepest point may fall between samples;
        // hence a range just below 0.1.
        Assert.InRange(max, 0.09f, 0.1f);
        Assert.Equal(0f, bob.Offset());
    }

    [Fact]
    public void Fov_kick_widens_by_its_increase_and_returns()
    {
        using var h = new Headless();
        var cam = new GameObject("c").AddComponent<Camera>();
        var kick = new FovKick { FOVIncrease = 5f, TimeToIncrease = 0.5f, TimeToDecrease = 0.5f };
        kick.Setup(cam);
        cam.StartCoroutine(kick.FOVKickUp());
        // 40 frames are 0.67 s, past the 0.5 s change, so the view has settled at 60 + 5 = 65.
        h.Step(40);
        Assert.Equal(65f, cam.FieldOfView, 3);
        cam.StartCoroutine(kick.FOVKickDown());
        h.Step(40);
        Assert.Equal(60f, cam.FieldOfView, 3);
    }

    [Fact]
    public void Head_bob_follows_the_speed_and_stays_put_at_zero_speed()
    {
        using var h = new Headless();
        var cam = new GameObject("c").AddComponent<Camera>();
        cam.Transform.LocalPosition = new Vector3(0, 0.8f, 0);
        var bob = new CurveControlledBob();
        bob.Setup(cam, 5f);
        h.Step();
        Assert.Equal(new Vector3(0, 0.8f, 0), bob.DoHeadBob(0));
        // No step runs between these calls, so the bob has to advance with each call for the
        // heights to spread around 0.8.
        var ys = Enumerable.Range(0, 60).Select(_ => bob.DoHeadBob(5f).Y).ToArray();
        Assert.True(ys.Max() > 0.85f && ys.Min() < 0.75f);
    }
}
