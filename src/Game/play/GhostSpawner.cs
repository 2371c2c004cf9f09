using System.Collections;
using Vantor.Engine;
using Vantor.Game.Online;
using Vantor.Game.State;

namespace Vantor.Game.Play;

/// <summary>
/// Fetches the map's ghost list when the play scene starts, replays a few of them from random samples, and replaces
/// each ghost that reaches its end with another after a short pause.
/// </summary>
public sealed class GhostSpawner : Component
{
    public GhostsSO? ghostsSO;
    public LastMapSO? lastMapSo;
    public GhostSpawnerSO? so;
    /// <summary>The ghost figure template, inactive in the scene.</summary>
    public GameObject? ghostPlayer;
    public GhostApi? ghostApi;
    public bool CfgEnabled = true;
    public bool useTempNicks;

    /// <summary>Ghost figures alive now (tests and the frame-cost bench).</summary>
    public readonly List<GhostPlayer> Live = new();

    private GhostSpawnerSO So => so ??= GhostSpawnerSO.i;

    protected override void Start() => StartCoroutine(SpawnRoutine());

    private IEnumerator SpawnRoutine()
    {
        var n = Rand.Range(2, 5);
        var cfg = (ghostsSO ??= GhostsSO.i).cfg;
        if (!cfg.ingame_enabled)
        {
            CfgEnabled = false;
            Log.Warning("Ghost spawnder disabled: cfg.ingame_enabled false");
            yield break;
        }
        useTempNicks = cfg.use_temp_nicks;
        n = cfg.max_count > cfg.min_count ? Rand.Range(cfg.min_count, cfg.max_count) : Math.Max(0, cfg.min_count);
        ghostPlayer?.SetActive(false);
        if (ghostApi is null) yield break;
        var done = false;
        ResultGetGhosts? result = null;
        var raw = "";
        yield return StartCoroutine(ghostApi.GetGhostsRoutine((lastMapSo ??= LastMapSO.i).LastMapId, (r, text) =>
        {
            result = r;
            raw = text;
            done = true;
        }));
        while (!done) yield return null;
        So.ghostsData = result;
        Log.Info("GhostSpawner");
        Log.Info(raw);
        if (result?.ghosts is not { Count: > 0 } ghosts) yield break;
        // Picks are independent: a map with fewer ghosts than the count replays one of them more than once,
        // each copy from a sample of its own.
        for (var k = 0; k < n; k++)
        {
            var idx = Rand.Range(0, ghosts.Count);
            var doc = ghosts[idx];
            var shown = doc.nick;
            if (useTempNicks && result.nicks is { Count: > 0 } nicks)
            {
                var ni = Rand.Range(0, nicks.Count);
                Log.Info("ghost r1: " + idx);
                Log.Info("ghost r2: " + ni);
                shown = nicks[ni];
            }
            yield return StartCoroutine(CreateGhostRoutine(doc, shown, true));
        }
    }

    /// <summary>Refreshes the map's ghost list, so the next upload decision sees the current count.</summary>
    public IEnumerator UpdateGhostDataRoutine()
    {
        if (ghostApi is null) yield break;
        var done = false;
        yield return StartCoroutine(ghostApi.GetGhostsRoutine((lastMapSo ??= LastMapSO.i).LastMapId, (r, _) =>
        {
            if (r is not null) So.ghostsData = r;
            done = true;
        }));
        while (!done) yield return null;
    }

    public IEnumerator CreateGhostRoutine(GhostDoc doc, string nick, bool randomPos)
    {
        if (!CfgEnabled || ghostApi is null) yield break;
        var url = ghostApi.GhostFileUrl(doc.filename);
        string? path = null;
        yield return StartCoroutine(GameUtils.GetFileRoutine(url, p => path = p, HttpBodyKind.GhostFile));
        Log.Info("ghost file path: " + path);
        Log.Info("ghost file url: " + url);
        if (path is null) yield break;

        // Reading and parsing a long run would cost frames: it runs on a worker, polled once per frame.
        var job = new ParseJob(path);
        job.Start();
        while (!job.Done) yield return null;
        if (job.Result is null)
        {
            Log.Warning($"ghost file {path} not used: {job.Error}");
            yield break;
        }
        if (ghostPlayer is null || IsDestroyed) yield break;
        var copy = Instantiate(ghostPlayer, ghostPlayer.Transform.Parent);
        var player = copy.GetComponent<GhostPlayer>();
        if (player is null)
        {
            Destroy(copy);
            yield break;
        }
        var record = job.Result;
        if (useTempNicks) record.nick = nick;
        var start = randomPos && record.moves.Count > 0 ? Rand.Range(0, record.moves.Count) : 0;
        player.ghostSpawner = this;
        player.PlayGhost(record, start);
        copy.SetActive(true);
        Live.RemoveAll(g => g.IsDestroyed);
        Live.Add(player);
    }

    public void GhostFinished(string nick)
    {
        if (!CfgEnabled) return;
        Log.Info("GhostFinished");
        StartCoroutine(ReplaceRoutine(nick));
    }

    private IEnumerator ReplaceRoutine(string nick)
    {
        yield return new WaitForSeconds(Rand.Range(1, 8));
        if (So.ghostsData?.ghosts is not { Count: > 0 } ghosts) yield break;
        var doc = ghosts[Rand.Range(0, ghosts.Count)];
        yield return StartCoroutine(CreateGhostRoutine(doc, nick, false));
    }

    /// <summary>The file read and parse of one downloaded ghost; touches only its own fields.</summary>
    public sealed class ParseJob(string path)
    {
        private volatile bool done;
        public GhostData? Result { get; private set; }
        public string Error { get; private set; } = "";
        public bool Done => done;

        public void Start() => ThreadPool.UnsafeQueueUserWorkItem(_ => Run(), null);

        public void Run()
        {
            try
            {
                var info = new FileInfo(path);
                if (info.Length > GhostData.MaxFileBytes) Error = $"ghost file too large ({info.Length} bytes)";
                else
                {
                    Result = GhostData.Parse(File.ReadAllBytes(path), out var error);
                    Error = error;
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Error = e.Message;
            }
            finally { done = true; }
        }
    }
}
