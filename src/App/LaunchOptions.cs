/*
 * Turns the command line into one set of launch settings and rejects bad input before the runtime
 * is built. AppHost.Main calls Parse first, which reads the arguments in one pass and then tests
 * which options may stand together. Unless help was asked for, CheckPaths follows and tests the
 * named paths on disk. Problems surface as FormatException, which Main prints with the usage text
 * before returning 2. The properties stay settable afterwards, and AppHost itself turns Offline on
 * for a replay.
 */
using System.Globalization;
using Vantor.Engine;
using Vantor.Game.State;

namespace Vantor.App;

/// <summary>The program's command-line options.</summary>
public sealed class LaunchOptions
{
    /// <summary>
    /// Null lets AppHost choose the scene from the other options. Whether the name exists is tested
    /// only once the scenes are registered, and a replay or race starts the play scene regardless.
    /// </summary>
    public string? Scene { get; set; }
    public bool Headless { get; set; }
    /// <summary>
    /// Null need not mean endless: a headless run falls back to the script's end (last entry at
    /// frame 120 gives 121), then to the replay's frame limit.
    /// </summary>
    public int? Frames { get; set; }
    public IReadOnlyList<ScriptEntry>? InputScript { get; set; }
    public string? TracePath { get; set; }
    public string? ScreenshotPath { get; set; }
    public string? DataDir { get; set; }
    public string? MapPath { get; set; }
    public int? Seed { get; set; }
    /// <summary>
    /// Main looks at this only after Parse succeeds, so --help beside an unknown option still ends
    /// in the error and exit code 2.
    /// </summary>
    public bool ShowHelp { get; set; }

    /// <summary>A map file in the player's map folder to open in the builder.</summary>
    public string? BuildFile { get; set; }

    /// <summary>The base address of services running elsewhere; none are started in this process.</summary>
    public string? ServerUrl { get; set; }

    /// <summary>Start no services and point at none.</summary>
    public bool Offline { get; set; }

    /// <summary>Frames a second of the manual clock of scripted and headless runs.</summary>
    public int? Fps { get; set; }

    /// <summary>A run record to play back (headless: re-simulate and print the outcome).</summary>
    public string? ReplayPath { get; set; }
    public string? RacePath { get; set; }
    /// <summary>The window's size for this run (in a frame, whatever the settings keep).</summary>
    public (int W, int H)? WindowSize { get; set; }

    /// <summary>
    /// Parse does not read this text, so a new option has to be added both here and in its switch.
    /// </summary>
    public const string Usage = """
        Usage: Vantor [options]
          --scene NAME        start in the named scene
          --headless          no window and no audio; a manual clock at 60 frames a second (without --frames or
                              a script the run keeps real time at 60 frames a second until Ctrl+C)
          --frames N          quit after N frames
          --input SCRIPT      scripted input: FRAME:+KEY, FRAME:-KEY, FRAME:look DX DY, FRAME:mouse X Y, ... separated
                              by ';' or new lines; mouse and touch positions are pixels from the window's bottom-left
                              corner (x right, y up); a scripted run owns the pointer, the real mouse is ignored
          --input @FILE       the same, read from a file
          --trace FILE        write one JSON line per frame
          --screenshot FILE   save the last frame as PNG before quitting (needs a window)
          --data-dir DIR      keep the player's data in DIR
          --map FILE          play a map document in the play scene
          --seed N            seed the random source
          --build FILE        open the builder on FILE in the map folder (a new map when it does not exist)
          --server URL        use the services at URL (http or https) instead of starting them in this process
          --fps N             frames a second of the manual clock of a scripted or headless run (default 60); a
                              script's frame numbers are frames of this run
          --replay FILE       play a run record; with --headless re-simulate it and print one JSON line with the
                              outcome (give --map FILE when its map is not in the catalogue); in a window,
                              watch it in the replay viewer
          --race FILE         play the record's map with the record raced as a ghost beside the player
          --offline           start no services: the menu opens with what works without them
          --window WxH        open the window in a frame of W x H pixels for this run (e.g. 1600x900)
          --help              show this text
        """;

