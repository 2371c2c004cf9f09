using System.Reflection;
using System.Runtime.CompilerServices;
using System.Text.RegularExpressions;

namespace Vantor.Layers.Tests;

/// <summary>
/// A run keeps its state in its store; what stays in a static field (a writable one, or a read-only field holding a
/// collection that can be changed) is named in the store's one list of what stays static, and every name listed
/// there is still such a field.
/// </summary>
public class StaticStateTests
{
    static readonly Assembly[] Checked =
    [
        typeof(Vantor.Engine.Core.Scene).Assembly,
        typeof(Vantor.Engine.RaylibBackend.RaylibWindow).Assembly,
        typeof(Vantor.Simulation.Host.SimHost).Assembly,
        typeof(Vantor.Art.GameSkies).Assembly,
        typeof(Vantor.Net.SocketIoClient).Assembly,
        typeof(Vantor.Game.State.GameStateSO).Assembly,
        typeof(Vantor.Services.ServicesHost).Assembly,
        Assembly.Load("Vantor"),
    ];

    static readonly Type[] ChangeableCollections =
    [
        typeof(Dictionary<,>), typeof(List<>), typeof(HashSet<>), typeof(Queue<>), typeof(Stack<>), typeof(LinkedList<>),
        typeof(SortedDictionary<,>), typeof(SortedSet<>), typeof(SortedList<,>), typeof(ConditionalWeakTable<,>), typeof(System.Collections.Concurrent.ConcurrentDictionary<,>),
        typeof(System.Collections.Concurrent.ConcurrentQueue<>), typeof(System.Collections.Concurrent.ConcurrentBag<>),
    ];

    /// <summary>"Type.field" for every static field that holds state, auto-properties by their property's name.</summary>
    public static SortedSet<string> StaticState()
    {
        var found = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var asm in Checked)
            foreach (var t in asm.GetTypes())
            {
                if (t.IsDefined(typeof(CompilerGeneratedAttribute)) || t.Name.Contains('<')) continue;
                foreach (var f in t.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    if (f.IsLiteral || f.IsDefined(typeof(ThreadStaticAttribute))) continue;
                    var changeable = f.FieldType.IsGenericType && ChangeableCollections.Contains(f.FieldType.GetGenericTypeDefinition());
                    if (f.IsInitOnly && !changeable) continue;
                    var name = f.Name;
                    if (name.StartsWith('<'))
                    {
                        // An auto-property's backing field; a compiler's own cache (lambdas, switch tables) is skipped.
                        var end = name.IndexOf(">k__BackingField", StringComparison.Ordinal);
                        if (end < 0) continue;
                        name = name[1..end];
                    }
                    found.Add(t.Name + "." + name);
                }
            }
        return found;
    }

    public static SortedSet<string> Listed()
    {
        var text = File.ReadAllText(Path.Combine(LayerTests.SourceRoot(), "src", "Engine", "Platform", "RunStore.cs"));
        var list = text[text.IndexOf("What stays static", StringComparison.Ordinal)..text.IndexOf("</remarks>", StringComparison.Ordinal)];
        return new SortedSet<string>(Regex.Matches(list, @"<c>(\w+\.\w+)</c>").Select(m => m.Groups[1].Value), StringComparer.Ordinal);
    }

    [Fact]
    public void EveryStaticThatHoldsStateIsListedAndEveryListedOneExists()
    {
        var found = StaticState();
        var listed = Listed();
        var unlisted = found.Except(listed).ToList();
        Assert.True(unlisted.Count == 0, "static state outside the store, not in its list: " + string.Join(", ", unlisted));
        var gone = listed.Except(found).ToList();
        Assert.True(gone.Count == 0, "listed as staying static but no such field: " + string.Join(", ", gone));
    }
}
