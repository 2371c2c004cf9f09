using System.Runtime.CompilerServices;

namespace Vantor.Game.Tests.Play;

/// <summary>Where the shipped courses live in the source tree.</summary>
public static class CourseFiles
{
    public static string Folder([CallerFilePath] string here = "")
        => Path.GetFullPath(Path.Combine(Path.GetDirectoryName(here)!, "..", "..", "..", "src", "Game", "content", "maps"));

    public static string MapPath(string name) => Path.Combine(Folder(), name + ".json");

    public static string ScriptPath(string name) => Path.Combine(Folder(), name + ".input");
}
