/*
 * Checks the --build command line option at two levels: the parser by itself, then whole headless
 * runs judged by their exit code and by the files they leave. The runs share one new data
 * directory, and the bad file can only be written because the first run has already made the
 * usermaps folder.
 */
using Vantor.App;
using Vantor.Engine;

namespace Vantor.Game.Tests.Builder;

public class BuildOptionTests
{
    [Fact]
    public void The_build_option_names_a_file_and_rules_out_other_scenes()
    {
        Assert.Equal("3.json", LaunchOptions.Parse(new[] { "--build", "3.json" }).BuildFile);
        Assert.Equal("BuildScene", LaunchOptions.Parse(new[] { "--scene", "BuildScene", "--build", "3.json" }).Scene);
        Assert.Throws<FormatException>(() => LaunchOptions.Parse(new[] { "--build", "3.json", "--scene", "TestFloor" }));
        Assert.Throws<FormatException>(() => LaunchOptions.Parse(new[] { "--build" }));
    }

    [Fact]
    public void A_headless_run_on_a_new_file_opens_the_builder_and_a_broken_file_is_refused()
    {
        var dir = Path.Combine(Path.GetTempPath(), "vantor-build-" + Guid.NewGuid().ToString("N"));
        try
        {
            Assert.Equal(0, AppHost.Main(new[] { "--headless", "--frames", "5", "--data-dir", dir, "--build", "new.json" }));
            Assert.False(File.Exists(Path.Combine(dir, "usermaps", "new.json")), "nothing is written before a save");
            File.WriteAllText(Path.Combine(dir, "usermaps", "bad.json"), "[1, 2");
            Assert.Equal(2, AppHost.Main(new[] { "--headless", "--frames", "5", "--data-dir", dir, "--build", "bad.json" }));
            // A refused map keeps its text, so opening it must not put an empty map in its place.
            Assert.Equal("[1, 2", File.ReadAllText(Path.Combine(dir, "usermaps", "bad.json")));
            Assert.Equal(2, AppHost.Main(new[] { "--headless", "--frames", "5", "--data-dir", dir, "--build", "../x.json" }));
        }
        finally
        {
            SharedAssets.ResetAll();
            // A directory still in use must not hide the test's own result, so an IOException here
            // is dropped.
            try { Directory.Delete(dir, true); }
            catch (IOException) { }
        }
    }
}