    /// <summary>Parses the arguments; a <see cref="FormatException"/> names what is wrong.</summary>
    public static LaunchOptions Parse(IReadOnlyList<string> args)
    {
        var o = new LaunchOptions();
        // Holds the options already met, with -h stored as --help so that the two together count
        // as a repeat. Values are not tested, because Value moves the index past them.
        var seen = new HashSet<string>();
        for (var i = 0; i < args.Count; i++)
        {
            var a = args[i];
            if (a.StartsWith('-') && !seen.Add(a == "-h" ? "--help" : a)) throw new FormatException($"option {a} is given twice");
            string Value()
            {
                // Value shares the loop's index: for --frames 10 at index 0 it returns "10" and
                // leaves i at 1, so the loop goes on at 2. The next argument is taken whatever it
                // starts with, which lets --seed -5 through.
                if (i + 1 >= args.Count) throw new FormatException($"option {a} needs a value");
                return args[++i];
            }
            switch (a)
            {
                case "--scene": o.Scene = Value(); break;
                case "--headless": o.Headless = true; break;
                case "--frames":
                    var f = Value();
                    // NumberStyles.None admits digits alone, so "+5" and "1,000" fail, as does a
                    // number too large for int; the second test is there for 0.
                    if (!int.TryParse(f, NumberStyles.None, CultureInfo.InvariantCulture, out var n) || n <= 0)
                        throw new FormatException($"--frames needs a positive whole number, not '{f}'");
                    o.Frames = n;
                    break;
                case "--input":
                    var script = Value();
                    // Tested here and not in CheckPaths, because the script is turned into entries
                    // during parsing.
                    if (script.StartsWith('@')) RequireFile("--input", script[1..]);
                    o.InputScript = Engine.Inputs.InputScript.FromOption(script);
                    break;
                case "--trace": o.TracePath = Value(); break;
                case "--screenshot": o.ScreenshotPath = Value(); break;
                case "--data-dir": o.DataDir = Value(); break;
                case "--map": o.MapPath = Value(); break;
                case "--seed":
                    var s = Value();
                    if (!int.TryParse(s, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var seed))
                        throw new FormatException($"--seed needs a whole number, not '{s}'");
                    o.Seed = seed;
                    break;
                case "--build": o.BuildFile = Value(); break;
                case "--server":
                    var url = Value();
                    // A bare host:port can parse as an absolute address with the host as its
                    // scheme, so the scheme test is what turns it away. Uri lower-cases the
                    // scheme, so capitals pass.
                    if (!Uri.TryCreate(url, UriKind.Absolute, out var u) || u.Scheme is not ("http" or "https") || !string.IsNullOrEmpty(u.Query) || !string.IsNullOrEmpty(u.Fragment))
                        throw new FormatException($"--server needs an http or https base address, not '{url}'");
                    o.ServerUrl = url;
                    break;
                case "--offline": o.Offline = true; break;
                case "--fps":
                    var fr = Value();
                    if (!int.TryParse(fr, NumberStyles.None, CultureInfo.InvariantCulture, out var fps) || fps is < 10 or > 1000)
                        throw new FormatException($"--fps needs a whole number from 10 to 1000, not '{fr}'");
                    // Any value makes AppHost use the manual clock, even in a window, with a step
                    // of 1/fps: 50 gives 0.02 s a frame.
                    o.Fps = fps;
                    break;
                case "--replay": o.ReplayPath = Value(); break;
                case "--race": o.RacePath = Value(); break;
                case "--window":
                    var size = Value();
                    if (!Game.State.PlayerOptions.TryParseSize(size, out var ww, out var wh))
                        throw new FormatException($"--window needs WIDTHxHEIGHT from {Game.State.PlayerOptions.MinWindowWidth}x{Game.State.PlayerOptions.MinWindowHeight} to {Game.State.PlayerOptions.MaxWindowSide}x{Game.State.PlayerOptions.MaxWindowSide}, not '{size}'");
                    o.WindowSize = (ww, wh);
                    break;
                case "--help" or "-h": o.ShowHelp = true; break;
                default: throw new FormatException($"unknown option '{a}'");
            }
        }
        // These tests wait for the end of the loop, so the order of the options does not matter.
        // AppHost follows one branch, trying replay, race, map and build in turn; without the
        // tests the later option of a refused pair would be silently ignored.
        if (o.ReplayPath is not null && o.BuildFile is not null) throw new FormatException("--replay plays a record in the play scene; leave out --build");
        if (o.RacePath is not null && (o.BuildFile is not null || o.ReplayPath is not null)) throw new FormatException("--race races a record in the play scene; leave out --build and --replay");
        // Watched in a window, a script works the viewer's controls; headless, the record is all the input there is.
        if (o.ReplayPath is not null && o.InputScript is not null && o.Headless) throw new FormatException("--replay takes its input from the record; leave out --input");
        if (o.Offline && o.ServerUrl is not null) throw new FormatException("--offline and --server exclude each other");
        if (o.BuildFile is not null && o.MapPath is not null)
            throw new FormatException("--map plays a map and --build edits one; give only one of them");
        if (o.BuildFile is not null && o.Scene is not null && o.Scene != nameof(SceneName.BuildScene))
            throw new FormatException($"--build opens the scene {nameof(SceneName.BuildScene)}; leave out --scene {o.Scene}");
        return o;
    }

