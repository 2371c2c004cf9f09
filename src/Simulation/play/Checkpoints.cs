using System.Numerics;
using Vantor.Engine;
using Vantor.Simulation.Movement;

namespace Vantor.Simulation.Play;

/// <summary>The checkpoint steps the play scene and the builder's test play share.</summary>
public static class Checkpoints
{
    /// <summary>How long the "checkpoint reached" notice stays up.</summary>
    public const float NoticeSeconds = 2f;

    /// <summary>Where the player comes back for a checkpoint reached at <paramref name="reached"/>: 2 above it.</summary>
    public static Vector3 RespawnPoint(Vector3 reached) => reached + new Vector3(0f, 2f, 0f);

    /// <summary>
    /// Whether reaching <paramref name="reached"/> is the active checkpoint again: a respawn there stands the player
    /// in its volume, which must not announce it once more.
    /// </summary>
    public static bool IsRepeat(bool active, Vector3 lastRespawn, Vector3 reached)
        => active && Vector3.DistanceSquared(lastRespawn, RespawnPoint(reached)) < 1e-6f;

    /// <summary>Puts the player at a checkpoint with its stored rotation, the camera level.</summary>
    public static void PutPlayer(GameObject? player, FirstPersonController? controller, Vector3 position, Quaternion rotation)
    {
        if (player is not null)
        {
            PlatformCatcher.Release(player.Transform);
            player.Transform.Position = position;
            player.Transform.LocalRotation = rotation;
        }
        controller?.m_MouseLook.SetLook(rotation, Quaternion.Identity);
    }

    /// <summary>Shows the notice and hides it with <paramref name="hide"/> (one of the owner's methods) after <see cref="NoticeSeconds"/>.</summary>
    public static void ShowNotice(Component owner, GameObject? notice, Action hide)
    {
        notice?.SetActive(true);
        owner.CancelInvoke(hide.Method.Name);
        owner.Invoke(hide, NoticeSeconds);
    }
}
