namespace Vantor.Net;

/// <summary>Marks the assembly; the protocol types live beside it.</summary>
internal static class AssemblyMarker { }
