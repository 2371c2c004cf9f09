namespace Vantor.Simulation.Movement;

/// <summary>
/// The movement values every scene gives the player, kept in one place. Tuned for a fast, readable bunny-hop game:
/// a held-jump chain at run speed clears a 3-unit gap (about 9 units of air travel at 11 u/s), and a jump rises
/// 1.63 units, so a block one unit higher is reached with room to spare.
/// </summary>
public static class MovementTuning
{
    public const float WalkSpeed = 7f;
    public const float RunSpeed = 11f;
    public const float JumpSpeed = 8f;
    public const float StickToGroundForce = 10f;
    public const float GravityMultiplier = 2f;
    public const float StepInterval = 5f;
    public const float RunstepLenghten = 0.7f;

    // Capsule: a little slimmer than a block so the player fits through one-block gaps without scraping.
    public const float CapsuleRadius = 0.4f;
    public const float CapsuleHeight = 1.8f;
    public const float SlopeLimit = 45f;
    public const float StepOffset = 0.3f;
    public const float SkinWidth = 0.02f;

    /// <summary>Eye height above the capsule's centre.</summary>
    public const float EyeHeight = 0.7f;

    public const float FieldOfView = 75f;
    public const float FovKickIncrease = 4f;
    public const float HeadBobRange = 0.05f;
    public const float LandBobAmount = 0.08f;

    /// <summary>Booster push along the facing direction, units per second (on top of the run speed).</summary>
    public const float BoosterForwardForce = 6f;
}
