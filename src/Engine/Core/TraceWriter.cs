/*
 * Builds a line-by-line JSON trace of a run, one line per EndFrame call. The constructor opens the
 * output and subscribes to the log; from then on log lines collect in a shared list, guarded by a
 * lock on that list, until EndFrame drains them into the current frame's object. Each object is
 * composed in a reused memory buffer and then written out as a single text line. Shutdown passes
 * to Dispose, which ends the subscription and closes the output.
 */
using System.Numerics;
using System.Text;
using System.Text.Json;
using Vantor.Engine.Platform;

namespace Vantor.Engine.Core;

/// <summary>
/// Writes one JSON object per frame: frame number, game time, the active scene, the pose and motion of the object
/// tagged "Player" (when there is one) and the frame's log lines, captured even while log output is off.
/// </summary>
public sealed class TraceWriter : IEngineModule, IDisposable
{
    private readonly StreamWriter writer;
    private readonly List<LogLine> pending = new();
    private readonly IDisposable logSub;
    /// <summary>
    /// Player position at the previous EndFrame, or null if there was no player then; a player that
    /// has just appeared so gets no velocity from a stale position.
    /// </summary>
    private Vector3? lastPos;
    private readonly MemoryStream buffer = new();

    public TraceWriter(string path)
    {
        // Resolving the full path first gives even a bare file name a directory to create.
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        // Replaces an existing file and writes UTF-8 without a byte order mark.
        writer = new StreamWriter(path, false, new UTF8Encoding(false));
        logSub = Log.Subscribe(l => { lock (pending) pending.Add(l); });
    }

    /// <summary>After everything else at the end of the frame.</summary>
    public int Order => 1000;

    public int LinesWritten { get; private set; }

    public void EndFrame(Runtime runtime)
    {
        buffer.SetLength(0);
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            w.WriteStartObject();
            w.WriteNumber("frame", runtime.Time.FrameCount);
            w.WriteNumber("time", Math.Round(runtime.Time.GameTime, 6));
            w.WriteString("scene", runtime.Scenes.ActiveName);
            var player = runtime.Scenes.FindWithTag("Player", false);
            if (player is null)
            {
                w.WriteNull("player");
                lastPos = null;
            }
            else
            {
                var t = player.Transform;
                var pos = t.Position;
                var motion = player.GetComponent<IMotionSource>();
                Vector3 vel;
                // The object's own motion source wins. Otherwise velocity is distance over scaled
                // frame time: 0.5 units in 0.02 s gives 25 per second. With no earlier position or
                // a zero frame time it is zero, which also avoids dividing by zero.
                if (motion is not null) vel = motion.Velocity;
                else if (lastPos is { } lp && runtime.Time.DeltaTime > 0) vel = (pos - lp) / runtime.Time.DeltaTime;
                else vel = Vector3.Zero;
                lastPos = pos;
                w.WriteStartObject("player");
                WriteVec(w, "position", pos);
                w.WriteNumber("yaw", Math.Round(t.EulerAngles.Y, 4));
                WriteVec(w, "velocity", vel);
                // The key is left out when there is no motion source or its grounded state is
                // null.
                if (motion?.IsGrounded is { } g) w.WriteBoolean("grounded", g);
                w.WriteEndObject();
                // Where the frame was seen from: the camera as drawn, blended between physics steps.
                if (runtime.Interpolation.DrawnEye is { } eye) WriteVec(w, "eye", eye);
            }
            w.WriteStartArray("log");
            LogLine[] lines;
            lock (pending)
            {
                // Copying and clearing under one lock keeps a line logged meanwhile from being
                // lost; it goes into the next frame's object.
                lines = pending.ToArray();
                pending.Clear();
            }
            foreach (var l in lines)
            {
                w.WriteStartObject();
                w.WriteString("level", l.Level.ToString().ToLowerInvariant());
                w.WriteString("text", l.Text);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        // Must follow the using block, whose end flushes the JSON into the buffer. GetBuffer
        // returns the whole backing array, so only the first Length bytes are decoded.
        writer.WriteLine(Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length));
        LinesWritten++;
    }

    private static void WriteVec(Utf8JsonWriter w, string name, Vector3 v)
    {
        w.WriteStartArray(name);
        w.WriteNumberValue(Math.Round(v.X, 5));
        w.WriteNumberValue(Math.Round(v.Y, 5));
        w.WriteNumberValue(Math.Round(v.Z, 5));
        w.WriteEndArray();
    }

    public void Shutdown(Runtime runtime) => Dispose();

    private bool closed;

    public void Dispose()
    {
        // Lets Shutdown and a direct Dispose both run, in either order.
        if (closed) return;
        closed = true;
        logSub.Dispose();
        writer.Flush();
        writer.Dispose();
    }
}
