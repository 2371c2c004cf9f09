using System.Globalization;
using System.Text;
using Vantor.Engine;
using Vantor.Game.Play;
using Vantor.Simulation.Host;
using Vantor.Simulation.Maps;
using Vantor.Simulation.Records;

namespace Vantor.App;

/// <summary>
/// A run record played back: the map it was made on found and checked against the record's hash; in a window the
/// record is handed to the play scene and the run ends once it is played out; headless it is re-simulated by the
/// services' own re-simulator (<see cref="SimHost"/>) and the outcome printed as one JSON line.
/// </summary>
internal sealed class ReplayRun : IEngineModule
{
    private readonly RunRecord record;
    private readonly MapData map;

    private ReplayRun(RunRecord record, MapData map)
    {
        this.record = record;
        this.map = map;
    }

    private bool view;

    /// <summary>The record read.</summary>
    public RunRecord Record => record;

    /// <summary>In the play scene unwatched: enough frames for every step and a second more; watched in the viewer, none.</summary>
    public int? FrameLimit => view ? null : record.Steps.Count + 60;

    public static ReplayRun? Prepare(string recordPath, string? mapPath, out string error)
    {
        error = "";
        byte[] bytes;
        try
        {
            if (new FileInfo(recordPath).Length > RunRecord.MaxBytes)
            {
                error = $"'{recordPath}' is not a run record: {RecordRefusal.TooLarge}";
                return null;
            }
            bytes = File.ReadAllBytes(recordPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = $"record '{recordPath}' cannot be read: {e.Message}";
            return null;
        }
        var record = RunRecord.Decode(bytes, out var reason);
        if (record is null)
        {
            error = $"'{recordPath}' is not a run record: {reason}";
            return null;
        }
        MapData? map = null;
        string? name = null;
        if (mapPath is not null)
        {
            if (!PlayMap.HandOver(mapPath, out error)) return null;
            map = Vantor.Game.Maps.ActiveMapSO.i.activeMapData;
        }
        // The checks the game's own replays and races make, said for the command line.
        if (ReplayRequest.Check(record, ref map, ref name, needSteps: false) is { } why)
        {
            error = why switch
            {
                RecordRefusal.UnknownVersion => $"'{recordPath}': {why} ({record.SimVersion})",
                ReplayRequest.NoMap => $"the map '{record.MapId}' of the record is not in the catalogue; give it with --map FILE",
                _ => $"'{recordPath}': {why}",
            };
            return null;
        }
        if (mapPath is null) ReplayRequest.Hand(record, map!, name);
        return new ReplayRun(record, map!);
    }

    /// <summary>
    /// Hands the record to the play scene, which then plays it instead of the player's input; <paramref name="watch"/>
    /// opens it in the replay viewer, where the run stays on screen once played out.
    /// </summary>
    public void HandToScene(Runtime runtime, bool watch)
    {
        view = watch;
        var request = runtime.Store.Service<ReplayRequest>();
        request.Record = record;
        request.View = watch;
    }

    /// <summary>Hands the record to the play scene to race as a ghost beside the player.</summary>
    public void HandToRace(Runtime runtime) => runtime.Store.Service<ReplayRequest>().Race = record;

    public void EndFrame(Runtime runtime)
    {
        if (!view && runtime.Store.Service<ReplayRequest>().Player is { Done: true }) runtime.Quit();
    }

    /// <summary>Re-simulates the record without the play scene: {"finished":…,"step":…,"time":…,"position":[…],"checkpoints":[…]}.</summary>
    public string Resimulate() => Json(SimHost.Replay(map, record));

    private static string Json(SimOutcome o)
    {
        var sb = new StringBuilder();
        sb.Append("{\"finished\":").Append(o.Finished ? "true" : "false");
        sb.Append(",\"step\":").Append(o.Step.ToString(CultureInfo.InvariantCulture));
        sb.Append(",\"time\":").Append(o.Time.ToString("R", CultureInfo.InvariantCulture));
        sb.Append(",\"position\":[").Append(F(o.Position.X)).Append(',').Append(F(o.Position.Y)).Append(',').Append(F(o.Position.Z)).Append(']');
        sb.Append(",\"checkpoints\":[").Append(string.Join(",", o.Checkpoints.Select(c => c.ToString(CultureInfo.InvariantCulture)))).Append("]}");
        return sb.ToString();
    }

    private static string F(float v) => v.ToString("R", CultureInfo.InvariantCulture);
}
