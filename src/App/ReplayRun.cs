using System.Globalization;
using System.Text;
using Vantor.Engine;
using Vantor.Game.Play;
using Vantor.Simulation.Content;
using Vantor.Simulation.Maps;
using Vantor.Simulation.Records;

namespace Vantor.App;

/// <summary>
/// A run record played in the play scene: the map it was made on handed over, the record handed to the scene, the
/// run ended once the record is played out, and the outcome as one JSON line.
/// </summary>
internal sealed class ReplayRun : IEngineModule
{
    private readonly RunRecord record;
    private readonly bool view;

    private ReplayRun(RunRecord record, bool view) => (this.record, this.view) = (record, view);

    /// <summary>Headless: enough frames for every step of the record and a second more, one step a frame; watched, none.</summary>
    public int? FrameLimit => view ? null : record.Steps.Count + 60;

    /// <summary>Reads the record and hands it and its map to the play scene; <paramref name="view"/> opens it in the replay viewer.</summary>
    public static ReplayRun? Prepare(string recordPath, string? mapPath, bool view, out string error)
    {
        if (Load(recordPath, mapPath, out error) is not { } record) return null;
        var request = Runtime.Current.Service<ReplayRequest>();
        request.Record = record;
        request.View = view;
        return new ReplayRun(record, view);
    }

    /// <summary>Hands a record's map to the play scene and the record to race as a ghost; false with the error when it cannot.</summary>
    public static bool Race(string recordPath, string? mapPath, out string error)
    {
        if (Load(recordPath, mapPath, out error) is not { } record) return false;
        Runtime.Current.Service<ReplayRequest>().Race = record;
        return true;
    }

    // Reads a record this build can play and hands its map (given, or the catalogue's) over to the play scene.
    private static RunRecord? Load(string recordPath, string? mapPath, out string error)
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
        if (record.SimVersion != SimulationVersion.Current)
        {
            error = $"'{recordPath}': {RecordRefusal.UnknownVersion} ({record.SimVersion})";
            return null;
        }
        MapData? map;
        if (mapPath is not null)
        {
            if (!PlayMap.HandOver(mapPath, out error)) return null;
            map = Vantor.Game.Maps.ActiveMapSO.i.activeMapData;
        }
        else if (Catalogue.Find(record.MapId) is { } entry && MapDocument.Decode(entry.DocumentText).Map is { } found)
        {
            map = found;
            Vantor.Game.Maps.ActiveMapSO.i.activeMapData = found;
            Vantor.Game.State.LastMapSO.i.LastMapId = record.MapId;
            Vantor.Game.State.LastMapSO.i.LastMapName = entry.Name;
        }
        else
        {
            error = $"the map '{record.MapId}' of the record is not in the catalogue; give it with --map FILE";
            return null;
        }
        if (map is null || RunRecorder.HashOf(map) != record.MapHash)
        {
            error = $"'{recordPath}': {RecordRefusal.MapChanged}";
            return null;
        }
        return record;
    }

    public void EndFrame(Runtime runtime)
    {
        // Watched, the run stays on screen for the player to look at; headless, its end is the program's.
        if (!view && runtime.Service<ReplayRequest>().Player is { Done: true }) runtime.Quit();
    }

    /// <summary>{"finished":…,"step":…,"time":…,"position":[…],"checkpoints":[…]} of the replay.</summary>
    public string Outcome()
    {
        var p = Runtime.TryCurrent?.Service<ReplayRequest>().Player;
        var finished = p is { FinishStep: >= 0 };
        var step = finished ? p!.FinishStep : p?.Played ?? 0;
        var time = finished ? RunRecord.TimeOf(record.StartStep, step, p!.FinishFraction, Time.FixedDeltaTime) : Math.Max(0, step - record.StartStep) * (double)Time.FixedDeltaTime;
        var at = finished ? p!.FinishPosition : p?.Transform.Position ?? default;
        var sb = new StringBuilder();
        sb.Append("{\"finished\":").Append(finished ? "true" : "false");
        sb.Append(",\"step\":").Append(step.ToString(CultureInfo.InvariantCulture));
        sb.Append(",\"time\":").Append(time.ToString("R", CultureInfo.InvariantCulture));
        sb.Append(",\"position\":[").Append(F(at.X)).Append(',').Append(F(at.Y)).Append(',').Append(F(at.Z)).Append(']');
        sb.Append(",\"checkpoints\":[").Append(string.Join(",", (p?.Checkpoints ?? new List<int>()).Select(c => c.ToString(CultureInfo.InvariantCulture)))).Append("]}");
        return sb.ToString();
    }

    private static string F(float v) => v.ToString("R", CultureInfo.InvariantCulture);
}
