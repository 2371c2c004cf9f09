/*
 * Checks the built services rather than their source: one test looks in the build output and its
 * dependency list, the other at the references compiled into each shared assembly. Both search for
 * the names in Forbidden. The output test needs the services already built in the same
 * configuration and framework as the tests.
 */
using System.Reflection;

namespace Vantor.Services.Tests;

/// <summary>The services run the game's rules without the game: no renderer, window or sound device comes with them.</summary>
public class DependencyTests
{
    private static readonly string[] Forbidden = { "Raylib-cs", "Vantor.Game", "Vantor.Engine.Raylib" };

    /// <summary>The services' own build output, in the configuration these tests were built in.</summary>
    private static string ServicesOutput()
    {
        // The last two folder names give framework and configuration: bin/Debug/net0.0/ would
        // yield "net0.0" and "Debug". The climb then stops at the first folder holding the
        // solution file.
        var here = new DirectoryInfo(AppContext.BaseDirectory);
        // …/tests/Services.Tests/bin/CONFIG/TFM/
        var tfm = here.Name;
        var config = here.Parent!.Name;
        var root = here;
        while (root is not null && !File.Exists(Path.Combine(root.FullName, "Vantor.sln"))) root = root.Parent;
        Assert.NotNull(root);
        return Path.Combine(root!.FullName, "src", "Services", "bin", config, tfm);
    }

    [Fact]
    public void TheServicesOutputHoldsNeitherTheGameNorRaylib()
    {
        var dir = ServicesOutput();
        Assert.True(File.Exists(Path.Combine(dir, "Vantor.Services.dll")), "no services build at " + dir);
        foreach (var name in Forbidden)
            Assert.False(File.Exists(Path.Combine(dir, name + ".dll")), $"{name}.dll is in the services' output");
        var deps = File.ReadAllText(Path.Combine(dir, "Vantor.Services.deps.json"));
        // Libraries are keyed there as "name/version", so the quote and slash match a whole name
        // only.
        foreach (var name in Forbidden) Assert.DoesNotContain("\"" + name + "/", deps);
        Assert.True(File.Exists(Path.Combine(dir, "Vantor.Simulation.dll")));
    }

    [Theory]
    [InlineData("Vantor.Services")]
    [InlineData("Vantor.Simulation")]
    [InlineData("Vantor.Engine")]
    [InlineData("Vantor.Art")]
    [InlineData("Vantor.Contract")]
    public void TheSharedAssembliesReferenceNoRaylibAndNoGame(string assembly)
    {
        var refs = Assembly.Load(assembly).GetReferencedAssemblies().Select(a => a.Name!).ToList();
        foreach (var name in Forbidden) Assert.DoesNotContain(name, refs);
    }
}
