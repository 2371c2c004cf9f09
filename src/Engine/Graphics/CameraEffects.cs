using System.Collections;
using System.Numerics;
using Vantor.Engine.Platform;
using Vantor.Engine.Core;

namespace Vantor.Engine.Rendering;

/// <summary>A curve through keys (time, value), smooth between them; past the last key it holds or repeats.</summary>
[Serializable]
public sealed class AnimationCurve
{
    public List<Vector2> Keys = new();
    /// <summary>Repeat the curve past its last key (head bob cycles) instead of holding the end value.</summary>
    public bool Loop;

    public AnimationCurve() { }

    public AnimationCurve(params Vector2[] keys) => Keys = keys.OrderBy(k => k.X).ToList();

    public static AnimationCurve EaseInOut(float t0, float v0, float t1, float v1) => new(new Vector2(t0, v0), new Vector2(t1, v1));

    public float Duration => Keys.Count == 0 ? 0 : Keys[^1].X - Keys[0].X;

    public float Evaluate(float t)
    {
        var n = Keys.Count;
        if (n == 0) return 0;
        if (n == 1) return Keys[0].Y;
        var start = Keys[0].X;
        var end = Keys[^1].X;
        if (Loop && end > start)
        {
            var len = end - start;
            t = start + ((t - start) % len + len) % len;
        }
        if (t <= start) return Keys[0].Y;
        if (t >= end) return Keys[^1].Y;
        var i = 1;
        while (Keys[i].X < t) i++;
        var a = Keys[i - 1];
        var b = Keys[i];
        var u = (t - a.X) / (b.X - a.X);
        // Tangents from the neighbours (zero at the ends): smooth through every key without overshooting two-key eases.
        var m0 = i - 2 >= 0 ? (b.Y - Keys[i - 2].Y) / (b.X - Keys[i - 2].X) * (b.X - a.X) : 0f;
        var m1 = i + 1 < n ? (Keys[i + 1].Y - a.Y) / (Keys[i + 1].X - a.X) * (b.X - a.X) : 0f;
        if (Loop && n > 2)
        {
            if (i - 2 < 0) m0 = (b.Y - Keys[^2].Y) / (b.X - a.X + (Keys[^1].X - Keys[^2].X)) * (b.X - a.X);
            if (i + 1 >= n) m1 = (Keys[1].Y - a.Y) / (Keys[1].X - Keys[0].X + (b.X - a.X)) * (b.X - a.X);
        }
        var u2 = u * u;
        var u3 = u2 * u;
        return (2 * u3 - 3 * u2 + 1) * a.Y + (u3 - 2 * u2 + u) * m0 + (-2 * u3 + 3 * u2) * b.Y + (u3 - u2) * m1;
    }
}

/// <summary>Widens the camera's field of view when running starts and brings it back when it stops.</summary>
[Serializable]
public sealed class FovKick
{
    public Camera? Camera;
    /// <summary>Degrees added at full kick.</summary>
    public float FOVIncrease = 3f;
    public float TimeToIncrease = 1f;
    public float TimeToDecrease = 1f;
    public AnimationCurve IncreaseCurve = AnimationCurve.EaseInOut(0, 0, 1, 1);
    [SerializeField] private float originalFov;

    public float OriginalFov => originalFov;

    public void Setup(Camera camera)
    {
        Camera = camera ?? throw new ArgumentNullException(nameof(camera));
        originalFov = camera.FieldOfView;
    }

    /// <summary>Share of the kick applied now, 0..1.</summary>
    private float Progress => Camera is null || FOVIncrease == 0 ? 0 : Math.Clamp((Camera.FieldOfView - originalFov) / FOVIncrease, 0f, 1f);

    /// <summary>A routine: widen to the full kick, starting from wherever the view is now.</summary>
    public IEnumerator FOVKickUp()
    {
        if (Camera is null) yield break;
        var t = Progress * TimeToIncrease;
        while (t < TimeToIncrease)
        {
            Camera.FieldOfView = originalFov + IncreaseCurve.Evaluate(t / TimeToIncrease) * FOVIncrease;
            t += Time.DeltaTime;
            yield return null;
        }
        Camera.FieldOfView = originalFov + FOVIncrease;
    }

    /// <summary>A routine: return to the normal field of view.</summary>
    public IEnumerator FOVKickDown()
    {
        if (Camera is null) yield break;
        var t = Progress * TimeToDecrease;
        while (t > 0)
        {
            Camera.FieldOfView = originalFov + IncreaseCurve.Evaluate(t / TimeToDecrease) * FOVIncrease;
            t -= Time.DeltaTime;
            yield return null;
        }
        Camera.FieldOfView = originalFov;
    }
}

/// <summary>Head bob: the camera's local position swings along a curve as a speed value advances it.</summary>
[Serializable]
public sealed class CurveControlledBob
{
    public float HorizontalBobRange = 0.1f;
    public float VerticalBobRange = 0.1f;
    /// <summary>One cycle of the bob over two units of time: up, down, up.</summary>
    public AnimationCurve Bobcurve = new(new Vector2(0, 0), new Vector2(0.5f, 1), new Vector2(1, 0), new Vector2(1.5f, -1), new Vector2(2, 0)) { Loop = true };
    /// <summary>The vertical swing runs this many times as fast as the horizontal one.</summary>
    public float VerticaltoHorizontalRatio = 2f;

    [SerializeField] private float cycleX;
    [SerializeField] private float cycleY;
    [SerializeField] private float bobBaseInterval = 1f;
    [SerializeField] private Vector3 originalPosition;
    [SerializeField] private float curveLength = 2f;

    public void Setup(Camera camera, float bobBaseInterval)
    {
        this.bobBaseInterval = bobBaseInterval > 0 ? bobBaseInterval : 1f;
        originalPosition = camera.Transform.LocalPosition;
        curveLength = Bobcurve.Duration > 0 ? Bobcurve.Keys[^1].X : 1f;
        cycleX = cycleY = 0;
    }

    /// <summary>Advances the bob by <paramref name="speed"/> for this step and returns the camera's local position.</summary>
    public Vector3 DoHeadBob(float speed)
    {
        var x = originalPosition.X + Bobcurve.Evaluate(cycleX) * HorizontalBobRange;
        var y = originalPosition.Y + Bobcurve.Evaluate(cycleY) * VerticalBobRange;
        var step = speed * Time.DeltaTime / bobBaseInterval;
        cycleX = (cycleX + step) % curveLength;
        cycleY = (cycleY + step * VerticaltoHorizontalRatio) % curveLength;
        return new Vector3(x, y, originalPosition.Z);
    }
}

/// <summary>Landing bob: one dip of the camera and back, with the current dip readable as <see cref="Offset"/>.</summary>
[Serializable]
public sealed class LerpControlledBob
{
    public float BobDuration = 0.15f;
    public float BobAmount = 0.1f;
    [SerializeField] private float offset;

    public float Offset() => offset;

    /// <summary>A routine: dip down over the duration, then come back up over the same time.</summary>
    public IEnumerator DoBobCycle()
    {
        var t = 0f;
        while (t < BobDuration)
        {
            offset = BobAmount * (t / BobDuration);
            t += Time.DeltaTime;
            yield return null;
        }
        t = 0f;
        while (t < BobDuration)
        {
            offset = BobAmount * (1f - t / BobDuration);
            t += Time.DeltaTime;
            yield return null;
        }
        offset = 0f;
    }
}
