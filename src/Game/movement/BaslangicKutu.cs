using Vantor.Engine;
using Vantor.Game.Frontend;

namespace Vantor.Game.Movement;

/// <summary>
/// The start box: marks the spawn, of which a scene keeps one; a remote player's avatar that appears in it (a
/// respawn at the start) is listed among the deaths.
/// </summary>
public sealed class BaslangicKutu : Component
{
    /// <summary>The nick text of an avatar that has not been told its player's nick yet.</summary>
    public const string UnsetNick = "nickname";

    public IDeathList? deathPanel;
    public GameObject? baslangicKutu;
    /// <summary>Shown in the builder, hidden in the play scene.</summary>
    public GameObject? goOk;
    private bool removed;

    protected override void Start()
    {
        if (removed) return;
        deathPanel ??= FindObjectOfType<IDeathList>();
        foreach (var other in FindObjectsOfType<BaslangicKutu>())
        {
            if (other == this || other.removed) continue;
            // Marked at once: removal waits for the end of the frame, and a box starting in the same frame must
            // not remove this one in turn.
            other.removed = true;
            Destroy(other.GameObject);
        }
        if (goOk is not null && SceneNames.IsActive(SceneName.GameScene)) goOk.SetActive(false);
    }

    /// <summary>Whether this box is on its way out (another start box replaced it).</summary>
    public bool Removed => removed;

    protected override void OnTriggerEnter(Collider other)
    {
        if (removed) return;
        var avatar = other.GetComponentInParent<IRemoteAvatar>();
        if (avatar is null) return;
        var nick = avatar.NickText;
        if (nick == UnsetNick) return;
        (deathPanel ??= FindObjectOfType<IDeathList>())?.AddDeath(nick);
    }
}
