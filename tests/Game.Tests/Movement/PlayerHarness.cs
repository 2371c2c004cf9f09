using System.Numerics;
using Vantor.Engine;
using Vantor.Game.Movement;
using Vantor.Game.Scenes;

namespace Vantor.Game.Tests.Movement;

/// <summary>Input written by a test: presses and releases queued for the next frame; sticks, look and fingers held as set.</summary>
public sealed class TestInputBackend : IInputBackend
{
    private readonly List<Action<InputState>> next = new();
    private readonly Dictionary<int, Vector2> fingers = new();
    private readonly List<int> lifted = new();
    /// <summary>As the device reports it: y grows downward, so (0, -1) pushes forward.</summary>
    public Vector2 LeftStick;
    public Vector2 Look;
    public float RightTrigger;

    public void Press(Key k) => next.Add(s => s.SetKey(k, true));

    public void Release(Key k) => next.Add(s => s.SetKey(k, false));

    public void Finger(int id, Vector2 at) => fingers[id] = at;

    public void Lift(int id)
    {
        if (fingers.Remove(id)) lifted.Add(id);
    }

    public void Poll(InputState state, int frame)
    {
        foreach (var a in next) a(state);
        next.Clear();
        state.LeftStick = LeftStick;
        state.RightTrigger = RightTrigger;
        state.MouseDelta += Look;
        foreach (var (id, at) in fingers) state.SetTouch(id, at);
        foreach (var id in lifted) state.EndTouch(id);
        lifted.Clear();
    }
}

/// <summary>The test floor played headless, with the player's parts at hand.</summary>
public sealed class PlayerHarness : IDisposable
{
    public TestEnv Env { get; } = new();
    public TestInputBackend Keys { get; } = new();
    public PlayerRig.Parts Rig { get; }

    /// <param name="sceneName">The name the test floor is loaded under (some input rules depend on it).</param>
    public PlayerHarness(string sceneName = nameof(CheckScene.TestFloor))
    {
        Env.H.Input.AddBackend(Keys);
        Env.H.Runtime.Scenes.Register(sceneName, TestFloorScene.Build);
        Env.H.Runtime.Scenes.Load(sceneName);
        var player = GameObject.FindWithTag("Player")!;
        Rig = new PlayerRig.Parts(player, player.GetComponent<FirstPersonController>()!, player.GetComponent<CharacterController>()!,
            player.GetComponentInChildren<InputData>()!, player.GetComponentInChildren<InputManager>()!, Camera.Main!);
        Step(5); // settle on the floor
    }

    public FirstPersonController Fpc => Rig.Controller;

    public Vector3 Position => Rig.Player.Transform.Position;

    public Vector3 Velocity => Rig.Capsule.Velocity;

    public float HorizontalSpeed => new Vector2(Velocity.X, Velocity.Z).Length();

    public void Step(int frames = 1) => Env.H.Step(frames);

    /// <summary>Steps until the condition holds; false after <paramref name="maxFrames"/>.</summary>
    public bool StepUntil(Func<bool> done, int maxFrames = 600) => Env.H.StepUntil(done, maxFrames);

    /// <summary>Places the player (capsule centre) and faces it along a yaw.</summary>
    public void Place(Vector3 at, float yaw = 0f)
    {
        Rig.Player.Transform.Position = at;
        Fpc.m_MouseLook.SetLook(MathUtil.FromEuler(0, yaw, 0), Quaternion.Identity);
        Fpc.ResetSpeed();
        Step(3);
    }

    public void Dispose() => Env.Dispose();
}
