/*
 * Provides stateless float helpers for interpolation, angle wrapping, damping and quaternion work.
 * Angle differences and blends rest on Repeat, while the Euler, yaw and axis-angle builders take
 * the sine and cosine of half the angle from DetMath. Public angles are in degrees and become
 * radians just before the trigonometry. FromEuler and ToEuler rely on the same axis order, so they
 * must change together.
 */
using System.Numerics;

namespace Vantor.Engine.Core;

/// <summary>Scalar, angle and rotation helpers in the engine's left-handed, degrees-first conventions.</summary>
public static class MathUtil
{
    public const float Deg2Rad = MathF.PI / 180f;
    public const float Rad2Deg = 180f / MathF.PI;

    public static float Clamp01(float v) => v < 0 ? 0 : v > 1 ? 1 : v;

    public static float Lerp(float a, float b, float t) => a + (b - a) * Clamp01(t);

    public static float LerpUnclamped(float a, float b, float t) => a + (b - a) * t;

    /// <summary>
    /// Equal ends give 0 instead of a division by zero. Reversed ends work: from 10 to 0, the value
    /// 2.5 gives 0.75.
    /// </summary>
    public static float InverseLerp(float a, float b, float v) => a == b ? 0 : Clamp01((v - a) / (b - a));

    public static float MoveTowards(float current, float target, float maxDelta)
        => MathF.Abs(target - current) <= maxDelta ? target : current + MathF.Sign(target - current) * maxDelta;

    public static Vector3 MoveTowards(Vector3 current, Vector3 target, float maxDelta)
    {
        var d = target - current;
        var len = d.Length();
        // The zero-length test still matters when maxDelta is negative, where equal points would
        // otherwise be divided by a length of 0.
        return len <= maxDelta || len == 0 ? target : current + d / len * maxDelta;
    }

    /// <summary>
    /// The tolerance scales with the larger magnitude, about 0.001 at 1000. The tiny floor lets 0
    /// equal 0 under the strict comparison, but 1e-10 does not count as equal to 0.
    /// </summary>
    public static bool Approximately(float a, float b)
        => MathF.Abs(b - a) < MathF.Max(1e-6f * MathF.Max(MathF.Abs(a), MathF.Abs(b)), float.Epsilon * 8);

    /// <summary>Wraps <paramref name="t"/> into [0, length).</summary>
    public static float Repeat(float t, float length) => Math.Clamp(t - MathF.Floor(t / length) * length, 0f, length);

    /// <summary>
    /// The wrapped value runs over a double length and is folded at the middle: with length 3, t =
    /// 4 gives 3 - |4 - 3| = 2.
    /// </summary>
    public static float PingPong(float t, float length)
    {
        t = Repeat(t, length * 2f);
        return length - MathF.Abs(t - length);
    }

    /// <summary>Shortest signed difference between two angles in degrees.</summary>
    public static float DeltaAngle(float current, float target)
    {
        // From 10 to 350 the wrapped difference is 340, which becomes -20. A half turn stays at
        // +180.
        var d = Repeat(target - current, 360f);
        if (d > 180f) d -= 360f;
        return d;
    }

    /// <summary>
    /// The result is not wrapped: from 350 to 10 at t = 1 it is 370.
    /// </summary>
    public static float LerpAngle(float a, float b, float t) => a + DeltaAngle(a, b) * Clamp01(t);

    /// <summary>Normalises an angle in degrees into [0, 360).</summary>
    public static float NormalizeAngle(float deg)
    {
        var r = deg % 360f;
        if (r < 0) r += 360f;
        // A tiny negative remainder plus 360 can round to exactly 360, which would break the
        // half-open range.
        return r >= 360f ? 0f : r;
    }

