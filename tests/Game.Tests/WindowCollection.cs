namespace Vantor.Game.Tests;

/// <summary>
/// Test classes that open the process's one window: they take turns (two windows at once would make the second
/// test skip, or a simultaneous open crash the test host in the X library).
/// </summary>
[CollectionDefinition("window")]
public sealed class WindowCollection { }
