namespace Vantor.Engine.Platform;

public enum LogLevel { Info, Warning, Error }

public readonly record struct LogLine(LogLevel Level, string Text, int Frame);

/// <summary>
/// The program's log: information, warnings and errors to the console and a rotated file in the data folder.
/// Information lines can be switched off (<see cref="Enabled"/>); warnings, errors and captures still see every line.
/// Writing, flushing, rotating and closing the file never throw: a failing file (a full disk) is reported once on
/// the console and the program goes on without it.
/// </summary>
public static class Log
{
    private static LogState S => RunContext.Current.Log;

    /// <summary>Largest size of the log file before it is rotated.</summary>
    public static long MaxFileBytes { get => S.MaxFileBytes; set => S.MaxFileBytes = value; }

    /// <summary>How many rotated files are kept beside the current one.</summary>
    public static int KeepFiles { get => S.KeepFiles; set => S.KeepFiles = value; }

    /// <summary>Whether information lines reach the console and the file; warnings and errors always do.</summary>
    public static bool Enabled { get => S.Enabled; set => S.Enabled = value; }

    public static bool ToConsole { get => S.ToConsole; set => S.ToConsole = value; }

    /// <summary>Lowest level written to the console (the file gets everything).</summary>
    public static LogLevel ConsoleLevel { get => S.ConsoleLevel; set => S.ConsoleLevel = value; }

    public static void Info(string text) => Write(LogLevel.Info, text);

    /// <summary>How much of a received body a log line shows.</summary>
    public const int BodyShown = 300;

    /// <summary>A received body as a log line carries it: its start, and its full length when it was cut.</summary>
    public static string Body(string? text, int shown = BodyShown)
    {
        text ??= "";
        if (text.Length <= shown) return text;
        // Not through half a surrogate pair.
        var cut = char.IsHighSurrogate(text[shown - 1]) ? shown - 1 : shown;
        return string.Concat(text.AsSpan(0, cut), $"… ({text.Length} characters)");
    }

    public static void Warning(string text) => Write(LogLevel.Warning, text);

    public static void Error(string text) => Write(LogLevel.Error, text);

    public static void Exception(Exception e, object? context = null)
        => Write(LogLevel.Error, context is null ? e.ToString() : $"{e} (in {context})");

    public static void Write(LogLevel level, string text)
    {
        text ??= "";
        var ctx = RunContext.Current;
        var frame = 0;
        for (var c = ctx; c is not null; c = c.Parent)
            if (c.Runtime is not null) { frame = c.FrameCount?.Invoke() ?? 0; break; }
        var line = new LogLine(level, text, frame);
        ctx.Log.Write(line);
        // Captures of the enclosing runs see the line too, as they would have with one log for all.
        for (var outer = ctx.Parent; outer is not null; outer = outer.Parent) outer.Log.Deliver(line);
    }

    /// <summary>Starts writing to a log file in <paramref name="folder"/> ("vantor.log", rotated when large).</summary>
    public static void OpenFile(string folder, string name = "vantor.log") => S.OpenFile(folder, name);

    public static string? FilePath => S.FilePath;

    public static void CloseFile() => S.CloseFile();

    /// <summary>Flushes the log file; a failure is reported once and never thrown.</summary>
    public static void Flush() => S.Flush();

    /// <summary>Calls <paramref name="sink"/> with every line of this run from now on, even while output is switched off.</summary>
    public static IDisposable Subscribe(Action<LogLine> sink) => S.Subscribe(sink);

    /// <summary>Collects every line of this run from now until disposed.</summary>
    public static LogCapture Capture() => new();

    public sealed class LogCapture : IDisposable
    {
        private readonly List<LogLine> lines = new();
        private readonly IDisposable sub;

        internal LogCapture() => sub = Subscribe(l => { lock (lines) lines.Add(l); });

        public IReadOnlyList<LogLine> Lines
        {
            get { lock (lines) return lines.ToArray(); }
        }

        public bool Contains(string fragment, LogLevel? level = null)
            => Lines.Any(l => l.Text.Contains(fragment, StringComparison.Ordinal) && (level is null || l.Level == level));

        public void Dispose() => sub.Dispose();
    }
}

/// <summary>One run's log: its settings, its file and its captures.</summary>
internal sealed class LogState
{
    private readonly object gate = new();
    private readonly List<Action<LogLine>> captures = new();
    private StreamWriter? file;
    private string? filePath;
    private long fileBytes;
    private bool fileFailed;

    /// <summary>Largest size of the log file before it is rotated.</summary>
    public long MaxFileBytes { get; set; } = 1 << 20;

    /// <summary>How many rotated files are kept beside the current one.</summary>
    public int KeepFiles { get; set; } = 3;

    /// <summary>Whether information lines reach the console and the file; warnings and errors always do.</summary>
    public bool Enabled { get; set; } = true;

    public bool ToConsole { get; set; } = true;

    /// <summary>Lowest level written to the console (the file gets everything).</summary>
    public LogLevel ConsoleLevel { get; set; } = LogLevel.Info;

