/*
 * Building this test already requires an accessible Vantor.Services.Program type.
 */
namespace Vantor.Services.Tests;

public class ProjectTests
{
    [Fact]
    public void ProgramExists() => Assert.NotNull(typeof(Vantor.Services.Program));
}
