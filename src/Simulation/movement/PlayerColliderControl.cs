using System.Globalization;
using System.Numerics;
using Vantor.Engine;

namespace Vantor.Simulation.Movement;

/// <summary>
/// On the player: tells the play session what the player touched and when it fell below the map. The role of a
/// trigger volume comes from its object's layer name ("zemin" also as a tag), so map objects need no scripts.
/// </summary>
public sealed class PlayerColliderControl : Component, ITriggerHandler
{
    public const string ZeminName = "zemin";
    public const string BitisLayer = "bitis";
    public const string CheckpointLayer = "checkpoint";
    /// <summary>Physics steps that must pass between two portal events.</summary>
    public const int PortalStepGuard = 5;

    public FirstPersonController? fpsController;
    /// <summary>The fall line: the player is down below this height.</summary>
    public double resetY = -25;
    /// <summary>Margin below the map's lowest point.</summary>
    public float spaceY = 10f;
    public readonly GameEvent OnPlayerDown = new();
    public readonly GameEvent OnLavelComplete = new();
    public readonly MyVector3Event OnCheckpointSave = new();
    public readonly PortalEvent OnPortalTeleport = new();
    /// <summary>Physics step of the last portal event (far in the past at first, so the first portal always counts).</summary>
    public long lastTeleported = long.MinValue / 2;

    protected override void Start()
    {
        fpsController ??= GetComponent<FirstPersonController>();
    }

    /// <summary>Physics steps between two reports while the player stays below the fall line (a second).</summary>
    public const int DownRepeatSteps = 50;

    // Physics step of the last report from below the line.
    internal long lastDownStep = long.MinValue / 2;

    // The fall line is checked after every physics step, so a fall is seen at the same step at any frame rate;
    // below it the report comes at once, then once a second while the player stays there.
    protected override void LateFixedUpdate()
    {
        if (!(resetY > Transform.Position.Y)) return;
        var step = Time.FixedStepCount;
        if (step - lastDownStep < DownRepeatSteps) return;
        lastDownStep = step;
        ResetControl();
    }

    /// <summary>Lowers the fall line to <paramref name="y"/> − <see cref="spaceY"/>; it never rises.</summary>
    public void SetResetY(double y)
    {
        var line = y - spaceY;
        if (line < resetY) resetY = line;
    }

    // Called below the line only.
    private void ResetControl()
    {
        var h = Transform.Position.Y;
        Log.Info("OnPlayerDown.Invoke(); resetControl: " + h.ToString(CultureInfo.InvariantCulture) + " " + resetY.ToString(CultureInfo.InvariantCulture));
        OnPlayerDown.Invoke();
    }

    /// <summary>Forgets the last portal and the last report from below the line (a new run begins).</summary>
    public void ResetGuards()
    {
        lastTeleported = long.MinValue / 2;
        lastDownStep = long.MinValue / 2;
    }

    /// <summary>
    /// How far into the step now running the player's capsule entered <paramref name="volume"/>, from where the step
    /// began (0 when it began inside, 1 when the path only touched it at the end).
    /// </summary>
    public float EntryFraction(Collider volume)
    {
        var fpc = fpsController;
        if (fpc is null) return 1f;
        var b = volume.Bounds;
        var cc = fpc.m_CharacterController;
        var ext = new Vector3(cc?.Radius ?? MovementTuning.CapsuleRadius, (cc?.Height ?? MovementTuning.CapsuleHeight) * 0.5f, cc?.Radius ?? MovementTuning.CapsuleRadius);
        var min = b.Min - ext;
        var max = b.Max + ext;
        var p0 = fpc.stepStartPosition;
        var d = Transform.Position - p0;
        float t0 = 0f, t1 = 1f;
        for (var axis = 0; axis < 3; axis++)
        {
            var p = axis == 0 ? p0.X : axis == 1 ? p0.Y : p0.Z;
            var v = axis == 0 ? d.X : axis == 1 ? d.Y : d.Z;
            var lo = axis == 0 ? min.X : axis == 1 ? min.Y : min.Z;
            var hi = axis == 0 ? max.X : axis == 1 ? max.Y : max.Z;
            if (MathF.Abs(v) < 1e-9f)
            {
                if (p < lo || p > hi) return 1f;
                continue;
            }
            var a = (lo - p) / v;
            var c = (hi - p) / v;
            if (a > c) (a, c) = (c, a);
            t0 = MathF.Max(t0, a);
            t1 = MathF.Min(t1, c);
            if (t0 > t1) return 1f;
        }
        return Math.Clamp(t0, 0f, 1f);
    }

    /// <summary>The entry fraction of the last finish reported (see <see cref="EntryFraction"/>).</summary>
    public float lastFinishFraction = 1f;

    /// <summary>True for the portal layers "portal1" … "portal5".</summary>
    public static bool LayerKontrol(string layer)
        => layer is "portal1" or "portal2" or "portal3" or "portal4" or "portal5";

    void ITriggerHandler.OnTriggerEnter(Collider other)
    {
        var go = other.GameObject;
        var layer = go.LayerName;
        // Each role that matches acts, in this order (a finish tagged as a hazard reports down, then complete).
        if (layer == ZeminName || go.Tag == ZeminName)
        {
            Log.Info("OnPlayerDown.Invoke();");
            OnPlayerDown.Invoke();
        }
        if (layer == BitisLayer)
        {
            lastFinishFraction = EntryFraction(other);
            Log.Info("OnLavelComplete.Invoke();");
            OnLavelComplete.Invoke();
        }
        if (layer == CheckpointLayer)
        {
            Log.Info("OnCheckpointSave.Invoke();");
            OnCheckpointSave.Invoke(go.Transform.Position, Transform.LocalRotation);
        }
        if (LayerKontrol(layer))
        {
            var step = Time.FixedStepCount;
            if (step - lastTeleported < PortalStepGuard) return;
            lastTeleported = step;
            Log.Info("OnPortalTeleport.Invoke();");
            OnPortalTeleport.Invoke(go.Transform.Position, layer);
        }
    }

    /// <summary>Puts the player back at the start box, at rest and looking level the way the box faces.</summary>
    public void Respawn()
    {
        fpsController?.ResetSpeed();
        if (!BaslangicKutu.PutPlayer(Transform, fpsController?.m_MouseLook))
        {
            Log.Warning("Respawn: no start box in the scene");
            return;
        }
        if (fpsController is null) return;
        fpsController.forceInputZ = false;
        fpsController.forceZSpeed = 1f;
        fpsController.GetComponent<PlayerFakeForce>()?.Reset();
    }

    /// <summary>Stops a rigid body on the player's object, if it has one.</summary>
    public void HizSifirla()
    {
        var rb = GetComponent<Rigidbody>();
        if (rb is null) return;
        rb.Velocity = Vector3.Zero;
        rb.AngularVelocity = Vector3.Zero;
    }
}
