using System.Collections.Concurrent;
using Vantor.Engine.RaylibBackend;

namespace Vantor.Engine.Tests.Graphics;

/// <summary>
/// One hidden window for all window tests, on a thread of its own (the GL context belongs to the thread that made it).
/// Starts Xvfb on a free display when none is set. When no window can be had, <see cref="SkipReason"/> says why.
/// </summary>
public sealed class WindowFixture : IDisposable
{
    private readonly Thread thread;
    private readonly BlockingCollection<Action> work = new();
    private VirtualDisplay? display;
    private RaylibDevice? device;

    public string? SkipReason { get; private set; }

    public WindowFixture()
    {
        var ready = new ManualResetEventSlim();
        thread = new Thread(() =>
        {
            try { Open(); }
            catch (Exception e) { SkipReason = $"window could not be opened: {e.Message}"; }
            ready.Set();
            foreach (var a in work.GetConsumingEnumerable()) a();
        }) { IsBackground = true, Name = "gl" };
        thread.Start();
        ready.Wait();
    }

    private void Open()
    {
        display = VirtualDisplay.Ensure(1280, 720, out var reason);
        if (display is null)
        {
            SkipReason = reason;
            return;
        }
        device = RaylibDevice.Open(new WindowOptions { Width = 320, Height = 240, Hidden = true, VSync = false, TargetFrameRate = 0 });
    }

    /// <summary>Runs <paramref name="body"/> on the window's thread with a runtime drawing through the window.</summary>
    public void Run(Action<Headless> body)
    {
        Skip.If(SkipReason is not null, SkipReason);
        Exception? error = null;
        using var done = new ManualResetEventSlim();
        work.Add(() =>
        {
            try
            {
                using var h = new Headless();
                h.Runtime.AddModule(new GraphicsModule(device!, ownsDevice: false));
                body(h);
            }
            catch (Exception e) { error = e; }
            finally { done.Set(); }
        });
        done.Wait();
        if (error is not null) System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(error).Throw();
    }

    public void Dispose()
    {
        if (device is not null) work.Add(() => device.Shutdown());
        work.CompleteAdding();
        thread.Join(TimeSpan.FromSeconds(5));
        display?.Dispose();
    }
}

[CollectionDefinition("window")]
public sealed class WindowCollection : ICollectionFixture<WindowFixture> { }
