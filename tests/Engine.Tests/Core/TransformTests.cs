/*
 * Checks rotations, parent and child poses, and the order and lookup of children. Near compares
 * vectors within a small distance, as the results come from floating-point rotations. The cases
 * fix the conventions the rest relies on: angles are in degrees, an unrotated object faces +z, and
 * a yaw of 90 turns it to +x.
 */
using System.Numerics;
using Vantor.Engine;

namespace Vantor.Engine.Tests.Core;

public class TransformTests
{
    /// <summary>
    /// Compares by distance, so the tolerance covers the whole vector and not each axis; the
    /// message shows both values on failure.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float eps = 1e-4f)
        => Assert.True(Vector3.Distance(expected, actual) < eps, $"expected {expected}, got {actual}");

    [Theory]
    [InlineData(0, 90, 0, 1, 0, 0)]    // yaw right looks along +x
    [InlineData(0, -90, 0, -1, 0, 0)]
    [InlineData(90, 0, 0, 0, -1, 0)]   // positive pitch looks down
    [InlineData(0, 180, 0, 0, 0, -1)]
    public void EulerAnglesGiveForward(float x, float y, float z, float fx, float fy, float fz)
    {
        using var h = new Headless();
        var t = new GameObject().Transform;
        t.EulerAngles = new Vector3(x, y, z);
        Near(new Vector3(fx, fy, fz), t.Forward);
    }

    [Theory]
    [InlineData(10, 20, 30)]
    [InlineData(350, 200, 5)]
    [InlineData(45, 300, 0)]
    [InlineData(0, 0, 0)]
    public void EulerRoundTripsInZeroTo360(float x, float y, float z)
    {
        var q = MathUtil.FromEuler(x, y, z);
        var e = MathUtil.ToEuler(q);
        Assert.InRange(e.X, 0, 360);
        Assert.InRange(e.Y, 0, 360);
        // Different angles can describe the same rotation, so the test compares where two axes end
        // up. Two axes are enough to fix a rotation.
        Near(Vector3.Transform(Vector3.UnitZ, q), Vector3.Transform(Vector3.UnitZ, MathUtil.FromEuler(e)));
        Near(Vector3.Transform(Vector3.UnitY, q), Vector3.Transform(Vector3.UnitY, MathUtil.FromEuler(e)));
        Assert.Equal(MathUtil.NormalizeAngle(y), e.Y, 2);
    }

    [Fact]
    public void HierarchyTransformsPointsAndReparentingKeepsOrResetsTheWorldPose()
    {
        using var h = new Headless();
        var parent = new GameObject("p").Transform;
        parent.Position = new Vector3(10, 0, 0);
        parent.EulerAngles = new Vector3(0, 90, 0);
        parent.LocalScale = new Vector3(2, 2, 2);

        var child = new GameObject("c").Transform;
        child.SetParent(parent, false);
        child.LocalPosition = new Vector3(0, 0, 1);
        Near(new Vector3(12, 0, 0), child.Position);           // forward of the parent is +x, scaled by 2
        Near(new Vector3(12, 0, 0), parent.TransformPoint(new Vector3(0, 0, 1)));
        Near(new Vector3(0, 0, 1), parent.InverseTransformPoint(new Vector3(12, 0, 0)));
        // A direction is rotated but not scaled: it keeps length 1 although the parent's scale is
        // 2.
        Near(Vector3.UnitX, parent.TransformDirection(Vector3.UnitZ));
        Near(Vector3.UnitX, child.Forward);

        var other = new GameObject("o").Transform;
        other.Position = new Vector3(0, 5, 0);
        var before = child.Position;
        // Keeping the world pose means new local values. The new parent has scale 1, so the child
        // takes over the factor 2 itself.
        child.SetParent(other, true);
        Near(before, child.Position);
        Near(Vector3.UnitX, child.Forward);
        Near(new Vector3(2, 2, 2), child.LocalScale);

        child.SetParent(parent, false);                          // keeps the local pose instead
        // The local position left from the other parent is (12, -5, 0). Turned by 90 degrees and
        // doubled it is (0, -10, -24), which puts the child at (10, -10, -24).
        Near(new Vector3(10, 0, 0) + parent.TransformDirection(child.LocalPosition) * 2, child.Position);

        // The child is not touched after this, so a higher version can only come from the parent's
        // move.
        var v = child.Version;
        parent.Position += Vector3.UnitY;
        Assert.True(child.Version > v, "a parent move changes the child's world version");
        Assert.Equal(1, parent.ChildCount);
    }

    [Fact]
    public void SiblingOrderAndFindByPath()
    {
        using var h = new Headless();
        var root = new GameObject("root").Transform;
        var a = GameObject.Create("a", root).Transform;
        var b = GameObject.Create("b", root).Transform;
        GameObject.Create("deep", b);
        Assert.Equal(1, b.GetSiblingIndex());
        b.SetAsFirstSibling();
        Assert.Equal(new[] { b, a }, root.Children);
        // A path given to a transform starts at its children, while GameObject.Find takes one that
        // begins with the root's own name.
        Assert.Equal("deep", root.Find("b/deep")!.GameObject.Name);
        Assert.Equal("deep", GameObject.Find("root/b/deep")!.Name);
        Assert.Null(root.Find("a/deep"));
        // Putting the root under its own child would close a loop in the hierarchy, so it is
        // refused.
        Assert.Throws<InvalidOperationException>(() => root.SetParent(b));
    }
}
