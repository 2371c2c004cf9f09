/*
 * Fakes X server lock files and sockets in a temporary directory and checks which display numbers
 * VirtualDisplay.Free gives out. A number is free when nothing marks it, or when its lock names a
 * process that is gone, in which case the leftovers are deleted. A live owner, an unreadable lock
 * or a socket without a lock keeps it taken.
 */
using Vantor.Engine.RaylibBackend;
using Xunit;

namespace Vantor.Engine.Tests.Graphics;

public class VirtualDisplayTests
{
    [Fact]
    public void DisplayNumbersLeftByKilledServersAreReclaimedButLiveOnesAreNot()
    {
        var root = Directory.CreateTempSubdirectory("vantor-x").FullName;
        try
        {
            Directory.CreateDirectory(Path.Combine(root, ".X11-unix"));
            void Leave(int n, string pid)
            {
                File.WriteAllText(Path.Combine(root, $".X{n}-lock"), $"{pid,10}\n");
                File.WriteAllText(Path.Combine(root, ".X11-unix", $"X{n}"), "");
            }
            // Starts at 1 only to enter the loop, then draws until an id has no /proc entry.
            var dead = 1;
            while (Directory.Exists($"/proc/{dead}") || dead == 1) dead = Random.Shared.Next(4_000_000, 4_190_000);
            Leave(91, dead.ToString());
            Leave(92, Environment.ProcessId.ToString());
            Leave(93, "garbage");
            File.WriteAllText(Path.Combine(root, ".X11-unix", "X94"), "");

            Assert.True(VirtualDisplay.Free(91, root));
            Assert.False(File.Exists(Path.Combine(root, ".X91-lock")));
            Assert.False(File.Exists(Path.Combine(root, ".X11-unix", "X91")));
            Assert.False(VirtualDisplay.Free(92, root));
            Assert.False(VirtualDisplay.Free(93, root));
            Assert.False(VirtualDisplay.Free(94, root));
            Assert.True(VirtualDisplay.Free(95, root));
        }
        finally
        {
            Directory.Delete(root, true);
        }
    }
}
