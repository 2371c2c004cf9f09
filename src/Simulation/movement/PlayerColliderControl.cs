using System.Globalization;
using System.Numerics;
using Vantor.Engine;

namespace Vantor.Simulation.Movement;

/// <summary>
/// On the player: tells the play session what the player touched and when it fell below the map. The role of a
/// trigger volume comes from its object's layer name ("zemin" also as a tag), so map objects need no scripts.
/// </summary>
public sealed class PlayerColliderControl : Component
{
    public const string ZeminName = "zemin";
    public const string BitisLayer = "bitis";
    public const string CheckpointLayer = "checkpoint";
    /// <summary>Frames that must pass between two portal events.</summary>
    public const int PortalFrameGuard = 6;

    public FirstPersonController? fpsController;
    /// <summary>The fall line: the player is down below this height.</summary>
    public double resetY = -25;
    /// <summary>Margin below the map's lowest point.</summary>
    public float spaceY = 10f;
    public readonly GameEvent OnPlayerDown = new();
    public readonly GameEvent OnLavelComplete = new();
    public readonly MyVector3Event OnCheckpointSave = new();
    public readonly PortalEvent OnPortalTeleport = new();
    /// <summary>Frame number of the last portal event (far in the past at first, so the first portal always counts).</summary>
    public int lastTeleported = int.MinValue / 2;

    protected override void Start()
    {
        fpsController ??= GetComponent<FirstPersonController>();
        InvokeRepeating(ResetControl, 0f, 1f);
    }

    /// <summary>Lowers the fall line to <paramref name="y"/> − <see cref="spaceY"/>; it never rises.</summary>
    public void SetResetY(double y)
    {
        var line = y - spaceY;
        if (line < resetY) resetY = line;
    }

    private void ResetControl()
    {
        var h = Transform.Position.Y;
        if (!(resetY > h)) return;
        Log.Info("OnPlayerDown.Invoke(); resetControl: " + h.ToString(CultureInfo.InvariantCulture) + " " + resetY.ToString(CultureInfo.InvariantCulture));
        OnPlayerDown.Invoke();
    }

    /// <summary>True for the portal layers "portal1" … "portal5".</summary>
    public static bool LayerKontrol(string layer)
        => layer is "portal1" or "portal2" or "portal3" or "portal4" or "portal5";

    protected override void OnTriggerEnter(Collider other)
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
            var frame = Time.FrameCount;
            if (frame - lastTeleported < PortalFrameGuard) return;
            lastTeleported = frame;
            Log.Info("OnPortalTeleport.Invoke();");
            OnPortalTeleport.Invoke(go.Transform.Position, layer);
        }
    }

    /// <summary>Puts the player back at the start box, at rest and looking level the way the box faces.</summary>
    public void Respawn()
    {
        fpsController?.ResetSpeed();
        var box = BaslangicKutu.Find();
        if (box is null)
        {
            Log.Warning("Respawn: no start box in the scene");
            return;
        }
        var rot = box.Transform.Rotation;
        // Off any platform first, so the placement and the look are in world terms.
        PlatformCatcher.Release(Transform);
        Transform.Position = box.Transform.Position + new Vector3(0f, 0.2f, 0f);
        Transform.Rotation = rot;
        if (fpsController is null) return;
        fpsController.forceInputZ = false;
        fpsController.forceZSpeed = 1f;
        fpsController.GetComponent<PlayerFakeForce>()?.Reset();
        fpsController.m_MouseLook.m_CharacterTargetRot = rot;
        fpsController.m_MouseLook.m_CameraTargetRot = Quaternion.Identity;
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
