/*
 * Fails in First when the test assembly does not reference Vantor.Net.
 */
namespace Vantor.Net.Tests;

public class ProjectTests
{
    [Fact]
    public void AssemblyLoads() => Assert.Equal("Vantor.Net", typeof(ProjectTests).Assembly.GetReferencedAssemblies().First(a => a.Name == "Vantor.Net").Name);
}
