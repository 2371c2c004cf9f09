/*
 * Shows and hides a loading overlay by switching its own GameObject, and separately turns an icon
 * by a fixed angle whenever a real-time interval has passed.
 */
using Vantor.Engine;
using UiText = Vantor.Engine.UI.Text;

namespace Vantor.Game.Play;

/// <summary>A loading overlay with one line that other screens set.</summary>
public sealed class LoadingCanvas : Component
{
    public UiText? txtLoading;

    public void Show(string text)
    {
        if (txtLoading is not null) txtLoading.Value = text;
        GameObject.SetActive(true);
    }

    public void Hide() => GameObject.SetActive(false);
}

/// <summary>Turns a loading icon in steps, not smoothly.</summary>
public sealed class LoadingRotate : Component
{
    public Transform? loadingIcon;
    public float rotateTime = 0.1f;
    public float nextAngle = -45f;
    private double last;

    protected override void Start() => last = Time.RealTime;

    protected override void Update()
    {
        if (Time.RealTime - last < rotateTime) return;
        // Restarting from now drops any overshoot, so a long frame gives one turn, not several.
        last = Time.RealTime;
        var t = loadingIcon ?? Transform;
        // At the defaults, eight turns of -45 degrees make a full circle in 0.8 seconds or
        // slightly more.
        t.LocalRotation *= System.Numerics.Quaternion.CreateFromAxisAngle(System.Numerics.Vector3.UnitZ, nextAngle * MathF.PI / 180f);
    }
}
