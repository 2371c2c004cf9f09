/*
 * Finds the benchmark group named by the first argument, runs it and writes its report as JSON if
 * asked. The word rooms-bots is handled before the lookup, because the rooms group starts this
 * program again to act as its bots. A bad command line returns 2.
 */
using Vantor.Bench;

// Benchmarks by group: dotnet run -c Release --project bench/Vantor.Bench -- GROUP [--json FILE] [--verbose]
var groups = new Dictionary<string, Action<Report>>(StringComparer.OrdinalIgnoreCase)
{
    ["engine"] = EngineBench.Run,
    ["maps"] = MapsBench.Run,
    ["render"] = RenderBench.Run,
    ["physics"] = PhysicsBench.Run,
    ["play"] = PlayBench.Run,
    ["world"] = WorldBench.Run,
    ["scenery"] = SceneryBench.Run,
    ["rooms"] = RoomsBench.Run,
    ["multiplayer"] = MultiplayerBench.Run,
    ["ghosts"] = GhostsBench.Run,
    ["services"] = ServicesBench.Run,
    ["content"] = ContentBench.Run,
    ["browser"] = BrowserBench.Run,
    ["runrecords"] = RunRecordsBench.Run,
    ["records"] = RecordsBench.Run,
};

// The rooms group's load runs in processes of its own.
if (args.Length > 0 && args[0] == "rooms-bots") return RoomsBots.RunBots(args[1..]);
if (args.Length == 0 || !groups.TryGetValue(args[0], out var run))
{
    Console.Error.WriteLine($"usage: Vantor.Bench GROUP [--json FILE] [--verbose]; groups: {string.Join(", ", groups.Keys)}");
    return 2;
}
string? json = null;
for (var i = 1; i < args.Length; i++)
{
    // The option takes the next argument as its file and moves i past it. As the last argument it
    // has no file, so it ends in the else branch as unknown.
    if (args[i] == "--json" && i + 1 < args.Length) json = args[++i];
    else if (args[i] is "--verbose" or "-v") Report.Verbose = true;
    else
    {
        Console.Error.WriteLine($"unknown argument '{args[i]}'");
        return 2;
    }
}
var report = new Report();
Console.WriteLine($"# group {args[0]}");
run(report);
if (json is not null) report.WriteJson(json);
return 0;
