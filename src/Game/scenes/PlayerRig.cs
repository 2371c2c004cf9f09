using System.Numerics;
using Vantor.Engine;
using Vantor.Game.Movement;
using Vantor.Game.State;
using Vantor.Game.Content.Sounds;

namespace Vantor.Game.Scenes;

/// <summary>Builds the player object every play scene uses: capsule, input, movement controller, eye camera and sounds.</summary>
public static class PlayerRig
{
    public sealed record Parts(GameObject Player, FirstPersonController Controller, CharacterController Capsule, InputData Input, InputManager Manager, Camera Camera);

    private static AudioClip[]? footsteps;
    private static AudioClip? jump, land;

    public static Parts Build(Scene scene, Vector3 position, float yaw = 0f)
    {
        var player = new GameObject("Player", scene) { Tag = "Player" };
        if (Layers.NameToLayer(GameLayers.Player) is var l && l >= 0) player.Layer = l;
        player.Transform.Position = position;
        player.Transform.Rotation = MathUtil.FromEuler(0f, yaw, 0f);

        var capsule = player.AddComponent<CharacterController>();
        capsule.Radius = MovementTuning.CapsuleRadius;
        capsule.Height = MovementTuning.CapsuleHeight;
        capsule.SlopeLimit = MovementTuning.SlopeLimit;
        capsule.StepOffset = MovementTuning.StepOffset;
        capsule.SkinWidth = MovementTuning.SkinWidth;
        var audio = player.AddComponent<AudioSource>();
        audio.Volume = 0.6f;

        // The input lives on a child so the play scene can switch input off between attempts without touching the body.
        var inputGo = GameObject.Create("PlayerInput", player.Transform);
        var input = inputGo.AddComponent<InputData>();
        inputGo.AddComponent<InputGamepad>();
        var manager = inputGo.AddComponent<InputManager>();

        var eye = GameObject.Create("Main Camera", player.Transform, new Vector3(0f, MovementTuning.EyeHeight, 0f));
        eye.Tag = "MainCamera";
        var cam = eye.AddComponent<Camera>();
        cam.FieldOfView = PlayerOptions.FieldOfView;
        eye.AddComponent<FieldOfViewSetting>();
        cam.NearClipPlane = 0.05f;
        cam.FarClipPlane = 600f;
        eye.AddComponent<AudioListener>();
        // Body and eye move in physics steps and are drawn blended between them; the look turns them every frame.
        player.AddComponent<InterpolatedTransform>().Rotation = false;
        eye.AddComponent<InterpolatedTransform>().Rotation = false;

        var fpc = player.AddComponent<FirstPersonController>();
        fpc.Prefs = SharedAssets.Get<PrefsSO>();
        fpc.input = input;
        fpc.m_IsWalking = true;
        fpc.m_WalkSpeed = MovementTuning.WalkSpeed;
        fpc.m_RunSpeed = MovementTuning.RunSpeed;
        fpc.m_RunstepLenghten = MovementTuning.RunstepLenghten;
        fpc.m_JumpSpeed = MovementTuning.JumpSpeed;
        fpc.m_StickToGroundForce = MovementTuning.StickToGroundForce;
        fpc.m_GravityMultiplier = MovementTuning.GravityMultiplier;
        fpc.m_StepInterval = MovementTuning.StepInterval;
        fpc.m_UseFovKick = true;
        fpc.m_FovKick.FOVIncrease = MovementTuning.FovKickIncrease;
        fpc.m_FovKick.TimeToIncrease = 0.25f;
        fpc.m_FovKick.TimeToDecrease = 0.25f;
        fpc.m_UseHeadBob = true;
        fpc.m_HeadBob.HorizontalBobRange = MovementTuning.HeadBobRange;
        fpc.m_HeadBob.VerticalBobRange = MovementTuning.HeadBobRange;
        fpc.m_JumpBob.BobAmount = MovementTuning.LandBobAmount;
        fpc.m_FootstepSounds = Footsteps();
        fpc.m_JumpSound = jump ??= AudioClip.FromSamples("jump", SoundSynth.Jump(), 1, SoundSynth.SampleRate);
        fpc.m_LandSound = land ??= AudioClip.FromSamples("land", SoundSynth.Land(), 1, SoundSynth.SampleRate);
        OnScreenControlsRig.Build(manager);
        return new Parts(player, fpc, capsule, input, manager, cam);
    }

    private static AudioClip[] Footsteps()
    {
        footsteps ??= Enumerable.Range(0, 4).Select(i => AudioClip.FromSamples("footstep" + i, SoundSynth.Footstep(i), 1, SoundSynth.SampleRate)).ToArray();
        // Each controller reorders its own list as it plays, so it gets its own copy.
        return footsteps.ToArray();
    }
}
