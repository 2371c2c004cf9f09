using System.Security.Cryptography;
using System.Text;

namespace Vantor.Simulation.Records;

/// <summary>What one physics step of a run took from the player: the move vector, the buttons, the body's turn.</summary>
public struct StepInput : IEquatable<StepInput>
{
    /// <summary>x right, y up, z forward, as the controller read it.</summary>
    public float Dx, Dy, Dz;
    /// <summary>The body's turn about the vertical axis, degrees, exactly as the step used it.</summary>
    public float Yaw;
    /// <summary>The camera's pitch, degrees (for replays; the rules of play do not read it).</summary>
    public float Pitch;
    public StepButtons Buttons;

    public readonly bool Has(StepButtons b) => (Buttons & b) != 0;

    /// <summary>Move axes are kept in steps of 1/4096, the turn in steps of 1/1024 degree, the pitch in 1/100 degree.</summary>
    public const float MoveScale = 4096f, YawScale = 1024f, PitchScale = 100f;

    /// <summary>
    /// The input as a record can hold it. The live run uses these values too (the recorder rounds them before the
    /// step reads them), so a replay of the record is the run itself; the rounding is far below what a hand feels.
    /// </summary>
    public readonly StepInput Quantized() => this with
    {
        Dx = Round(Dx, MoveScale), Dy = Round(Dy, MoveScale), Dz = Round(Dz, MoveScale),
        Yaw = Round(Yaw, YawScale), Pitch = Round(Pitch, PitchScale),
    };

    public static float Round(float v, float scale) => float.IsFinite(v) ? MathF.Round(Math.Clamp(v, -1e5f, 1e5f) * scale) / scale : 0f;

    internal static int Units(float v, float scale) => (int)MathF.Round(float.IsFinite(v) ? Math.Clamp(v, -1e5f, 1e5f) * scale : 0f);

    public readonly bool Equals(StepInput o)
        => BitEquals(Dx, o.Dx) && BitEquals(Dy, o.Dy) && BitEquals(Dz, o.Dz) && BitEquals(Yaw, o.Yaw)
            && BitEquals(Pitch, o.Pitch) && Buttons == o.Buttons;

    public override readonly bool Equals(object? obj) => obj is StepInput o && Equals(o);

    public override readonly int GetHashCode() => HashCode.Combine(Dx, Dz, Yaw, Buttons);

    internal static bool BitEquals(float a, float b) => BitConverter.SingleToInt32Bits(a) == BitConverter.SingleToInt32Bits(b);
}

/// <summary>The actions held at a step, kept beside the move vector so a replay can show them.</summary>
[Flags]
public enum StepButtons : ushort
{
    None = 0,
    Forward = 1,
    Back = 2,
    Left = 4,
    Right = 8,
    Up = 16,
    Down = 32,
    Run = 64,
    Jump = 128,
    /// <summary>The controller moved the player in this step (off between a death and the next attempt).</summary>
    Active = 256,
}

/// <summary>Why a record was refused; the texts are the ones players and the services show.</summary>
public static class RecordRefusal
{
    public const string MapChanged = "map changed";
    public const string DoesNotFinish = "does not finish";
    public const string TimeDiffers = "time differs";
    public const string UnknownVersion = "unknown simulation version";
    public const string TooLarge = "too large";
    public const string QueueFull = "queue full";
    public const string Unreadable = "unreadable record";
}

/// <summary>The version of the rules of play; a record made under another one cannot be re-simulated.</summary>
public static class SimulationVersion
{
    /// <summary>Raise whenever a change alters where any input takes the player.</summary>
    public const string Current = "1";
}

/// <summary>
/// A run as its inputs: every physics step from the spawn to the finish, with the map's content hash, the version
/// of the rules, the seed, the step of each checkpoint reached and the claimed finish. Written compactly (a byte of
/// changes per step, repeats run-length coded), so a minute of play stays well under 30 KiB.
/// </summary>
public sealed class RunRecord
{
    private static readonly byte[] Magic = "VREC"u8.ToArray();
    private const byte FormatVersion = 1;
    /// <summary>The largest record accepted anywhere: well over an hour of constant turning.</summary>
    public const int MaxBytes = 2 * 1024 * 1024;
    /// <summary>The longest run a record may hold: two hours of physics steps.</summary>
    public const int MaxSteps = 2 * 60 * 60 * 50;
    private const int MaxText = 256;
    private const int MaxCheckpoints = 4096;

    public string SimVersion = SimulationVersion.Current;
    public string MapId = "";
    /// <summary>SHA-256 of the map document's text, lower-case hex.</summary>
    public string MapHash = "";
    public string Nick = "";
    public int Seed;
    /// <summary>Physics steps the map's moving platforms had run when the run's first step began.</summary>
    public long PlatformSteps;
    /// <summary>Index of the step the player first moved in (the run timer started there).</summary>
    public int StartStep;
    /// <summary>Index of the step the player entered the finish in, or -1.</summary>
    public int FinishStep = -1;
    /// <summary>How far into the finish step the player crossed into the finish (0–1).</summary>
    public float FinishFraction;
    /// <summary>The run's time from the simulation: steps from the start to the finish plus the fraction.</summary>
    public double Time;
    /// <summary>The time the player's run timer showed.</summary>
    public double HudTime;
    /// <summary>Where the player's capsule stood at the end of the finish step: a re-simulation must land on these bits.</summary>
    public float FinishX, FinishY, FinishZ;
    /// <summary>Index of the step each checkpoint was first reached in.</summary>
    public List<int> Checkpoints = new();
    public List<StepInput> Steps = new();

