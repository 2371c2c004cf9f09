using Vantor.Engine;

namespace Vantor.Simulation.Movement;

/// <summary>
/// The start box: marks the spawn, of which a scene keeps one; a remote player's avatar that appears in it (a
/// respawn at the start) is listed among the deaths.
/// </summary>
public sealed class BaslangicKutu : Component, ITriggerHandler
{
    /// <summary>The nick text of an avatar that has not been told its player's nick yet.</summary>
    public const string UnsetNick = "nickname";

    /// <summary>Where the player stands at a start box: just above its origin.</summary>
    public static readonly System.Numerics.Vector3 SpawnOffset = new(0f, 0.2f, 0f);

    public IDeathList? deathPanel;
    public GameObject? baslangicKutu;
    /// <summary>Shown in the builder, hidden in the play scene.</summary>
    public GameObject? goOk;
    private bool removed;

    protected override void Start()
    {
        if (removed) return;
        deathPanel ??= FindObjectOfType<IDeathList>();
        KeepOnly(this);
        if (goOk is not null && SceneManager.ActiveSceneName == "GameScene") goOk.SetActive(false);
    }

    /// <summary>Whether this box is on its way out (another start box replaced it).</summary>
    public bool Removed => removed;

    /// <summary>The scene's start box: the first one that is not on its way out.</summary>
    public static BaslangicKutu? Find()
    {
        foreach (var box in FindObjectsOfType<BaslangicKutu>())
            if (!box.removed && !box.IsDestroyed) return box;
        return null;
    }

    /// <summary>
    /// Puts <paramref name="player"/> on the scene's start box, off any platform, facing the box's way with the camera
    /// level: every respawn at the start does this, and adds what else it resets. False when the scene has no box.
    /// </summary>
    public static bool PutPlayer(Transform player, MouseLook? look)
    {
        if (Find() is not { } box) return false;
        // Off any platform first, so the placement and the look are in world terms.
        PlatformCatcher.Release(player);
        var t = box.Transform;
        player.Position = t.Position + SpawnOffset;
        player.Rotation = t.Rotation;
        look?.SetLook(t.Rotation, System.Numerics.Quaternion.Identity);
        return true;
    }

    /// <summary>Removes every start box but <paramref name="keep"/>, so a scene keeps exactly one.</summary>
    public static void KeepOnly(BaslangicKutu keep)
    {
        foreach (var other in FindObjectsOfType<BaslangicKutu>())
        {
            if (other == keep || other.removed) continue;
            // Marked at once: removal waits for the end of the frame, and a box starting in the same frame must
            // not remove this one in turn.
            other.removed = true;
            Destroy(other.GameObject);
        }
    }

    void ITriggerHandler.OnTriggerEnter(Collider other)
    {
        if (removed) return;
        var avatar = other.GetComponentInParent<IRemoteAvatar>();
        if (avatar is null) return;
        var nick = avatar.NickText;
        if (nick == UnsetNick) return;
        (deathPanel ??= FindObjectOfType<IDeathList>())?.AddDeath(nick);
    }
}
