using System.Numerics;
using Vantor.Engine;
using Vantor.Simulation.Host;
using Vantor.Simulation.Maps;
using Vantor.Simulation.Records;

namespace Vantor.Game.Play;

/// <summary>
/// A record raced as a ghost beside the player: the record is re-simulated by a <see cref="SimHost"/> of its own (its
/// own run and scene, on a thread of its own, nothing drawn, nothing saved), and the ghost is drawn at the pose that run had
/// after as many physics steps as the player's attempt has taken, blended between steps as the player is. So the
/// ghost is the record itself, step for step, not a sampled trail.
/// </summary>
public sealed class RaceGhost : Component
{
    public RunRecord? record;
    /// <summary>The map the record was made on (copied for the hidden run, which has a map of its own).</summary>
    public MapData? map;
    /// <summary>The player's attempt, whose step count the ghost keeps pace with.</summary>
    public RunRecorder? recorder;
    /// <summary>The drawn ghost.</summary>
    public Transform? figure;

    private Vector3[] positions = Array.Empty<Vector3>();
    private float[] yaws = Array.Empty<float>();
    private int simulated;
    private volatile bool stop;
    private Thread? thread;

    /// <summary>Steps of the record re-simulated so far (their poses can be drawn).</summary>
    public int Simulated => Volatile.Read(ref simulated);

    /// <summary>The hidden run ended (the record played out or finished); <see cref="Failed"/> says why if it broke.</summary>
    public bool SimulationDone { get; private set; }

    public string? Failed { get; private set; }

    /// <summary>The step the hidden run finished in (-1 until then, or when it does not finish).</summary>
    public int FinishStep { get; private set; } = -1;

    protected override void Start() => Begin();

    /// <summary>Starts the hidden run (once).</summary>
    public void Begin()
    {
        if (thread is not null || record is null || map is null) return;
        positions = new Vector3[record.Steps.Count];
        yaws = new float[record.Steps.Count];
        var text = MapDocument.Encode(map);
        var rec = record;
        thread = new Thread(() => Simulate(rec, text)) { IsBackground = true, Name = "race ghost" };
        thread.Start();
    }

    private void Simulate(RunRecord rec, string mapText)
    {
        try
        {
            // The services' own re-simulator: a runtime and scene of its own on this thread, nothing drawn or saved.
            using var host = new SimHost(MapDocument.Decode(mapText).Map ?? throw new InvalidDataException("the map does not read"), rec);
            while (!stop && host.Step())
            {
                var i = host.Played - 1;
                if (i < 0 || i >= positions.Length) continue;
                var t = host.Player.Transform;
                positions[i] = t.Position;
                yaws[i] = MathUtil.YawOf(t.Rotation);
                if (host.Done && host.Outcome() is { Finished: true } o && o.Step == i)
                {
                    // Where the finish was crossed, not the start box the rules send the player back to.
                    positions[i] = o.Position;
                    FinishStep = o.Step;
                }
                Volatile.Write(ref simulated, i + 1);
            }
        }
        catch (Exception e)
        {
            Failed = e.Message;
        }
        finally
        {
            SimulationDone = true;
        }
    }

    /// <summary>Waits for the hidden run to end (tests); false when it did not within the time.</summary>
    public bool Wait(int millis) => thread?.Join(millis) ?? true;

    /// <summary>The ghost's pose after the record's step <paramref name="index"/>, or null when not simulated yet.</summary>
    public (Vector3 position, float yaw)? PoseAfter(int index)
    {
        var n = Simulated;
        if (n == 0) return null;
        index = Math.Clamp(index, 0, n - 1);
        return (positions[index], yaws[index]);
    }

    /// <summary>The steps the player's attempt has taken (0 before its first).</summary>
    public int PlayerSteps => recorder?.Current?.Steps.Count ?? 0;

    protected override void LateUpdate()
    {
        if (figure is null) return;
        var k = PlayerSteps;
        var now = PoseAfter(k - 1);
        if (now is not { } cur)
        {
            figure.GameObject.SetActive(false);
            return;
        }
        figure.GameObject.SetActive(true);
        // Blended between the last two steps by the frame's share of a step, as the player itself is drawn.
        var prev = PoseAfter(k - 2) ?? cur;
        var alpha = k >= 2 && k - 1 < Simulated ? Runtime.Current.Time.FixedStepFraction : 1f;
        figure.Position = Vector3.Lerp(prev.position, cur.position, alpha) - new Vector3(0f, Simulation.Movement.MovementTuning.CapsuleHeight / 2f, 0f);
        figure.Rotation = MathUtil.FromYaw(cur.yaw);
    }

    protected override void OnDestroy()
    {
        stop = true;
        thread?.Join(2000);
    }
}
