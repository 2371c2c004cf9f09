using System.Text.Json;

namespace Vantor.Game.Tests.Movement;

public class SmoothViewTests
{
    /// <summary>
    /// Physics at 50 steps a second, frames at 60: the trace's drawn eye advances every frame of a steady run by the
    /// run speed's share of a frame, never standing still for a frame.
    /// </summary>
    [Fact]
    public void Running_forward_the_drawn_eye_advances_steadily_every_frame()
    {
        var dir = Path.Combine(Path.GetTempPath(), "vantor-test-" + Guid.NewGuid().ToString("N"));
        try
        {
            var trace = Path.Combine(dir, "t.jsonl");
            Assert.Equal(0, Vantor.App.AppHost.Main(new[] { "--headless", "--scene", "TestFloor", "--input", "10:+W;10:+LeftShift", "--frames", "70", "--trace", trace, "--data-dir", Path.Combine(dir, "data") }));
            var eyes = File.ReadAllLines(trace).Skip(30).Select(l =>
            {
                using var d = JsonDocument.Parse(l);
                return d.RootElement.GetProperty("eye")[2].GetDouble();
            }).ToList();
            var expected = MovementTuning.RunSpeed / 60.0;
            var steps = eyes.Zip(eyes.Skip(1), (a, b) => b - a).ToList();
            Assert.All(steps, d => Assert.InRange(d, expected * 0.9, expected * 1.1));
        }
        finally
        {
            try { Directory.Delete(dir, true); }
            catch (IOException) { }
        }
    }
}
