using Vantor.Engine;
using Vantor.Game.Maps;
using Vantor.Game.State;
using Vantor.Simulation.Content;
using Vantor.Simulation.Maps;
using Vantor.Simulation.Records;

namespace Vantor.Game.Play;

/// <summary>A record the next play scene replays instead of taking the player's input (per runtime).</summary>
public sealed class ReplayRequest
{
    /// <summary>The play scene's name, as the scenes are registered.</summary>
    public const string PlayScene = "GameScene";

    /// <summary>The record to replay; the play scene takes it as it is built, so the next play is the player's own.</summary>
    public RunRecord? Record;

    /// <summary>Shown in the replay viewer (play, pause, speed, timeline, cameras); off for a headless re-simulation.</summary>
    public bool View;

    /// <summary>The scene's player of the record, once the scene was built.</summary>
    public RecordPlayer? Player;

    /// <summary>The scene's viewer, when the replay is watched.</summary>
    public ReplayViewer? Viewer;

    /// <summary>A record the next play scene races as a ghost beside the player (taken as the scene is built).</summary>
    public RunRecord? Race;

    /// <summary>The scene's race ghost, when a record is raced.</summary>
    public RaceGhost? Ghost;

    /// <summary>
    /// Races a record: the play scene opens on its map with the record re-simulated as a ghost beside the player.
    /// Null when it opens, else why not.
    /// </summary>
    public static string? RaceAgainst(RunRecord record, MapData? map = null, string? mapName = null)
    {
        if (Check(record, ref map, ref mapName) is { } why) return why;
        Hand(record, map!, mapName);
        Runtime.Current.Store.Service<ReplayRequest>().Race = record;
        SceneManager.LoadScene(PlayScene);
        return null;
    }

    /// <summary>Why a record cannot be replayed when its map is neither given nor in the catalogue.</summary>
    public const string NoMap = "the map of this run is not here";

    /// <summary>
    /// Whether this build can replay <paramref name="record"/>: its version, its map (<paramref name="map"/> when
    /// given, else the catalogue's of the record's id, with its name) and the map's hash. Null when it can, else why
    /// not (the texts players are shown). A record without steps is refused only when <paramref name="needSteps"/>.
    /// </summary>
    public static string? Check(RunRecord record, ref MapData? map, ref string? mapName, bool needSteps = true)
    {
        if (record.SimVersion != SimulationVersion.Current) return RecordRefusal.UnknownVersion;
        if (map is null && Catalogue.Find(record.MapId) is { } entry)
        {
            map = MapDocument.Decode(entry.DocumentText).Map;
            mapName ??= entry.Name;
        }
        if (map is null) return NoMap;
        if (RunRecorder.HashOf(map) != record.MapHash) return RecordRefusal.MapChanged;
        if (needSteps && record.Steps.Count == 0) return RecordRefusal.DoesNotFinish;
        return null;
    }

    /// <summary>Hands the record's map to the next play scene, as the map last played.</summary>
    public static void Hand(RunRecord record, MapData map, string? mapName)
    {
        ActiveMapSO.i.activeMapData = map;
        LastMapSO.i.LastMapId = record.MapId;
        if (mapName is not null) LastMapSO.i.LastMapName = mapName;
    }

    /// <summary>
    /// Watches a record in the replay viewer: the record's map (given, or the catalogue's of that id) is handed to
    /// the play scene, which is opened. Null when it opens, else why not (the texts players are shown).
    /// </summary>
    public static string? Open(RunRecord record, MapData? map = null, string? mapName = null)
    {
        if (Check(record, ref map, ref mapName) is { } why) return why;
        Hand(record, map!, mapName);
        var request = Runtime.Current.Store.Service<ReplayRequest>();
        request.Record = record;
        request.View = true;
        SceneManager.LoadScene(PlayScene);
        return null;
    }

    /// <summary>The player's own kept run of a map ("best" or "last"), or null when there is none this build can replay.</summary>
    public static RunRecord? Kept(string mapId, string which)
    {
        var path = Path.Combine(RunRecorder.FolderOf(mapId), which + ".vrec");
        try
        {
            if (!File.Exists(path) || new FileInfo(path).Length > RunRecord.MaxBytes) return null;
            var r = RunRecord.Decode(File.ReadAllBytes(path), out _);
            return r is { SimVersion: SimulationVersion.Current, Steps.Count: > 0 } ? r : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }
}