    /// <summary>Checks the paths the options name against the file system, before anything is opened or created.</summary>
    public void CheckPaths()
    {
        // BuildFile has no test here, since the builder takes a missing file as a new map. The
        // data folder comes last, so a bad path before it stops the run with no folder created.
        if (MapPath is not null) RequireFile("--map", MapPath);
        if (ReplayPath is not null) RequireFile("--replay", ReplayPath);
        if (RacePath is not null) RequireFile("--race", RacePath);
        if (TracePath is not null) RequireWritableFile("--trace", TracePath);
        if (ScreenshotPath is not null) RequireWritableFile("--screenshot", ScreenshotPath);
        if (DataDir is not null)
        {
            if (File.Exists(DataDir)) throw new FormatException($"--data-dir '{DataDir}' is a file, not a folder");
            // An existing folder is left as it is, and missing parents are made too.
            try { Directory.CreateDirectory(DataDir); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                throw new FormatException($"--data-dir '{DataDir}' cannot be made a folder: {e.Message}");
            }
        }
    }

    private static void RequireFile(string option, string path)
    {
        // The folder test comes first because File.Exists is also false for a folder, which would
        // then be reported as missing. An empty path ends in the second message.
        if (Directory.Exists(path)) throw new FormatException($"{option} '{path}' is a folder, not a file");
        if (!File.Exists(path)) throw new FormatException($"{option} '{path}' does not exist");
    }

    private static void RequireWritableFile(string option, string path)
    {
        // A trailing separator names a folder even when nothing exists there yet. The empty path
        // is caught here before GetFullPath, which would throw on it.
        if (path.Length == 0 || Directory.Exists(path) || path.EndsWith('/') || path.EndsWith(Path.DirectorySeparatorChar))
            throw new FormatException($"{option} '{path}' is a folder; name the file to write");
        string? dir;
        // The full path lets the walk below climb from a relative name to the root, where
        // GetDirectoryName returns null and the loop ends.
        try { dir = Path.GetDirectoryName(Path.GetFullPath(path)); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            throw new FormatException($"{option} '{path}' is not a usable file name: {e.Message}");
        }
        // The folder is made when the file is written; a file standing where a folder must be cannot be.
        for (var d = dir; !string.IsNullOrEmpty(d); d = Path.GetDirectoryName(d))
        {
            // The nearest existing ancestor decides. For out/run1/t.json with only out present,
            // run1 matches neither test and out ends the walk if it is a folder, or is refused if
            // it is a file. Nothing is written, so missing write permission shows up only when the
            // file is opened.
            if (Directory.Exists(d)) break;
            if (File.Exists(d)) throw new FormatException($"{option} '{path}' cannot be written: '{d}' is a file, not a folder");
        }
    }
}
