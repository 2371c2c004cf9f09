/*
 * Builds course scenery from catalogue maps and checks its geometry: no colliders, supports that
 * stay out of the course, and a distant backdrop that follows the camera. Tests find the parts by
 * child name under the root that CourseScenery.Build returns, so renaming those children breaks
 * them. The last test checks NearFade's opacity by itself, with no scene objects.
 */
using System.Numerics;
using Vantor.Engine;
using Vantor.Game.Content.Art;
using Vantor.Game.Content.Courses;

namespace Vantor.Game.Tests.World;

public class SceneryTests : IDisposable
{
    private readonly TestEnv env = new();

    public void Dispose() => env.Dispose();

    /// <summary>
    /// Collects vertices in mesh space, inactive parts included. Transforms are not applied, so
    /// callers must add any scale themselves.
    /// </summary>
    private static List<Vector3> Vertices(GameObject root, string holder)
        => root.Transform.Find(holder)!.GameObject.GetComponentsInChildren<MeshRenderer>(true)
            .SelectMany(r => r.GetComponent<MeshFilter>()!.SharedMesh!.VertexSpan.ToArray()).ToList();

    [Fact]
    public void Every_catalogue_theme_dresses_its_course_without_a_collider_and_never_inside_the_course()
    {
        foreach (var theme in CourseThemes.All)
        {
            // Takes the first course using the theme; a theme that no course uses makes First
            // throw and fails the test.
            var map = Catalogue.All.First(m => m.Theme == theme.Id).Document;
            var root = CourseScenery.Build(env.H.Runtime.Scenes.Active, map)!;
            Assert.Empty(root.GetComponentsInChildren<Collider>(true));
            Assert.NotEmpty(Vertices(root, "Landmarks"));
            // Blocks are centred on whole coordinates, so rounding a position gives the cell it
            // belongs to.
            var cells = map.data.Select(b => ((int)Math.Round(b.x), (int)Math.Round(b.y), (int)Math.Round(b.z))).ToHashSet();
            // Supports stand only under the course, reaching down to the far surface, never into a cell of it.
            var near = root.Transform.Find("Course dressing")!;
            foreach (var r in near.GameObject.GetComponentsInChildren<MeshRenderer>(true).Where(r => r.GameObject.Name == "Supports"))
            {
                var m = r.GetComponent<MeshFilter>()!.SharedMesh!;
                foreach (var v in m.VertexSpan)
                {
                    // A point strictly inside a course cell (the support's top touches a block's underside, no more).
                    var c = ((int)Math.Round(v.X), (int)Math.Round(v.Y + 0.05f), (int)Math.Round(v.Z));
                    // The margins allow contact but not overlap. Under a block at y = 1, a vertex
                    // at 0.5 is 0.5 from the centre and passes; one at 0.7 is 0.3 away and counts
                    // as inside.
                    var inside = MathF.Abs(v.X - c.Item1) < 0.45f && MathF.Abs(v.Z - c.Item3) < 0.45f && MathF.Abs(v.Y - c.Item2) < 0.4f;
                    Assert.False(inside && cells.Contains(c), $"{theme.Id}: a support reaches into the course at {v}");
                }
            }
            // Removed at once, so the next theme is built without this one's scenery in the scene.
            EngineObject.DestroyImmediate(root);
        }
    }

    [Fact]
    public void The_far_surface_and_the_landmarks_keep_round_the_camera_at_its_draw_distance()
    {
        var map = Catalogue.All.First(m => m.Theme == "dawn").Document;
        var root = CourseScenery.Build(env.H.Runtime.Scenes.Active, map)!;
        var cam = new GameObject("Main Camera") { Tag = "MainCamera" }.AddComponent<Camera>();
        foreach (var (far, at) in new[] { (220f, new Vector3(40, 30, -500)), (900f, new Vector3(-300, 5, 80)) })
        {
            cam.FarClipPlane = far;
            cam.Transform.Position = at;
            env.H.Step(1);
            var surface = root.Transform.Find("Far surface")!;
            var landmarks = root.Transform.Find("Landmarks")!;
            // Only x and z follow the camera; the height stays tied to the course's lowest point.
            Assert.Equal(new Vector2(at.X, at.Z), new Vector2(surface.Position.X, surface.Position.Z));
            Assert.True(surface.Position.Y < map.miny - 10, "the surface lies far below the course");
            // The whole ring lies within the draw distance, so it is never cut off by the far plane.
            var reach = Vertices(root, "Landmarks").Max(v => new Vector2(v.X, v.Z).Length());
            // The landmarks are scaled to the draw distance: at 220 the farthest vertex must lie
            // between 110 and 215.6 units out.
            Assert.InRange(reach * landmarks.LocalScale.X, far * 0.5f, far * 0.98f);
        }
    }

    [Theory]
    [InlineData(2.0f, 1f)]
    [InlineData(1.5f, 1f)]
    [InlineData(1.0f, 0.5f)]
    [InlineData(0.4f, 0f)]
    public void A_figure_fades_out_as_the_camera_comes_within_a_metre_and_a_half(float distance, float opacity)
        => Assert.Equal(opacity, NearFade.Opacity(distance), 3);
}
