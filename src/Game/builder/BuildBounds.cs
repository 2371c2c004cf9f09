using System.Numerics;

namespace Vantor.Game.Builder;

/// <summary>
/// The space the builder works in: the range of positions a map document keeps when it is loaded. The camera, the
/// preview and the gizmo stay inside it, so nothing is placed that the next load would drop.
/// </summary>
public static class BuildBounds
{
    public const float Reach = (float)MapDocument.MaxCoordinate;

    public static Vector3 Clamp(Vector3 p) => Vector3.Clamp(p, new Vector3(-Reach), new Vector3(Reach));

    public static bool Inside(Vector3 p) => MathF.Abs(p.X) <= Reach && MathF.Abs(p.Y) <= Reach && MathF.Abs(p.Z) <= Reach;
}
