/*
 * Feeds randomly damaged map documents to the decoder and then to both scene loaders, where an
 * exception fails the test. BaseDocument gives a valid text, Mutate damages a fresh copy per
 * round, and whatever still decodes must survive encoding and a second decode. Every fifth round
 * goes on to the loaders if it decoded. Counters at the end make sure that enough documents got
 * that far.
 */
using System.Text;
using Vantor.Engine;
using Vantor.Game.Maps;

namespace Vantor.Game.Tests.Maps;

public class MapFuzzTests : IDisposable
{
    private readonly TestEnv env = new();

    public void Dispose() => env.Dispose();

    private static string BaseDocument()
    {
        // A small map that reaches different loader paths: heights cycle through -1, 0 and 1, the
        // indices 0 to 11 name different blocks, and "Nope" is a prop the catalogue lacks.
        var m = new MapData { spawn = new SpawnBlockData { y = 1 }, cam = new CamData(), skyboxId = 1, miny = -2, props = new() };
        for (var k = 0; k < 12; k++) m.data.Add(new BlockData { x = k, y = k % 3 - 1, z = -k, i = k % 20 });
        foreach (var id in new[] { "Wall_4x4", "FinishProp", "Portal1", "Tree", "Nope" })
            m.props.Add(new PropData { x = 1.25, y = 0.5, z = 3, ry = 45, id = id, c = new() { 70, 3 }, t = new() { 0 } });
        return MapDocument.Encode(m);
    }

    /// <summary>
    /// Mutate picks positions 10 to 14, from "1e308" to "\"x\"", as hostile values, so inserting or
    /// moving entries before them changes what it injects.
    /// </summary>
    private static readonly string[] fragments =
    {
        "{", "}", "[", "]", ",", ":", "\"", "null", "true", "-", "1e308", "-1e309", "1.5e20", "NaN", "\"x\"", "0", "99999",
        "\"data\"", "\"props\"", "\"spawn\"", "\"c\"", "\"i\"", "{}", "[]", "\\u0000", "\"..\\/..\"",
    };

    private static string Mutate(string text, Random rng)
    {
        var sb = new StringBuilder(text);
        var edits = rng.Next(1, 3);
        // Next excludes its upper bound, so there are one or two edits. The length check stops the
        // loop once an edit has emptied the text, where indexing would throw.
        for (var e = 0; e < edits && sb.Length > 0; e++)
        {
            var at = rng.Next(sb.Length);
            switch (rng.Next(12))
            {
                case 0: sb.Remove(at, Math.Min(sb.Length - at, rng.Next(1, 8))); break;
                case 1: sb.Insert(at, fragments[rng.Next(fragments.Length)]); break;
                case 2: sb[at] = (char)rng.Next(32, 127); break;
                case 3: if (rng.Next(4) == 0) sb.Length = at; break;
                // Cutting the text nearly always ruins the JSON, so only a quarter of these picks
                // do it.
                case 4: case 5: case 6: case 7: case 8: case 9: case 10:
                    // Most edits keep the JSON intact (a number grows or turns negative), so the loaders see many odd documents.
                    var q = sb.ToString().IndexOf(":", at, StringComparison.Ordinal);
                    // The insertion goes right after the colon, before the first digit: "x":5
                    // becomes "x":-5, "x":99999995 or "x":15. Values that already start with a
                    // minus are left alone.
                    if (q >= 0 && q + 1 < sb.Length && char.IsDigit(sb[q + 1])) sb.Insert(q + 1, rng.Next(3) switch { 0 => "-", 1 => "9999999", _ => "1" });
                    break;
                default:
                    // Swap a number for a hostile one.
                    var digit = sb.ToString().IndexOfAny("0123456789".ToCharArray(), at);
                    // The fragment is placed in front of the digit, which stays: 5 with "-1e309"
                    // in front reads -1e3095.
                    if (digit >= 0) sb.Insert(digit, fragments[rng.Next(10, 15)]);
                    break;
            }
        }
        return sb.ToString();
    }

    [Fact]
    public void Mutated_documents_never_crash_the_decoder_or_either_loader()
    {
        // The fixed seed repeats the same sequence of documents, so a failure can be reproduced.
        var rng = new Random(20240611);
        var baseText = BaseDocument();
        var loaderGo = new GameObject("loader");
        var loader = loaderGo.AddComponent<MapLoadSave>();
        loader.spawnCube = TemplateStore.Create("StartBox");
        // Quiet: the mute keeps warnings, so the console is switched off too.
        var (wasEnabled, wasConsole) = (Log.Enabled, Log.ToConsole);
        Log.Enabled = false;
        Log.ToConsole = false;
        int decoded = 0, loaded = 0;
        try
        {
            for (var n = 0; n < 1500; n++)
            {
                var text = Mutate(baseText, rng);
                var r = MapDocument.Decode(text);
                if (!r.Ok) continue;
                decoded++;
                // Whatever decodes must encode again and decode to a record.
                Assert.True(MapDocument.DecodeQuiet(MapDocument.Encode(r.Map!)).Ok);
                // Loading into a scene costs far more than decoding, so at most 300 of the 1500
                // rounds do it.
                if (n % 5 != 0) continue;
                ActiveMapSO.i.activeMapData = r.Map;
                loader.LoadActiveMapEditor();
                // Set again so that the second loader starts from this record whatever the first
                // one left active.
                ActiveMapSO.i.activeMapData = r.Map;
                loader.LoadActiveMap();
                loaded++;
            }
        }
        finally { (Log.Enabled, Log.ToConsole) = (wasEnabled, wasConsole); }
        // Without these floors, a mutation that ruined every document would pass the test without
        // reaching the loaders.
        Assert.True(decoded > 100, $"decoded {decoded}, loaded {loaded}: only {decoded} mutations decoded; the fuzz is too destructive to reach the loaders");
        Assert.True(loaded > 20);
    }
}
