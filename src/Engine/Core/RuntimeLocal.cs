using System.Runtime.CompilerServices;

namespace Vantor.Engine.Core;

/// <summary>
/// A value kept by the running program, one per runtime (the initial value outside any): what the game reaches
/// through a static name (a scene's <c>i</c>, a flag handed from one scene to the next) without two runtimes side
/// by side (tests in parallel) sharing it.
/// </summary>
public sealed class RuntimeLocal<T>(Func<T> initial)
{
    private readonly ConditionalWeakTable<Runtime, StrongBox<T>> values = new();
    private readonly StrongBox<T> outside = new(initial());

    public RuntimeLocal(T initial) : this(() => initial) { }

    private StrongBox<T> Box => Runtime.TryCurrent is { } r ? values.GetValue(r, _ => new StrongBox<T>(initial())) : outside;

    public T Value
    {
        get => Box.Value!;
        set => Box.Value = value;
    }
}
