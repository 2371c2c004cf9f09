namespace Vantor.Game.Tests;

/// <summary>
/// Tests that open a window (or start the game in one) run one at a time: the window library keeps one window per
/// process, and two opened side by side on the shared virtual display crash the test host.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class WindowCollection
{
    public const string Name = "window";
}
