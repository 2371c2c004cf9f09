using Vantor.Engine;
using Vantor.Game.State;

namespace Vantor.Game.Movement;

/// <summary>Keeps the player's eye camera at the field of view of the settings, so a change shows at once.</summary>
public sealed class FieldOfViewSetting : Component
{
    private Camera? cam;

    protected override void Start() => cam = GetComponent<Camera>();

    protected override void Update()
    {
        if (cam is null) return;
        var fov = PlayerOptions.FieldOfView;
        if (cam.FieldOfView != fov) cam.FieldOfView = fov;
    }
}
