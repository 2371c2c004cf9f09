using System.Numerics;
using Vantor.Engine;

namespace Vantor.Game.Content.Art;

/// <summary>
/// The tag above a figure that is not the local player (ghosts, room avatars): its nick, and a level badge with the
/// level number beside it, all turned towards the camera.
/// </summary>
public static class NameTag
{
    public sealed record Parts(GameObject Root, TextMesh Nick, TextMesh Level, MeshRenderer Badge);

    private static readonly RunValue<Mesh?> quad = new(() => null);

    /// <summary>Builds the tag <paramref name="height"/> above <paramref name="parent"/>'s origin.</summary>
    public static Parts Build(Transform parent, float height)
    {
        quad.Value ??= Primitives.Quad("name tag badge");
        var root = GameObject.Create("NameTag", parent, new Vector3(0f, height, 0f));
        var nick = GameObject.Create("Nick", root.Transform, Vector3.Zero).AddComponent<TextMesh>();
        nick.CharacterSize = 0.22f;
        nick.Anchor = TextAnchor.LowerCenter;
        var badgeRoot = GameObject.Create("Badge", root.Transform, new Vector3(0f, -0.22f, 0f));
        badgeRoot.AddComponent<FaceCamera>();
        var badge = GameObject.Create("BadgeQuad", badgeRoot.Transform, Vector3.Zero);
        badge.Transform.LocalScale = new Vector3(0.3f, 0.3f, 1f);
        badge.AddComponent<MeshFilter>().SharedMesh = quad.Value;
        var renderer = badge.AddComponent<MeshRenderer>();
        renderer.SharedMaterial = BadgeMaterial(0);
        var level = GameObject.Create("Level", badgeRoot.Transform, new Vector3(0f, 0f, -0.01f)).AddComponent<TextMesh>();
        level.CharacterSize = 0.15f;
        level.Anchor = TextAnchor.MiddleCenter;
        return new Parts(root, nick, level, renderer);
    }

    private static readonly RunValue<Dictionary<int, Material>> badgeMaterials = new(() => new());

    /// <summary>The unlit, see-through material of a badge picture (shared by every tag with that badge).</summary>
    public static Material BadgeMaterial(int badgeIndex)
    {
        lock (badgeMaterials.Value)
        {
            if (!badgeMaterials.Value.TryGetValue(badgeIndex, out var m))
            {
                m = new Material(Shader.Find(Shader.TransparentName) ?? Shader.Standard) { Name = "badge " + badgeIndex, MainTexture = LevelBadges.WorldTexture(badgeIndex) };
                badgeMaterials.Value[badgeIndex] = m;
            }
            return m;
        }
    }
}

/// <summary>Keeps an object's face (its -z side, as quads and flat texts are read) turned to the main camera.</summary>
public sealed class FaceCamera : Component
{
    protected override void LateUpdate()
    {
        var cam = Camera.Main;
        if (cam is null) return;
        var to = cam.Transform.Position - Transform.Position;
        to.Y = 0f;
        if (to.LengthSquared() < 1e-6f) return;
        // The quad's front faces -z: point -z at the camera.
        var yaw = MathF.Atan2(-to.X, -to.Z);
        Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw);
    }
}