    /// <summary>Critically damped spring toward a target, as camera and smoothing code expects.</summary>
    public static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float deltaTime, float maxSpeed = float.PositiveInfinity)
    {
        smoothTime = MathF.Max(0.0001f, smoothTime);
        var omega = 2f / smoothTime;
        var x = omega * deltaTime;
        // Approximates e^-x with a polynomial under 1; it falls from 1 towards 0 as the time step
        // grows.
        var exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        var change = current - target;
        var original = target;
        var maxChange = maxSpeed * smoothTime;
        // Capping the gap limits the speed; the working target then moves nearer, so the real one
        // is kept in original for the overshoot test.
        change = Math.Clamp(change, -maxChange, maxChange);
        target = current - change;
        var temp = (velocity + omega * change) * deltaTime;
        velocity = (velocity - omega * temp) * exp;
        var output = target + (change + temp) * exp;
        // Both comparisons are evaluated before the equality, which holds once the goal is passed.
        // Going from 0 to 10, an output of 10.5 makes both true and is pulled back to 10.
        if (original - current > 0 == output > original)
        {
            output = original;
            velocity = (output - original) / deltaTime;
        }
        return output;
    }

    /// <summary>Rotation from Euler degrees: roll about z first, then pitch about x, then yaw about y.</summary>
    public static Quaternion FromEuler(Vector3 deg)
    {
        // The library's own construction calls the platform's sine; rotations the rules of play read must not.
        var (sy, cy) = DetMath.SinCos(deg.Y * Deg2Rad * 0.5f);
        var (sp, cp) = DetMath.SinCos(deg.X * Deg2Rad * 0.5f);
        var (sr, cr) = DetMath.SinCos(deg.Z * Deg2Rad * 0.5f);
        // This is yaw * pitch * roll multiplied out; the rightmost factor turns a vector first.
        return new Quaternion(
            (float)(cy * sp * cr + sy * cp * sr),
            (float)(sy * cp * cr - cy * sp * sr),
            (float)(cy * cp * sr - sy * sp * cr),
            (float)(cy * cp * cr + sy * sp * sr));
    }

    /// <summary>A turn of <paramref name="degrees"/> about the vertical axis.</summary>
    public static Quaternion FromYaw(float degrees)
    {
        var (s, c) = DetMath.SinCos(degrees * Deg2Rad * 0.5f);
        return new Quaternion(0f, (float)s, 0f, (float)c);
    }

    /// <summary>The turn about the vertical axis of a rotation, in degrees (−180, 180].</summary>
    public static float YawOf(Quaternion q)
    {
        // The two arguments below are the x and z parts of the turned +z axis, so roll about that
        // axis has no effect. The formula needs a unit quaternion.
        float x = q.X, y = q.Y, z = q.Z, w = q.W;
        return (float)(DetMath.Atan2(2.0 * (x * z + w * y), 1.0 - 2.0 * (x * x + y * y)) * (180.0 / Math.PI));
    }

    private static Quaternion FromAxisAngleRad(Vector3 unitAxis, double radians)
    {
        var (s, c) = DetMath.SinCos(radians * 0.5);
        return new Quaternion((float)(unitAxis.X * s), (float)(unitAxis.Y * s), (float)(unitAxis.Z * s), (float)c);
    }

    public static Quaternion FromEuler(float x, float y, float z) => FromEuler(new Vector3(x, y, z));

    /// <summary>Euler degrees of a rotation, each normalised into [0, 360).</summary>
    public static Vector3 ToEuler(Quaternion q)
    {
        q = Quaternion.Normalize(q);
        float x = q.X, y = q.Y, z = q.Z, w = q.W;
        var sinPitch = 2f * (w * x - y * z);
        float pitch, yaw, roll;
        // The limit covers pitches within about 0.26 degrees of straight up or down, where +z has
        // almost no horizontal part left to give a yaw. The turned +x axis supplies it instead.
        if (MathF.Abs(sinPitch) >= 0.99999f)
        {
            // Gimbal lock: fold the roll into the yaw.
            pitch = MathF.CopySign(MathF.PI / 2f, sinPitch);
            yaw = DetMath.Atan2(-2f * (x * z - w * y), 1f - 2f * (y * y + z * z));
            roll = 0f;
        }
        else
        {
            pitch = DetMath.Asin(sinPitch);
            yaw = DetMath.Atan2(2f * (x * z + w * y), 1f - 2f * (x * x + y * y));
            roll = DetMath.Atan2(2f * (x * y + w * z), 1f - 2f * (x * x + z * z));
        }
        // Negative angles come back wrapped, so a pitch of -30 reads as 330.
        return new Vector3(NormalizeAngle(pitch * Rad2Deg), NormalizeAngle(yaw * Rad2Deg), NormalizeAngle(roll * Rad2Deg));
    }

    public static Quaternion AngleAxis(float degrees, Vector3 axis)
        => FromAxisAngleRad(Vector3.Normalize(axis), degrees * Deg2Rad);

    /// <summary>A rotation whose +z looks along <paramref name="forward"/> with +y as close to <paramref name="up"/> as possible.</summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3 up)
    {
        if (forward.LengthSquared() < 1e-12f) return Quaternion.Identity;
        var f = Vector3.Normalize(forward);
        var r = Vector3.Cross(up, f);
        // Also reached when up is zero. The replacement axis depends on how vertical f is, so the
        // second cross product cannot vanish as well.
        if (r.LengthSquared() < 1e-12f)
        {
            // Looking straight along up: pick any perpendicular right.
            r = Vector3.Cross(MathF.Abs(f.Y) > 0.9f ? Vector3.UnitZ : Vector3.UnitY, f);
        }
        r = Vector3.Normalize(r);
        var u = Vector3.Cross(f, r);
        // System.Numerics multiplies row vectors, so the right, up and forward axes go in as rows.
        var m = new Matrix4x4(
            r.X, r.Y, r.Z, 0,
            u.X, u.Y, u.Z, 0,
            f.X, f.Y, f.Z, 0,
            0, 0, 0, 1);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }

    public static Quaternion LookRotation(Vector3 forward) => LookRotation(forward, Vector3.UnitY);

    public static Quaternion FromToRotation(Vector3 from, Vector3 to)
    {
        var a = Vector3.Normalize(from);
        var b = Vector3.Normalize(to);
        var dot = Math.Clamp(Vector3.Dot(a, b), -1f, 1f);
        if (dot > 0.999999f) return Quaternion.Identity;
        // Opposite directions have no usable cross product, so any perpendicular axis serves for
        // the half turn; y replaces x when a lies along x.
        if (dot < -0.999999f)
        {
            var axis = Vector3.Cross(Vector3.UnitX, a);
            if (axis.LengthSquared() < 1e-6f) axis = Vector3.Cross(Vector3.UnitY, a);
            return FromAxisAngleRad(Vector3.Normalize(axis), Math.PI);
        }
        return FromAxisAngleRad(Vector3.Normalize(Vector3.Cross(a, b)), DetMath.Acos((double)dot));
    }

    /// <summary>Angle in degrees between two rotations.</summary>
    public static float Angle(Quaternion a, Quaternion b)
    {
        // q and -q are the same rotation, hence the absolute value; the cap keeps rounding from
        // pushing Acos out of its domain.
        var d = MathF.Min(MathF.Abs(Quaternion.Dot(Quaternion.Normalize(a), Quaternion.Normalize(b))), 1f);
        return 2f * DetMath.Acos(d) * Rad2Deg;
    }

    /// <summary>Angle in degrees between two directions.</summary>
    public static float Angle(Vector3 a, Vector3 b)
    {
        var den = MathF.Sqrt(a.LengthSquared() * b.LengthSquared());
        if (den < 1e-15f) return 0;
        return DetMath.Acos(Math.Clamp(Vector3.Dot(a, b) / den, -1f, 1f)) * Rad2Deg;
    }

    public static Vector3 ProjectOnPlane(Vector3 v, Vector3 normal)
    {
        // Dividing by the squared length lets the normal have any length: (1, 3, 0) against (0, 2,
        // 0) gives (1, 0, 0).
        var n2 = normal.LengthSquared();
        return n2 < 1e-15f ? v : v - normal * (Vector3.Dot(v, normal) / n2);
    }

    public static Vector3 ClampMagnitude(Vector3 v, float max)
    {
        // Comparing squares leaves the root to vectors that need shortening, and a zero vector
        // does not reach the division.
        var l2 = v.LengthSquared();
        return l2 > max * max ? v * (max / MathF.Sqrt(l2)) : v;
    }
}