    /// <summary>The simulated time of a finish at <paramref name="finishStep"/>.</summary>
    public static double TimeOf(int startStep, int finishStep, float fraction, float stepSeconds)
        => (finishStep - startStep + (double)fraction) * stepSeconds;

    /// <summary>Split times, seconds from the start, at each checkpoint reached.</summary>
    public IEnumerable<double> Splits(float stepSeconds) => Checkpoints.Select(s => (s - StartStep + 1) * (double)stepSeconds);

    public static string HashOf(string documentText)
        => Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(documentText))).ToLowerInvariant();

    public byte[] Encode()
    {
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms, Encoding.UTF8, leaveOpen: true);
        w.Write(Magic);
        w.Write(FormatVersion);
        WriteText(w, SimVersion);
        WriteText(w, MapId);
        WriteText(w, MapHash);
        WriteText(w, Nick);
        w.Write(Seed);
        w.Write(PlatformSteps);
        w.Write(StartStep);
        w.Write(FinishStep);
        w.Write(FinishFraction);
        w.Write(Time);
        w.Write(HudTime);
        w.Write(FinishX);
        w.Write(FinishY);
        w.Write(FinishZ);
        Write7(w, (uint)Checkpoints.Count);
        foreach (var c in Checkpoints) Write7(w, (uint)c);
        Write7(w, (uint)Steps.Count);
        var prev = default(StepInput);
        var i = 0;
        while (i < Steps.Count)
        {
            var s = Steps[i].Quantized();
            if (s.Equals(prev))
            {
                var run = 1;
                while (i + run < Steps.Count && Steps[i + run].Quantized().Equals(prev)) run++;
                w.Write((byte)0);
                Write7(w, (uint)run);
                i += run;
                continue;
            }
            WriteStep(w, prev, s);
            prev = s;
            i++;
        }
        w.Flush();
        return ms.ToArray();
    }

    // Flags of a changed step: which parts follow, each as the change from the step before in its own units.
    private const byte FButtons = 1, FMoveX = 2, FMoveY = 4, FMoveZ = 8, FYaw = 16, FPitch = 32;

    private static void WriteStep(BinaryWriter w, StepInput prev, StepInput s)
    {
        var dx = StepInput.Units(s.Dx, StepInput.MoveScale) - StepInput.Units(prev.Dx, StepInput.MoveScale);
        var dy = StepInput.Units(s.Dy, StepInput.MoveScale) - StepInput.Units(prev.Dy, StepInput.MoveScale);
        var dz = StepInput.Units(s.Dz, StepInput.MoveScale) - StepInput.Units(prev.Dz, StepInput.MoveScale);
        var dyaw = StepInput.Units(s.Yaw, StepInput.YawScale) - StepInput.Units(prev.Yaw, StepInput.YawScale);
        var dpitch = StepInput.Units(s.Pitch, StepInput.PitchScale) - StepInput.Units(prev.Pitch, StepInput.PitchScale);
        byte f = 0;
        if (s.Buttons != prev.Buttons) f |= FButtons;
        if (dx != 0) f |= FMoveX;
        if (dy != 0) f |= FMoveY;
        if (dz != 0) f |= FMoveZ;
        if (dyaw != 0) f |= FYaw;
        if (dpitch != 0 || f == 0) f |= FPitch; // a change below every resolution still takes a step of its own
        w.Write(f);
        if ((f & FButtons) != 0) Write7(w, (ushort)s.Buttons);
        if ((f & FMoveX) != 0) WriteZ(w, dx);
        if ((f & FMoveY) != 0) WriteZ(w, dy);
        if ((f & FMoveZ) != 0) WriteZ(w, dz);
        if ((f & FYaw) != 0) WriteZ(w, dyaw);
        if ((f & FPitch) != 0) WriteZ(w, dpitch);
    }

    private static void WriteZ(BinaryWriter w, int v) => Write7(w, (uint)((v << 1) ^ (v >> 31)));

    private static int ReadZ(BinaryReader r)
    {
        var u = Read7(r);
        return (int)(u >> 1) ^ -(int)(u & 1);
    }

    /// <summary>Reads a record; null with the reason when it is not one this build can read.</summary>
    public static RunRecord? Decode(ReadOnlySpan<byte> bytes, out string? reason)
    {
        reason = null;
        if (bytes.Length > MaxBytes)
        {
            reason = RecordRefusal.TooLarge;
            return null;
        }
        try
        {
            using var ms = new MemoryStream(bytes.ToArray(), writable: false);
            using var r = new BinaryReader(ms, Encoding.UTF8);
            if (!r.ReadBytes(4).AsSpan().SequenceEqual(Magic) || r.ReadByte() != FormatVersion)
            {
                reason = RecordRefusal.Unreadable;
                return null;
            }
            var rec = new RunRecord
            {
                SimVersion = ReadText(r),
                MapId = ReadText(r),
                MapHash = ReadText(r),
                Nick = ReadText(r),
                Seed = r.ReadInt32(),
                PlatformSteps = r.ReadInt64(),
                StartStep = r.ReadInt32(),
                FinishStep = r.ReadInt32(),
                FinishFraction = r.ReadSingle(),
                Time = r.ReadDouble(),
                HudTime = r.ReadDouble(),
                FinishX = r.ReadSingle(),
                FinishY = r.ReadSingle(),
                FinishZ = r.ReadSingle(),
            };
            var cps = Read7(r);
            if (cps > MaxCheckpoints) throw new InvalidDataException("too many checkpoints");
            for (var i = 0; i < cps; i++) rec.Checkpoints.Add((int)Read7(r));
            var n = Read7(r);
            if (n > MaxSteps)
            {
                reason = RecordRefusal.TooLarge;
                return null;
            }
            rec.Steps.Capacity = (int)n;
            var prev = default(StepInput);
            while (rec.Steps.Count < n)
            {
                var f = r.ReadByte();
                if (f == 0)
                {
                    var run = Read7(r);
                    if (run == 0 || rec.Steps.Count + run > n) throw new InvalidDataException("bad repeat");
                    for (var k = 0; k < run; k++) rec.Steps.Add(prev);
                    continue;
                }
                if ((f & ~(FButtons | FMoveX | FMoveY | FMoveZ | FYaw | FPitch)) != 0) throw new InvalidDataException("bad step flags");
                var s = prev;
                if ((f & FButtons) != 0)
                {
                    var bits = Read7(r);
                    if (bits > 0x1FF) throw new InvalidDataException("bad buttons");
                    s.Buttons = (StepButtons)bits;
                }
                if ((f & FMoveX) != 0) s.Dx = Add(prev.Dx, ReadZ(r), StepInput.MoveScale);
                if ((f & FMoveY) != 0) s.Dy = Add(prev.Dy, ReadZ(r), StepInput.MoveScale);
                if ((f & FMoveZ) != 0) s.Dz = Add(prev.Dz, ReadZ(r), StepInput.MoveScale);
                if ((f & FYaw) != 0) s.Yaw = Add(prev.Yaw, ReadZ(r), StepInput.YawScale);
                if ((f & FPitch) != 0) s.Pitch = Add(prev.Pitch, ReadZ(r), StepInput.PitchScale);
                rec.Steps.Add(s);
                prev = s;
            }
            if (ms.Position != ms.Length) throw new InvalidDataException("trailing bytes");
            if (!float.IsFinite(rec.FinishFraction) || rec.FinishFraction is < 0 or > 1 || !double.IsFinite(rec.Time) || !double.IsFinite(rec.HudTime)
                || rec.StartStep < 0 || rec.PlatformSteps < 0 || rec.FinishStep < -1 || rec.FinishStep >= rec.Steps.Count && rec.FinishStep != -1)
                throw new InvalidDataException("bad header values");
            return rec;
        }
        catch (Exception e) when (e is EndOfStreamException or InvalidDataException or IOException or DecoderFallbackException or ArgumentException)
        {
            reason = RecordRefusal.Unreadable;
            return null;
        }
    }

    // A value the step before held plus a change in the value's units, kept within what any input can be.
    private static float Add(float prev, int delta, float scale)
    {
        var units = (long)StepInput.Units(prev, scale) + delta;
        if (Math.Abs(units) > 1e5 * scale) throw new InvalidDataException("input out of range");
        return units / scale;
    }

    private static void WriteText(BinaryWriter w, string s)
    {
        var b = Encoding.UTF8.GetBytes(s.Length > MaxText ? s[..MaxText] : s);
        Write7(w, (uint)b.Length);
        w.Write(b);
    }

    private static string ReadText(BinaryReader r)
    {
        var n = Read7(r);
        if (n > MaxText * 4) throw new InvalidDataException("text too long");
        var b = r.ReadBytes((int)n);
        if (b.Length != n) throw new EndOfStreamException();
        return new UTF8Encoding(false, true).GetString(b);
    }

    private static void Write7(BinaryWriter w, uint v)
    {
        while (v >= 0x80)
        {
            w.Write((byte)(v | 0x80));
            v >>= 7;
        }
        w.Write((byte)v);
    }

    private static uint Read7(BinaryReader r)
    {
        uint v = 0;
        for (var shift = 0; shift < 35; shift += 7)
        {
            var b = r.ReadByte();
            v |= (uint)(b & 0x7F) << shift;
            if ((b & 0x80) == 0) return v;
        }
        throw new InvalidDataException("bad length");
    }
}
