using System.Runtime.CompilerServices;

namespace Vantor.Testing;

internal static class TestProcess
{
    // Test classes run side by side and many of them block while they step frames; without spare pool threads the
    // continuations of the HTTP and socket tests would queue behind them for seconds.
    [ModuleInitializer]
    internal static void MoreThreads()
    {
        ThreadPool.GetMinThreads(out var workers, out var io);
        ThreadPool.SetMinThreads(Math.Max(workers, 64), Math.Max(io, 64));
    }
}
