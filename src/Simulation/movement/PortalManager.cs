using System.Collections;
using System.Numerics;
using Vantor.Engine;

namespace Vantor.Simulation.Movement;

/// <summary>
/// Moves the player from an entered portal to the other portal of its pair. Portals are the first children, on the
/// layers "portal1" … "portal5", of the map's placed objects; a scan lists them once the map has been built.
/// </summary>
public sealed class PortalManager : Component
{
    public const string BuildableTag = "Buildable";

    public IEffectSounds? audioSystem;
    public GameObject? m_player;
    public List<GameObject> scenePortals = new();
    public List<string> scenePortalNames = new();
    public FirstPersonController? fpsc;
    /// <summary>Physics steps between two teleports (0.3 s).</summary>
    public int minStepDiff = 15;

    // Kept by the runtime: a new run starts its clock again, and the guard spans one run.
    private sealed class LastTeleport
    {
        public long Step = long.MinValue / 2;
    }

    /// <summary>Physics step of the last teleport, shared by every portal manager of the running program.</summary>
    public static long lastTeleportStep
    {
        get => Runtime.TryCurrent?.Store.Service<LastTeleport>().Step ?? long.MinValue / 2;
        set
        {
            if (Runtime.TryCurrent is { } rt) rt.Store.Service<LastTeleport>().Step = value;
        }
    }

    protected override void Start()
    {
        m_player ??= GameObject.FindWithTag("Player");
        fpsc ??= m_player?.GetComponent<FirstPersonController>();
        audioSystem ??= FindObjectOfType<IEffectSounds>();
        StartCoroutine(GetScenePortalsRoutine());
    }

    /// <summary>Lists the scene's portals at the end of this frame (after the builder added or removed an object, too).</summary>
    public IEnumerator GetScenePortalsRoutine()
    {
        yield return WaitForEndOfFrame.Instance;
        ScanPortals();
    }

    /// <summary>The scan itself: every placed object whose first child is on a portal layer adds that child.</summary>
    public void ScanPortals()
    {
        scenePortals.Clear();
        scenePortalNames.Clear();
        foreach (var go in GameObject.FindGameObjectsWithTag(BuildableTag))
        {
            if (go.Transform.ChildCount == 0) continue;
            var first = go.Transform.GetChild(0).GameObject;
            var layer = first.LayerName;
            if (!PlayerColliderControl.LayerKontrol(layer)) continue;
            scenePortals.Add(first);
            scenePortalNames.Add(layer);
        }
    }

    /// <summary>The portal event: to the first other portal of the same layer, unless the last teleport was too recent.</summary>
    public void Olay_PortalTeleport(Vector3 ppos, string layer)
    {
        for (var i = 0; i < scenePortals.Count; i++)
        {
            var portal = scenePortals[i];
            if (scenePortalNames[i] != layer || portal is null || portal.IsDestroyed) continue;
            var to = portal.Transform;
            if (Vector3.DistanceSquared(to.Position, ppos) < 1e-10f) continue; // the portal entered
            (audioSystem ??= FindObjectOfType<IEffectSounds>())?.Play("portal");
            var now = Time.FixedStepCount;
            if (now - lastTeleportStep < minStepDiff) return;
            lastTeleportStep = now;
            Teleport(to);
        }
    }

    private void Teleport(Transform to)
    {
        if (m_player is null) return;
        var t = m_player.Transform;
        if (t.Parent is not null) t.SetParent(null, true); // off a moving platform
        t.Position = to.Position;
        fpsc ??= m_player.GetComponent<FirstPersonController>();
        fpsc?.m_MouseLook.SetLook(to.Rotation, Quaternion.Identity);
    }
}
