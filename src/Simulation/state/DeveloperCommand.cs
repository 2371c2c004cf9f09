using System.Reflection;
using Vantor.Engine;

namespace Vantor.Simulation.State;

/// <summary>Marks a parameterless method as a developer command (run from the debug console or tools).</summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class DeveloperCommandAttribute : Attribute { }

/// <summary>Finds and runs the developer commands of an object.</summary>
public static class DeveloperCommands
{
    public static IReadOnlyList<string> Of(Type type)
        => type.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic)
            .Where(m => m.GetCustomAttribute<DeveloperCommandAttribute>() is not null && m.GetParameters().Length == 0)
            .Select(m => m.Name).Distinct().ToList();

    /// <summary>Runs the named command; false (with a warning) when the object has no such command.</summary>
    public static bool Run(object target, string name)
    {
        var m = target.GetType().GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
        if (m is null || m.GetCustomAttribute<DeveloperCommandAttribute>() is null)
        {
            Log.Warning($"No developer command '{name}' on {target.GetType().Name}");
            return false;
        }
        try { m.Invoke(target, null); }
        catch (TargetInvocationException e) { Log.Exception(e.InnerException ?? e, target); }
        return true;
    }
}
