using System.Numerics;
using Vantor.Engine;
using Vantor.Game.Movement;
using Vantor.Game.State;
using Vantor.Game.Content.Sounds;

namespace Vantor.Game.Scenes;

/// <summary>Builds the player object every play scene uses: the rules' body (<see cref="PlayerBody"/>) with the eye camera, input devices and sounds.</summary>
public static class PlayerRig
{
    /// <summary>
    /// Handles to what Build created, so callers need not search the hierarchy; AddTo reads Player,
    /// Controller and Capsule from here.
    /// </summary>
    public sealed record Parts(GameObject Player, FirstPersonController Controller, CharacterController Capsule, InputData Input, InputManager Manager, Camera Camera);

    private static readonly RunValue<AudioClip[]?> footsteps = new(() => null);
    private static readonly RunValue<AudioClip?> jump = new(() => null);
    private static readonly RunValue<AudioClip?> land = new(() => null);

    public static Parts Build(Scene scene, Vector3 position, float yaw = 0f)
    {
        // The rules' body (capsule, input, eye, controller), with the game's devices, camera and sounds added.
        InputManager? manager = null;
        Camera? cam = null;
        var body = PlayerBody.Build(scene, position, yaw, (player, input, eye) =>
        {
            var audio = player.AddComponent<AudioSource>();
            audio.Volume = 0.6f;
            input.GameObject.AddComponent<InputGamepad>();
            manager = input.GameObject.AddComponent<InputManager>();
            eye.Tag = "MainCamera";
            cam = eye.AddComponent<Camera>();
            cam.FieldOfView = PlayerOptions.FieldOfView;
            eye.AddComponent<FieldOfViewSetting>();
            cam.NearClipPlane = 0.05f;
            cam.FarClipPlane = 600f;
            eye.AddComponent<AudioListener>();
            // Body and eye move in physics steps and are drawn blended between them; the look turns them every frame.
            player.AddComponent<InterpolatedTransform>().Rotation = false;
            eye.AddComponent<InterpolatedTransform>().Rotation = false;
        });
        var (player, capsule, input) = (body.Player, body.Capsule, body.Input);
        var fpc = body.Controller;
        fpc.Prefs = PrefsSO.i;
        fpc.m_UseFovKick = true;
        fpc.m_FovKick.FOVIncrease = MovementTuning.FovKickIncrease;
        fpc.m_FovKick.TimeToIncrease = 0.25f;
        fpc.m_FovKick.TimeToDecrease = 0.25f;
        fpc.m_UseHeadBob = true;
        fpc.m_HeadBob.HorizontalBobRange = MovementTuning.HeadBobRange;
        fpc.m_HeadBob.VerticalBobRange = MovementTuning.HeadBobRange;
        fpc.m_JumpBob.BobAmount = MovementTuning.LandBobAmount;
        fpc.m_FootstepSounds = Footsteps();
        fpc.m_JumpSound = jump.Value ??= AudioClip.FromSamples("jump", SoundSynth.Jump(), 1, SoundSynth.SampleRate);
        fpc.m_LandSound = land.Value ??= AudioClip.FromSamples("land", SoundSynth.Land(), 1, SoundSynth.SampleRate);
        OnScreenControlsRig.Build(manager!);
        return new Parts(player, fpc, capsule, input, manager!, cam!);
    }

    private static AudioClip[] Footsteps()
    {
        footsteps.Value ??= Enumerable.Range(0, 4).Select(i => AudioClip.FromSamples("footstep" + i, SoundSynth.Footstep(i), 1, SoundSynth.SampleRate)).ToArray();
        // Each controller reorders its own list as it plays, so it gets its own copy.
        return footsteps.Value.ToArray();
    }
}