    public void CopySettings(LogState from)
    {
        MaxFileBytes = from.MaxFileBytes;
        KeepFiles = from.KeepFiles;
        Enabled = from.Enabled;
        ToConsole = from.ToConsole;
        ConsoleLevel = from.ConsoleLevel;
    }

    public void Write(LogLine line)
    {
        var (level, text) = (line.Level, line.Text);
        Action<LogLine>[] sinks;
        lock (gate)
        {
            sinks = captures.Count == 0 ? Array.Empty<Action<LogLine>>() : captures.ToArray();
            if (Enabled || level >= LogLevel.Warning)
            {
                var stamped = $"{DateTime.Now:HH:mm:ss.fff} [{Tag(level)}] {text}";
                if (ToConsole && level >= ConsoleLevel)
                {
                    if (level == LogLevel.Error) Console.Error.WriteLine(stamped);
                    else Console.Out.WriteLine(stamped);
                }
                WriteFile(stamped);
            }
        }
        foreach (var s in sinks)
        {
            try { s(line); }
            catch { /* a broken capture must not break logging */ }
        }
    }

    private static string Tag(LogLevel l) => l switch { LogLevel.Warning => "WARN", LogLevel.Error => "ERROR", _ => "INFO" };

    public void OpenFile(string folder, string name = "vantor.log")
    {
        lock (gate)
        {
            CloseFileLocked();
            fileFailed = false;
            try
            {
                Directory.CreateDirectory(folder);
                filePath = Path.Combine(folder, name);
                OpenWriterLocked();
            }
            catch (Exception e)
            {
                filePath = null;
                Console.Error.WriteLine($"Log file not available: {e.Message}");
            }
        }
    }

    public string? FilePath => filePath;

    public void CloseFile()
    {
        lock (gate) CloseFileLocked();
    }

    private void CloseFileLocked()
    {
        var f = file;
        file = null;
        if (f is null) return;
        try { f.Flush(); }
        catch (Exception e) { FileFailedLocked(e); }
        try { f.Dispose(); }
        catch (Exception e) { FileFailedLocked(e); }
    }

    public void Flush()
    {
        lock (gate)
        {
            try { file?.Flush(); }
            catch (Exception e) { FileFailedLocked(e); }
        }
    }

    // Said once per opened file: a full disk would otherwise fill the console with the same complaint.
    private void FileFailedLocked(Exception e)
    {
        if (fileFailed) return;
        fileFailed = true;
        try { Console.Error.WriteLine($"Log file {filePath} cannot be written ({e.Message}); the game goes on without it"); }
        catch (Exception) { /* nowhere left to say it */ }
    }

    private void OpenWriterLocked()
    {
        var fs = new FileStream(filePath!, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
        fileBytes = fs.Length;
        file = new StreamWriter(fs) { AutoFlush = true };
    }

    private void WriteFile(string line)
    {
        if (file is null) return;
        try
        {
            file.WriteLine(line);
            fileBytes += line.Length + 1;
        }
        catch (Exception e)
        {
            // A full disk must not stop the game; the buffered text is dropped so closing does not fail on it again.
            FileFailedLocked(e);
            DropWriterLocked();
            return;
        }
        if (fileBytes > MaxFileBytes) RotateLocked();
    }

    private void DropWriterLocked()
    {
        var f = file;
        file = null;
        try { f?.BaseStream.Dispose(); }
        catch (Exception) { /* already reported */ }
    }

    private void RotateLocked()
    {
        CloseFileLocked();
        var dir = Path.GetDirectoryName(filePath!)!;
        var stem = Path.GetFileNameWithoutExtension(filePath!);
        var ext = Path.GetExtension(filePath!);
        string Rotated(int i) => Path.Combine(dir, $"{stem}.{i}{ext}");
        try
        {
            if (File.Exists(Rotated(KeepFiles))) File.Delete(Rotated(KeepFiles));
            for (var i = KeepFiles - 1; i >= 1; i--)
                if (File.Exists(Rotated(i))) File.Move(Rotated(i), Rotated(i + 1), true);
            File.Move(filePath!, Rotated(1), true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { /* keep writing the same file */ }
        try { OpenWriterLocked(); }
        catch (Exception e) { FileFailedLocked(e); }
    }

    public IDisposable Subscribe(Action<LogLine> sink)
    {
        lock (gate) captures.Add(sink);
        return new Unsubscriber(this, sink);
    }

    private sealed class Unsubscriber(LogState owner, Action<LogLine> sink) : IDisposable
    {
        public void Dispose()
        {
            lock (owner.gate) owner.captures.Remove(sink);
        }
    }

    /// <summary>Hands a line of an inner run to this run's captures.</summary>
    public void Deliver(LogLine line)
    {
        Action<LogLine>[] sinks;
        lock (gate) sinks = captures.Count == 0 ? Array.Empty<Action<LogLine>>() : captures.ToArray();
        foreach (var s in sinks)
        {
            try { s(line); }
            catch { /* a broken capture must not break logging */ }
        }
    }
}

