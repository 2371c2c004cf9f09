using System.Collections.Concurrent;
using System.Diagnostics;
using System.Text.Json;

namespace Vantor.Tests.Shared;

/// <summary>
/// Runs one of the Node scripts of tests/interop (the reference Socket.IO implementation) and collects its
/// JSON-line output. Tests skip when Node or the project's installed packages are missing (.ci/run installs both).
/// </summary>
public sealed class NodeScript : IDisposable
{
    private readonly Process process;

    public ConcurrentQueue<JsonElement> Lines { get; } = new();
    public ConcurrentQueue<string> Errors { get; } = new();

    private NodeScript(Process p)
    {
        process = p;
        p.OutputDataReceived += (_, e) =>
        {
            if (string.IsNullOrWhiteSpace(e.Data)) return;
            try { Lines.Enqueue(JsonDocument.Parse(e.Data).RootElement.Clone()); }
            catch (JsonException) { Errors.Enqueue(e.Data); }
        };
        p.ErrorDataReceived += (_, e) => { if (e.Data is not null) Errors.Enqueue(e.Data); };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
    }

    /// <summary>The tests/interop folder, or null when it or its node_modules cannot be found.</summary>
    public static string? InteropDir()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
        {
            var p = Path.Combine(d.FullName, "tests", "interop");
            if (File.Exists(Path.Combine(p, "package.json")))
                return Directory.Exists(Path.Combine(p, "node_modules", "socket.io")) ? p : null;
        }
        return null;
    }

    public static string? Node()
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
        {
            var p = Path.Combine(dir, "node");
            if (File.Exists(p)) return p;
        }
        return null;
    }

    /// <summary>Why the interop scripts cannot run here, or null when they can.</summary>
    public static string? Unavailable() =>
        Node() is null ? "node is not installed" : InteropDir() is null ? "tests/interop has no node_modules (run npm ci there)" : null;

    public static NodeScript Start(string script, params string[] args)
    {
        var psi = new ProcessStartInfo(Node()!)
        {
            WorkingDirectory = InteropDir()!, RedirectStandardOutput = true, RedirectStandardError = true,
            RedirectStandardInput = true, UseShellExecute = false,
        };
        psi.ArgumentList.Add(script);
        foreach (var a in args) psi.ArgumentList.Add(a);
        return new NodeScript(Process.Start(psi)!);
    }

    public void Send(string line)
    {
        process.StandardInput.WriteLine(line);
        process.StandardInput.Flush();
    }

    /// <summary>Waits for an output line that matches; returns it or null after the time-out.</summary>
    public JsonElement? WaitFor(Func<JsonElement, bool> match, int ms = 10000)
    {
        var until = Environment.TickCount64 + ms;
        while (Environment.TickCount64 < until)
        {
            foreach (var l in Lines) if (match(l)) return l;
            if (process.HasExited && Lines.All(l => !match(l))) break;
            Thread.Sleep(10);
        }
        foreach (var l in Lines) if (match(l)) return l;
        return null;
    }

    public bool WaitForExit(int ms)
    {
        if (!process.WaitForExit(ms)) return false;
        process.WaitForExit(); // flushes the asynchronous readers
        return true;
    }

    public int ExitCode => process.ExitCode;

    public void Kill()
    {
        try { if (!process.HasExited) process.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
        process.WaitForExit(3000);
    }

    public string Describe() => string.Join("\n", Lines.Select(l => l.GetRawText()).Concat(Errors));

    public void Dispose()
    {
        Kill();
        process.Dispose();
    }
}
