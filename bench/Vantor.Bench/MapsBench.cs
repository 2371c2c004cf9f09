using System.Numerics;
using Vantor.Engine;
using Vantor.Game.Maps;
using Vantor.Game.Content.Courses;

namespace Vantor.Bench;

/// <summary>Map documents of 10,000 blocks and 1,000 props: decoding, both loaders (on plain objects), saving, and a whole scene switch.</summary>
public static class MapsBench
{
    public static void Run(Report report)
    {
        Log.ToConsole = false;
        var dir = Path.Combine(Path.GetTempPath(), "vantor-bench-" + Guid.NewGuid().ToString("N"));
        AppPaths.SetPersistentDataPath(dir);
        Settings.Store = new SettingsStore(Path.Combine(dir, "settings.json"));
        GameContent.Register();
        SharedAssets.ResetAll();
        using var rt = new Runtime(new RuntimeOptions { Headless = true });
        rt.Scenes.Register("bench", _ => { });
        rt.Scenes.Load("bench");
        try
        {
            var items = MapItemsConfigSO.i;
            var text = MapDocument.Encode(MakeMap(items, 10_000, 1_000));
            report.Add("doc_kb_10k", text.Length / 1024.0, "KiB");

            var decodeMs = Median(7, () => MapDocument.DecodeQuiet(text));
            report.Add("decode_ms_10k", decodeMs, "ms");
            var decoded = MapDocument.DecodeQuiet(text).Map!;
            var encodeMs = Median(7, () => MapDocument.Encode(decoded));
            report.Add("encode_ms_10k", encodeMs, "ms");

            var start = StartBox.Template();
            var loader = new GameObject("loader").AddComponent<MapLoadSave>();
            loader.spawnCube = start;
            loader.goMapExtra = new GameObject("extra");
            ActiveMapSO.i.activeMapFilePath = Path.Combine(dir, "usermaps", "bench.json");

            // A map is opened into a scene without one, so each timed load starts from an empty map: the untimed
            // set-up clears the last round's (outside a frame, at once) and lets physics take its shapes out.
            // Clearing a loaded map is timed on its own.
            void Empty()
            {
                loader.Clear();
                Physics.SyncTransforms();
                ActiveMapSO.i.activeMapData = MapDocument.DecodeQuiet(text).Map;
            }
            var indexedMs = Median(5, Empty, loader.LoadActiveMap);
            var indexedClearMs = Median(5, loader.LoadActiveMap, () => { loader.Clear(); Physics.SyncTransforms(); });
            report.Add("load_indexed_ms_10k", indexedMs, "ms", "< 150", indexedMs < 150);

            var editorMs = Median(5, Empty, loader.LoadActiveMapEditor);
            var editorClearMs = Median(5, loader.LoadActiveMapEditor, () => { loader.Clear(); Physics.SyncTransforms(); });
            report.Add("load_editor_ms_10k", editorMs, "ms", "< 150", editorMs < 150);
            report.Add("clear_indexed_ms_10k", indexedClearMs, "ms");
            report.Add("clear_editor_ms_10k", editorClearMs, "ms");
            loader.LoadActiveMapEditor();

            var saveMs = Median(5, loader.SaveActiveMap);
            report.Add("save_ms_10k", saveMs, "ms");
            report.Add("saved_kb_10k", loader.savejson.Length / 1024.0, "KiB");

            // What a player waits for between maps: the scene holding the old map goes (every object destroyed, its
            // physics world with it) and the next scene is built with its map by the play path's loader. Only the
            // document's decoding is left out, as in the loads above.
            MapData? next = null;
            rt.Scenes.Register("map", _ =>
            {
                var l = new GameObject("loader").AddComponent<MapLoadSave>();
                l.spawnCube = StartBox.Template();
                l.goMapExtra = new GameObject("extra");
                ActiveMapSO.i.activeMapData = next;
                l.LoadActiveMap();
            });
            rt.Scenes.Register("empty", _ => { });
            void Decoded() => next = MapDocument.DecodeQuiet(text).Map;
            void InMapScene()
            {
                Decoded();
                rt.Scenes.Load("map");
                Decoded();
            }
            var switchMs = Median(5, InMapScene, () => rt.Scenes.Load("map"));
            var leaveMs = Median(5, InMapScene, () => rt.Scenes.Load("empty"));
            report.Add("scene_switch_ms_10k", switchMs, "ms");
            report.Add("scene_leave_ms_10k", leaveMs, "ms");
        }
        finally
        {
            try { Directory.Delete(dir, true); }
            catch (IOException) { }
        }
    }

    private static double Median(int rounds, Action body) => Median(rounds, () => { }, body);

    /// <summary>Median time of <paramref name="body"/>, with an untimed <paramref name="setup"/> before each round.</summary>
    private static double Median(int rounds, Action setup, Action body)
    {
        setup();
        body();
        var samples = new double[rounds];
        for (var r = 0; r < rounds; r++)
        {
            setup();
            samples[r] = Measure.Millis(body);
        }
        Array.Sort(samples);
        return samples[rounds / 2];
    }

    private static MapData MakeMap(MapItemsConfigSO items, int blocks, int props)
    {
        var rng = new Random(7);
        var ids = items.AllProps().Select(p => p.id).ToArray();
        var m = new MapData { spawn = new SpawnBlockData { y = 2 }, cam = new CamData { y = 10 }, props = new() };
        for (var k = 0; k < blocks; k++)
            m.data.Add(new BlockData { x = k % 100, y = -(k / 1000), z = k / 100 % 10 + 0.5, i = rng.Next(items.Blocks.Count) });
        for (var k = 0; k < props; k++)
            m.props.Add(new PropData
            {
                x = Math.Round(rng.NextDouble() * 200, 2), y = Math.Round(rng.NextDouble() * 20, 2), z = Math.Round(rng.NextDouble() * 200, 2),
                ry = rng.Next(4) * 90, id = ids[rng.Next(ids.Length)], c = new() { 70, rng.Next(70) }, t = new() { rng.Next(8) },
            });
        return m;
    }
}
