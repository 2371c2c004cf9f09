using System.Runtime.CompilerServices;

namespace Vantor.Game.Tests.Play;

/// <summary>Where the shipped courses live in the source tree.</summary>
public static class CourseFiles
{
    public static string Folder([CallerFilePath] string here = "")
        => Path.GetFullPath(Path.Combine(Path.GetDirectoryName(here)!, "..", "..", "..", "src", "Game", "content", "maps"));

    public static string MapPath(string name) => Path.Combine(Folder(), name + ".json");

    /// <summary>The course's input script for a device: "keyboard" (NAME.input), "pad" (NAME.pad.input), "touch" (NAME.touch.input).</summary>
    public static string ScriptPath(string name, string device = "keyboard")
        => Path.Combine(Folder(), device == "keyboard" ? name + ".input" : $"{name}.{device}.input");
}
