/*
 * Keeps one GhostData that is refilled for each attempt. StartNewRecording empties it and lifts
 * paused, Sample appends to it on a repeating timer, and EndRecordingRoutine pauses again, stamps
 * the result and writes the file before deciding on an upload. GameScene starts a recording at the
 * first input and ends it on a death or a finish. Start must have run before that, since it sets
 * the map fields, the file name and the upload limits.
 */
using System.Collections;
using System.Numerics;
using Vantor.Engine;
using Vantor.Game.Online;
using Vantor.Game.State;

namespace Vantor.Game.Play;

/// <summary>
/// Records the player's run ten times a second, writes it to the map's ghost file when the run ends, and uploads it
/// when it is long enough, far enough and the map still has room for ghosts.
/// </summary>
public sealed class GhostRecorder : Component
{
    public GhostRecorderSO? so;
    public PrefsSO? Prefs;
    public GhostsSO? ghostsSO;
    public LastMapSO? lastMapSO;
    public GhostSpawnerSO? ghostSpawnerSO;
    public GhostSpawner? ghostSpawner;
    public GhostApi? ghostApi;
    public Transform? player;

    public GhostData gd = new();
    public GhostPos gp;
    public bool paused = true;
    public string filename = "";
    public bool cfgEnabled = true;
    /// <summary>
    /// These three limits are defaults; Start replaces them from the ghost configuration.
    /// </summary>
    public int uploadMinTime = 11;
    public int uploadMaxTime = 299;
    public int uploadMinDistance = 999;
    public Vector3 startPos;
    public Vector3 endPos;
    /// <summary>
    /// Straight-line distance from start to end in hundredths of a unit, the scale
    /// uploadMinDistance uses too.
    /// </summary>
    public int distance;

    /// <summary>The folder of the ghost files under the persistent data folder.</summary>
    public static string Folder => Path.Combine(AppPaths.PersistentDataPath, "ghost_records");

    protected override void Start()
    {
        var cfg = (ghostsSO ??= GhostsSO.i).cfg;
        if (!cfg.upload_enabled)
        {
            Log.Warning("Ghost recorder disabled: cfg.upload_enabled false");
            // Turns the whole recorder off: the other methods return early on this flag and the
            // sampling timer is not started, so no local file is written either.
            cfgEnabled = false;
            return;
        }
        uploadMinTime = cfg.upload_min_time;
        uploadMaxTime = cfg.upload_max_time;
        uploadMinDistance = cfg.upload_min_distance;
        var last = lastMapSO ??= LastMapSO.i;
        gd.mapname = last.LastMapName;
        gd.mapid = last.LastMapId;
        gd.nick = Prefs?.ServerNick ?? "";
        gd.type = "-";
        paused = true;
        // The timer keeps running between attempts; paused decides whether a tick records
        // anything. GhostPlayer steps at the same 0.1 seconds.
        InvokeRepeating(nameof(Sample), 0.1f, 0.1f);
        try { Directory.CreateDirectory(Folder); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Error($"ghost folder not made: {e.Message}"); }
        // The id comes from the service or the player's own file list; a name that is not a plain file name is not used as a path.
        filename = Path.Combine(Folder, GameUtils.MapFileName(gd.mapid) + ".json");
    }

    public void StartNewRecording()
    {
        Log.Info("StartNewRecording");
        if (!cfgEnabled) return;
        gd.moves = new List<GhostPos>();
        gd.len = 0;
        startPos = player?.Position ?? Vector3.Zero;
        paused = false;
    }

    public void Sample()
    {
        if (paused || !cfgEnabled || player is null) return;
        // A full recording ignores further samples, while the run's time and end position are
        // still taken at its real end.
        if (gd.moves.Count >= GhostData.MaxSamples) return;
        var p = player.Position;
        var r = player.Rotation;
        gp.x = ExtensionMath.ToIntPow3(p.X);
        gp.y = ExtensionMath.ToIntPow3(p.Y);
        gp.z = ExtensionMath.ToIntPow3(p.Z);
        // Y and W are enough to rebuild a turn about the vertical axis, the only one the ghost
        // replays.
        gp.ry = ExtensionMath.ToIntPow3(r.Y);
        gp.rw = ExtensionMath.ToIntPow3(r.W);
        gd.moves.Add(gp);
        gd.len = gd.moves.Count;
    }

    /// <summary>
    /// Ends the attempt and uploads it only if each check passes. The type is stored but not
    /// checked, so a death can be uploaded like a finish.
    /// </summary>
    public IEnumerator EndRecordingRoutine(string nick, int time, string type)
    {
        Log.Info("EndRecording");
        if (!cfgEnabled) yield break;
        endPos = player?.Position ?? Vector3.Zero;
        // Measures start to end, not the path run: ending 12.5 units away gives 1250 and passes a
        // minimum of 999, while a long loop back to the start fails.
        distance = (int)(Vector3.Distance(endPos, startPos) * 100f);
        paused = true;
        gd.nick = nick;
        gd.time = time;
        gd.type = type;
        gd.distance = distance;
        // Written ahead of the upload checks, so a rejected run still replaces the map's local
        // file, and the upload is given this file's name.
        try { AtomicFile.WriteAllBytes(filename, gd.ToJsonBytes()); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            // Without the file there is nothing to upload; the run itself is not affected.
            Log.Error($"ghost file not written ({filename}): {e.Message}");
            yield break;
        }
        Log.Info("gd.moves.count: " + gd.moves.Count);

        // Both time limits are inclusive: with 11 and 299, runs of exactly 11 or 299 seconds pass.
        if (time < uploadMinTime)
        {
            Log.Warning("Dont Send Ghost gd.time < " + uploadMinTime + "  --  " + time);
            yield break;
        }
        if (time > uploadMaxTime)
        {
            Log.Warning("Dont Send Ghost gd.time > " + uploadMaxTime + "  --  " + time);
            yield break;
        }
        if (distance < uploadMinDistance)
        {
            Log.Warning("Dont Send Ghost distance < " + uploadMinDistance + "  --  " + distance);
            yield break;
        }
        // With no ghost list there is no count to hold against the limit, so nothing is sent.
        var list = (ghostSpawnerSO ??= GhostSpawnerSO.i).ghostsData?.ghosts;
        if (list is null) yield break;
        var limit = (so ??= GhostRecorderSO.i).ghostLimit;
        if (list.Count >= limit)
        {
            Log.Warning("SendRecording canceled. too many ghosts already: " + list.Count + "/" + limit);
            yield break;
        }
        Log.Info("SendRecording sending ghost: " + list.Count + "/" + limit);
        if (ghostApi is null) yield break;
        yield return StartCoroutine(ghostApi.SendRecordingRoutine(gd, filename, (_, text) =>
        {
            Log.Info("SendRecording complete");
            Log.Info("ghost sent: " + text);
            // Refreshing the list lets the next run's limit check count this upload; the refresh
            // runs as the spawner's own coroutine, and this routine does not wait for it.
            if (ghostSpawner is not null) ghostSpawner.StartCoroutine(ghostSpawner.UpdateGhostDataRoutine());
        }));
    }
}
