using System.Numerics;
using Vantor.Engine;

namespace Vantor.Simulation.Movement;

/// <summary>
/// On each moving platform: the player entering the platform's trigger volume becomes its child and rides along;
/// leaving detaches it. Keeps a directory of the scene's platforms by object name, which remote avatars use to follow
/// the platform a remote player stands on.
/// </summary>
public sealed class PlatformCatcher : Component, ITriggerHandler
{
    public GameObject? playerGet;
    public Dictionary<string, Transform>? platforms;
    public string[] platforms_keys = Array.Empty<string>();
    public Transform[] platforms_vals = Array.Empty<Transform>();

    protected override void Start()
    {
        playerGet ??= GameObject.FindWithTag("Player");
        if (platforms is null) BuildDirectory();
    }

    private void BuildDirectory()
    {
        platforms = new Dictionary<string, Transform>(StringComparer.Ordinal);
        // A later catcher of the same name replaces an earlier one.
        foreach (var c in FindObjectsOfType<PlatformCatcher>()) platforms[c.Name] = c.Transform;
        platforms_keys = platforms.Keys.ToArray();
        platforms_vals = platforms.Values.ToArray();
    }

    /// <summary>The platform of that object name in the scene's directory, or null.</summary>
    public static Transform? FindPlatform(string name)
    {
        var any = FindObjectOfType<PlatformCatcher>();
        if (any is null) return null;
        if (any.platforms is null) any.BuildDirectory();
        return any.platforms!.TryGetValue(name, out var t) && !t.IsDestroyed ? t : null;
    }

    private bool IsPlayer(Collider other)
    {
        playerGet ??= GameObject.FindWithTag("Player");
        return playerGet is not null && other.GameObject == playerGet;
    }

    void ITriggerHandler.OnTriggerEnter(Collider other)
    {
        if (!IsPlayer(other)) return;
        Carry(playerGet!.Transform, Transform);
    }

    void ITriggerHandler.OnTriggerExit(Collider other)
    {
        if (!IsPlayer(other)) return;
        // Only our own rider: the player may already have stepped onto a neighbouring platform.
        if (playerGet!.Transform.Parent == Transform) Carry(playerGet.Transform, null);
    }

    protected override void OnDisable() => ReleaseRider();

    /// <summary>
    /// Puts a player riding this platform back at the scene root. Switching the platform off does it by itself;
    /// whoever destroys a platform calls it first, since destroying takes the children down before any callback.
    /// </summary>
    public void ReleaseRider()
    {
        if (playerGet is { IsDestroyed: false } p && p.Transform.Parent == Transform) Carry(p.Transform, null);
    }

    /// <summary>
    /// Takes the player off whatever platform carries it, keeping its world pose and view. Every respawn does this
    /// first: a placement or a look given in world terms would otherwise be read in the turned platform's space.
    /// </summary>
    public static void Release(Transform player)
    {
        if (player.Parent is not null) Carry(player, null);
    }

    /// <summary>
    /// Re-parents the player keeping its world pose. The look keeps its body target in the parent's space, so it is
    /// carried over too: stepping onto a turned platform must not turn the view.
    /// </summary>
    private static void Carry(Transform player, Transform? parent)
    {
        var look = player.GetComponent<FirstPersonController>()?.m_MouseLook;
        var oldParentRot = player.Parent?.Rotation ?? Quaternion.Identity;
        player.SetParent(parent, true);
        if (look is null) return;
        var world = oldParentRot * look.m_CharacterTargetRot;
        look.m_CharacterTargetRot = Quaternion.Normalize(parent is null ? world : Quaternion.Inverse(parent.Rotation) * world);
    }
}

/// <summary>
/// Moves a platform prop back and forth along its own x axis by <see cref="distance"/> over <see cref="period"/>
/// seconds, easing at both ends, starting from where the map placed it — so maps stay plain documents. In the
/// builder it stands still while building (the saved position must stay the placed one) and moves in test play.
/// </summary>
public sealed class PlatformMover : Component
{

    public float distance = 6f;
    public float period = 6f;
    /// <summary>Whether it moves; off in the builder until test play turns it on.</summary>
    public bool moving = true;
    /// <summary>Where the map placed it.</summary>
    public Vector3 origin;
    public float elapsed;
    /// <summary>Physics steps since it started moving: its place follows from this count alone.</summary>
    public long steps;
    private bool hasOrigin;

    // Set once test play has started or stopped it, which the builder's default must not undo.
    private bool told;

    protected override void Start()
    {
        if (!hasOrigin) origin = Transform.Position;
        hasOrigin = true;
        if (!told && SceneManager.ActiveSceneName == "BuildScene") moving = false;
    }

    /// <summary>The offset along the local x axis after <paramref name="t"/> seconds.</summary>
    public float OffsetAt(float t)
    {
        if (!(period > 0f) || !float.IsFinite(distance)) return 0f;
        return distance * 0.5f * (1f - DetMath.Cos(2f * MathF.PI * t / period));
    }

    protected override void FixedUpdate()
    {
        if (!moving || !hasOrigin) return;
        PlaceAtStep(steps + 1);
    }

    /// <summary>Puts a moving platform where it is after that many physics steps (a replayed run starts them there).</summary>
    public void PlaceAtStep(long count)
    {
        if (!moving || !hasOrigin) return;
        steps = count;
        var t = steps * (double)Time.FixedDeltaTime;
        elapsed = (float)(period > 0f ? t % period : t);
        Transform.Position = origin + Vector3.Transform(new Vector3(OffsetAt(elapsed), 0f, 0f), Transform.Rotation);
    }

    /// <summary>
    /// Stops or starts it. Starting a stopped platform takes its place now as the one it moves from (the builder may
    /// have moved it) and runs its pattern from the beginning, as the play scene does; stopping puts it back there.
    /// </summary>
    public void SetMoving(bool value)
    {
        told = true;
        if (value)
        {
            if (!moving || !hasOrigin)
            {
                origin = Transform.Position;
                hasOrigin = true;
                elapsed = 0f;
                steps = 0;
            }
            moving = true;
            return;
        }
        moving = false;
        if (!hasOrigin) return;
        elapsed = 0f;
        steps = 0;
        Transform.Position = origin;
    }

    /// <summary>Starts or stops every platform of the scene (the builder's test play).</summary>
    public static void SetAllMoving(bool value)
    {
        foreach (var m in FindObjectsOfType<PlatformMover>()) m.SetMoving(value);
    }
}
