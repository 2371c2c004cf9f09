namespace Vantor.Game.Tests.Screens;

/// <summary>
/// Tests that open the real window (every class that calls RaylibWindow.TryOpen belongs here): a process has one window at a time, so they run one after another instead of
/// skipping each other.
/// </summary>
[CollectionDefinition(Name)]
public sealed class WindowTests
{
    public const string Name = "window";
}
