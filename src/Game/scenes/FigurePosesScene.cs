/*
 * Builds a still scene for comparing poses: lights, a floor, a row of labelled figures and a
 * camera facing them. Build goes through the poses table once; an entry gives the label and
 * animator parameters, and its index gives the place in the row and the colour.
 */
using System.Numerics;
using Vantor.Engine;
using Vantor.Game.Content.Art;

namespace Vantor.Game.Scenes;

/// <summary>A row of character figures, one per pose, held by fixed animator parameters: the look of every pose at a glance.</summary>
public static class FigurePosesScene
{
    /// <summary>
    /// Bools not listed keep the animator's starting value. "idle" and "run" differ only in speed.
    /// </summary>
    private static readonly (string label, string[] bools, float speed)[] poses =
    {
        ("idle", Array.Empty<string>(), 0f),
        ("run", Array.Empty<string>(), 1f),
        ("wall run", new[] { "wallWalking", "isWallLeft" }, 1f),
        ("surf", new[] { "isSurfing" }, 1f),
        ("boost", new[] { "isFakeForcing" }, 1f),
        ("jump", new[] { "isInputJumping" }, 1f),
        ("jump box", new[] { "isJumpboxJumping" }, 0f),
        ("wall jump", new[] { "isWallWalkJumping" }, 0f),
        ("portal", new[] { "isPortalJumping" }, 0f),
        ("fall", new[] { "isFalling" }, 0f),
    };

    public static void Build(Scene scene)
    {
        var look = RenderSettings.Of(scene);
        look.AmbientLight = new Color(0.9f, 0.92f, 1f);
        look.AmbientIntensity = 0.55f;
        var sun = new GameObject("Sun", scene);
        sun.Transform.Rotation = MathUtil.FromEuler(new Vector3(50f, 150f, 0f));
        sun.AddComponent<Light>().Intensity = 0.75f;

        var floor = new GameObject("Floor", scene);
        // Half the thickness of 0.1 below zero, so the top is at height 0, where the figures are
        // placed.
        floor.Transform.Position = new Vector3(0f, -0.05f, 0f);
        floor.Transform.LocalScale = new Vector3(30f, 0.1f, 10f);
        floor.AddComponent<MeshFilter>().SharedMesh = Primitives.Cube("floor");
        floor.AddComponent<MeshRenderer>().SharedMaterial = new Material(Shader.Standard) { Color = new Color(0.75f, 0.77f, 0.8f) };

        for (var i = 0; i < poses.Length; i++)
        {
            var (label, bools, speed) = poses[i];
            var holder = new GameObject("Pose " + label, scene);
            // Centres the row on x = 0: ten poses run from -4.5 * 1.6 = -7.2 to 7.2. The 2f
            // matters, as whole-number division would shift the row by 0.8.
            holder.Transform.Position = new Vector3((i - (poses.Length - 1) / 2f) * 1.6f, 0f, 0f);
            holder.Transform.Rotation = MathUtil.FromEuler(0f, 200f, 0f); // turned towards the camera, a little to the side
            // Red rises and blue falls along the row; red stays within 1 up to index 11 (0.97), so
            // a thirteenth pose would pass it.
            var fig = CharacterFigure.Build(holder.Transform, Vector3.Zero, new Color(0.2f + 0.07f * i, 0.55f, 0.95f - 0.06f * i));
            fig.Animator.SetFloat("speed", speed);
            foreach (var b in bools) fig.Animator.SetBool(b, true);
            var text = GameObject.Create("Label", holder.Transform, new Vector3(0f, 2.3f, 0f)).AddComponent<TextMesh>();
            text.Text = label;
            text.CharacterSize = 0.18f;
        }

        var cam = new GameObject("Main Camera", scene) { Tag = "MainCamera" };
        cam.Transform.Position = new Vector3(0f, 2.2f, -9.5f);
        cam.Transform.Rotation = MathUtil.FromEuler(8f, 0f, 0f);
        cam.AddComponent<Camera>().FieldOfView = 60f;
    }
}
