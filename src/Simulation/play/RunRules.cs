using System.Numerics;
using Vantor.Engine;
using Vantor.Simulation.Movement;

namespace Vantor.Simulation.Play;

/// <summary>
/// What a death, a checkpoint and a finish do to the player, for every host of a run (the play scene and each
/// re-simulation): one outcome per physics step (the first reported wins), a checkpoint kept unless it is the active one
/// again, a fall sending the player back to the active checkpoint or else to the start box, a finish sending the player
/// to the start; the controller waits switched off for the next attempt. The play scene adds its reports through the
/// callbacks, run after the controller stopped and before the player is put back.
/// </summary>
public sealed class RunRules
{
    public GameObject? Player;
    public FirstPersonController? Controller;
    public PlayerFakeForce? FakeForce;

    /// <summary>Where the active checkpoint puts the player back (2 above the point reached) and the turn it keeps.</summary>
    public Vector3 LastCheckpoint;
    public Quaternion LastCheckpointRot = Quaternion.Identity;
    public bool CheckpointActive;

    /// <summary>Raised once the player stands at the start box again (a new attempt begins).</summary>
    public event Action? SpawnedAtStart;

    /// <summary>Raised once the player stands at the active checkpoint again.</summary>
    public event Action? SpawnedAtCheckpoint;

    // The physics step of the last death or finish.
    private double outcomeStep = double.NaN;

    public bool FirstOutcomeOfStep()
    {
        var step = Time.FixedTimeAsDouble;
        if (step == outcomeStep) return false;
        outcomeStep = step;
        return true;
    }

    /// <summary>Whether reaching <paramref name="reached"/> is the active checkpoint again (it then counts for nothing).</summary>
    public bool IsRepeat(Vector3 reached) => Checkpoints.IsRepeat(CheckpointActive, LastCheckpoint, reached);

    /// <summary>A checkpoint volume was entered at <paramref name="reached"/>; false when it is the active one again.</summary>
    public bool ReachCheckpoint(Vector3 reached, Quaternion rotation)
    {
        if (IsRepeat(reached)) return false;
        LastCheckpointRot = rotation;
        LastCheckpoint = Checkpoints.RespawnPoint(reached);
        CheckpointActive = true;
        return true;
    }

    /// <summary>The player fell or touched a hazard; false when an outcome was already reported in this step.</summary>
    public bool Down(Action? reports = null)
    {
        if (!FirstOutcomeOfStep()) return false;
        if (Controller is not null) Controller.Enabled = false;
        reports?.Invoke();
        if (CheckpointActive) SpawnAtCheckpoint();
        else SpawnAtStart();
        if (Controller is not null) Controller.Enabled = false;
        FakeForce?.Reset();
        return true;
    }

    /// <summary>The player entered the finish; false when an outcome was already reported in this step.</summary>
    public bool Finish(Action? reports = null)
    {
        if (!FirstOutcomeOfStep()) return false;
        reports?.Invoke();
        SpawnAtStart();
        if (Controller is not null) Controller.Enabled = false;
        return true;
    }

    /// <summary>A new attempt: the checkpoint forgotten, the player on the start box, off any platform, facing its way.</summary>
    public void SpawnAtStart()
    {
        CheckpointActive = false;
        if (Player is not null) BaslangicKutu.PutPlayer(Player.Transform, Controller?.m_MouseLook);
        SpawnedAtStart?.Invoke();
    }

    /// <summary>Back at the active checkpoint with its stored turn, the camera level.</summary>
    public void SpawnAtCheckpoint()
    {
        Checkpoints.PutPlayer(Player, Controller, LastCheckpoint, LastCheckpointRot);
        SpawnedAtCheckpoint?.Invoke();
    }

    /// <summary>What the rules carry from step to step: the active checkpoint and the step of the last outcome.</summary>
    public readonly record struct State(Vector3 Checkpoint, Quaternion CheckpointRot, bool CheckpointActive, double OutcomeStep);

    public State CaptureState() => new(LastCheckpoint, LastCheckpointRot, CheckpointActive, outcomeStep);

    public void RestoreState(State s)
        => (LastCheckpoint, LastCheckpointRot, CheckpointActive, outcomeStep) = (s.Checkpoint, s.CheckpointRot, s.CheckpointActive, s.OutcomeStep);

    /// <summary>Answers the collider control's reports with these rules (a host without a play scene of its own).</summary>
    public void Attach(PlayerColliderControl pcc)
    {
        pcc.OnCheckpointSave.AddListener((pos, rot) => ReachCheckpoint(pos, rot));
        pcc.OnPlayerDown.AddListener(() => Down());
        pcc.OnLavelComplete.AddListener(() => Finish());
    }
}
