using System.Reflection;
using System.Text.RegularExpressions;

namespace Vantor.Layers.Tests;

/// <summary>
/// The game's namespaces form layers, earliest first, and no namespace of the engine, its device or the game takes
/// part in a cycle. Uses are read from the compiled assemblies' metadata (signatures and method bodies); the engine's
/// and the game's sources are scanned for their <c>using</c>s and namespace-qualified type names too, since a constant
/// or an enum value leaves no trace there.
/// </summary>
public class LayerTests
{
    /// <summary>The game's layers, earliest first; a sub-namespace belongs to its parent's layer.</summary>
    public static readonly string[][] GameLayers =
    [
        ["State"],
        ["Maps", "Content", "Localisation", "Audio", "Device", "Telemetry", "Advertising"],
        ["Movement", "Play", "Builder", "Multiplayer", "Online"],
        ["Frontend"],
        ["Scenes"],
    ];

    static readonly Assembly Game = typeof(Vantor.Game.State.GameStateSO).Assembly;
    static readonly Assembly Engine = typeof(Vantor.Engine.Core.Scene).Assembly;
    static readonly Assembly Simulation = typeof(Vantor.Simulation.Host.SimHost).Assembly;
    static readonly Assembly[] Checked =
    [
        Engine,
        typeof(Vantor.Engine.RaylibBackend.RaylibWindow).Assembly,
        Simulation,
        Game,
    ];

    public static int? LayerOf(string ns)
    {
        const string prefix = "Vantor.Game.";
        if (!ns.StartsWith(prefix, StringComparison.Ordinal)) return null;
        var top = ns[prefix.Length..].Split('.')[0];
        for (var k = 0; k < GameLayers.Length; k++)
            if (GameLayers[k].Contains(top)) return k;
        return -1;
    }

    public static string SourceRoot([System.Runtime.CompilerServices.CallerFilePath] string here = "") =>
        Path.GetFullPath(Path.Combine(Path.GetDirectoryName(here)!, "..", ".."));

    /// <summary>The game's uses: its metadata plus what its source files import or name qualified.</summary>
    public static NamespaceGraph GameGraph()
    {
        var graph = NamespaceGraph.Of(Game);
        graph.AddSources(Path.Combine(SourceRoot(), "src", "Game"), "Vantor.Game");
        return graph;
    }

    [Fact]
    public void NoNamespaceCycles()
    {
        var found = new List<string>();
        foreach (var asm in Checked)
        {
            var graph = asm == Game ? GameGraph() : NamespaceGraph.Of(asm);
            if (asm == Engine) graph.AddSources(Path.Combine(SourceRoot(), "src", "Engine"), "Vantor.Engine");
            if (asm == Simulation) graph.AddSources(Path.Combine(SourceRoot(), "src", "Simulation"), "Vantor.Simulation");
            foreach (var cycle in graph.Cycles(n => n.StartsWith("Vantor.", StringComparison.Ordinal)))
                found.Add($"{asm.GetName().Name}: {string.Join(", ", cycle)}\n{graph.Describe(cycle)}");
        }
        Assert.True(found.Count == 0, "namespace cycles:\n" + string.Join("\n", found));
    }

    [Fact]
    public void NoGameNamespaceUsesALaterLayer()
    {
        var graph = GameGraph();
        var wrong = new List<string>();
        foreach (var from in graph.Namespaces.Order(StringComparer.Ordinal))
        {
            if (LayerOf(from) is not { } a) continue;
            if (a < 0) { wrong.Add($"{from} is in no layer"); continue; }
            foreach (var to in graph.Targets(from))
                if (LayerOf(to) is { } b && b > a) wrong.Add($"{from} -> {to}: {graph.Example(from, to)}");
        }
        Assert.True(wrong.Count == 0, "uses of a later layer:\n" + string.Join("\n", wrong));
    }

    /// <summary>
    /// Files in scenes/ put scenes, screens and objects together; their names end in Scene(s), Screen(s) or Rig.
    /// Every other file holds components or data and its name ends in neither Screen(s) nor Rig.
    /// </summary>
    [Fact]
    public void FileNamesTellBuildersFromComponents()
    {
        var game = Path.Combine(SourceRoot(), "src", "Game");
        var builder = new Regex("(Scenes?|Screens?|Rig)$");
        var builderOnly = new Regex("(Screens?|Rig)$");
        var wrong = new List<string>();
        foreach (var file in Directory.EnumerateFiles(game, "*.cs", SearchOption.AllDirectories))
        {
            var rel = Path.GetRelativePath(game, file);
            if (rel.StartsWith("obj", StringComparison.Ordinal) || rel.StartsWith("bin", StringComparison.Ordinal)) continue;
            var name = Path.GetFileNameWithoutExtension(file);
            var inScenes = rel.StartsWith("scenes" + Path.DirectorySeparatorChar, StringComparison.Ordinal);
            if (inScenes != (inScenes ? builder : builderOnly).IsMatch(name)) wrong.Add(rel);
        }
        Assert.True(wrong.Count == 0, "misnamed files:\n" + string.Join("\n", wrong));
    }

    /// <summary>The reader finds a cycle closed only inside a method body and by a field's type.</summary>
    [Fact]
    public void ACycleThroughABodyIsFound()
    {
        var graph = NamespaceGraph.Of(typeof(LayerTests).Assembly);
        var cycles = graph.Cycles(n => n.StartsWith("Vantor.Layers.Tests.Planted", StringComparison.Ordinal));
        var cycle = Assert.Single(cycles);
        Assert.Equal(["Vantor.Layers.Tests.Planted.Early", "Vantor.Layers.Tests.Planted.Late"], cycle);
        Assert.Contains("Maker.Make", graph.Example("Vantor.Layers.Tests.Planted.Early", "Vantor.Layers.Tests.Planted.Late"));
        Assert.Empty(graph.Cycles(n => n.StartsWith("Vantor.Layers.Tests.Planted.Early", StringComparison.Ordinal) || n == "Vantor.Layers.Tests.Planted.Apart"));
    }
}
