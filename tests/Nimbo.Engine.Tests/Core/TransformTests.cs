/*
 * Pins down the conventions of the transform maths and hierarchy: a left-handed system with y up
 * and z forward, Euler angles in degrees, and world poses derived from parent and local values.
 * The pure rotation cases use only Quaternion and Vector3, while the rest build small hierarchies
 * of scene objects inside the test's world. Vector results are compared with a tolerance, and
 * hierarchy results by identity, name or index.
 */
namespace Nimbo.Engine.Tests.Core;

[Collection("World")]
public sealed class TransformTests : IDisposable
{
    private readonly World _world = new();

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Passes when the distance between the two points is below the tolerance, which absorbs
    /// floating-point rounding; the message shows both vectors on failure.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f)
        => Assert.True((expected - actual).magnitude < tolerance, $"expected {expected}, got {actual}");

    [Theory]
    [InlineData(0, 90, 0, 1, 0, 0)]   // yaw right: forward turns to +x
    [InlineData(90, 0, 0, 0, -1, 0)]  // pitch down: forward turns to -y
    [InlineData(0, 0, 90, 0, 0, 1)]   // roll keeps forward
    [InlineData(0, 180, 0, 0, 0, -1)]
    public void EulerAnglesTurnForwardLeftHanded(float x, float y, float z, float fx, float fy, float fz)
        => Near(new Vector3(fx, fy, fz), Quaternion.Euler(x, y, z) * Vector3.forward);

    [Fact]
    public void RollTurnsRightTowardsUp()
        => Near(Vector3.up, Quaternion.Euler(0, 0, 90) * Vector3.right);

    [Fact]
    public void EulerAppliesZThenXThenY()
    {
        // In a quaternion product the rightmost factor acts first, so this turns 10 about z, then
        // 20 about x, then 30 about y.
        Quaternion composed = Quaternion.AngleAxis(30, Vector3.up) * Quaternion.AngleAxis(20, Vector3.right) * Quaternion.AngleAxis(10, Vector3.forward);
        Assert.True(Quaternion.Angle(composed, Quaternion.Euler(20, 30, 10)) < 1e-3f);
    }

    [Theory]
    [InlineData(10, 20, 30)]
    [InlineData(80, 200, 350)]
    [InlineData(300, 45, 0)]
    public void EulerAnglesRoundTrip(float x, float y, float z)
    {
        Quaternion q = Quaternion.Euler(x, y, z);
        // Compares the rotations and not the angles, because different Euler triples can describe
        // the same rotation.
        Assert.True(Quaternion.Angle(q, Quaternion.Euler(q.eulerAngles)) < 1e-2f);
    }

    [Fact]
    public void ChildFollowsParentRotationScaleAndPosition()
    {
        var parent = new SceneObject("p").Transform;
        var child = new SceneObject("c").Transform;
        child.SetParent(parent, false);
        child.LocalPosition = new Vector3(1, 0, 0);
        parent.Position = new Vector3(10, 0, 0);
        parent.Rotation = Quaternion.Euler(0, 90, 0);
        parent.LocalScale = new Vector3(2, 2, 2);
        // The local offset (1, 0, 0) is scaled to (2, 0, 0), turned by the 90 degree yaw to (0, 0,
        // -2), then moved by the parent's (10, 0, 0).
        Near(new Vector3(10, 0, -2), child.Position);
        Near(new Vector3(1, 0, 0), parent.InverseTransformPoint(child.Position));
    }

    [Fact]
    public void ReparentingKeepsTheWorldPoseOnlyWhenAsked()
    {
        var parent = new SceneObject("p").Transform;
        parent.Position = new Vector3(5, 0, 0);
        parent.Rotation = Quaternion.Euler(0, 0, 90);
        var a = new SceneObject("a").Transform;
        a.Position = new Vector3(1, 2, 3);
        var b = new SceneObject("b").Transform;
        b.Position = new Vector3(1, 2, 3);

        a.SetParent(parent, true);
        // With false the local values stay as they were, so the world position jumps: (1, 2, 3)
        // rolled by 90 degrees is (-2, 1, 3), and adding the parent's position gives (3, 1, 3).
        b.SetParent(parent, false);

        Near(new Vector3(1, 2, 3), a.Position);
        Near(new Vector3(1, 2, 3), b.LocalPosition);
        Near(parent.TransformPoint(new Vector3(1, 2, 3)), b.Position);
        Assert.Equal(new[] { a, b }, new[] { parent.GetChild(0), parent.GetChild(1) });
        // Once parented, an object no longer counts as a root of its scene.
        Assert.DoesNotContain(a.SceneObject, _world.ActiveScene.GetRootObjects());
    }

    [Fact]
    public void ParentingUnderOwnDescendantIsRefused()
    {
        var a = new SceneObject("a").Transform;
        var b = new SceneObject("b").Transform;
        b.SetParent(a);
        // b is already a child of a, so this call would close a loop in the hierarchy.
        Assert.Throws<InvalidOperationException>(() => a.SetParent(b));
    }

    [Fact]
    public void FindByRelativePathIncludesInactiveChildren()
    {
        var root = new SceneObject("root").Transform;
        var a = new SceneObject("a").Transform;
        var b = new SceneObject("b").Transform;
        a.SetParent(root);
        b.SetParent(a);
        a.SceneObject.SetActive(false);
        Assert.Same(b, root.Find("a/b"));
        Assert.Null(root.Find("a/c"));
        // The global search starts its path at the root's own name and skips b while its parent is
        // inactive, although b itself was never switched off. The search from a transform leaves
        // out the starting name and ignores the active state.
        Assert.Null(SceneObject.Find("root/a/b"));
        a.SceneObject.SetActive(true);
        Assert.Same(b.SceneObject, SceneObject.Find("root/a/b"));
        Assert.Same(b.SceneObject, SceneObject.Find("b"));
    }

    [Fact]
    public void SiblingOrder()
    {
        var root = new SceneObject("root").Transform;
        var kids = Enumerable.Range(0, 3).Select(i => { var t = new SceneObject("k" + i).Transform; t.SetParent(root); return t; }).ToArray();
        kids[2].SetAsFirstSibling();
        // The order goes from k0 k1 k2 to k2 k0 k1 with the line above, then to k2 k1 k0 here; the
        // index counts positions after the move.
        kids[0].SetSiblingIndex(2);
        Assert.Equal(new[] { "k2", "k1", "k0" }, Enumerable.Range(0, 3).Select(i => root.GetChild(i).Name));
        Assert.Equal(0, kids[2].GetSiblingIndex());
    }

    [Fact]
    public void LookAtPointsForwardAtTheTarget()
    {
        var t = new SceneObject("eye").Transform;
        t.Position = new Vector3(0, 0, -10);
        t.LookAt(new Vector3(10, 0, 0));
        // The direction is target minus eye, (10, 0, 10), normalised. Both are at the same height,
        // so up stays exactly vertical.
        Near(new Vector3(1, 0, 1).normalized, t.Forward);
        Near(Vector3.up, t.Up);
    }

    [Fact]
    public void RotateInSelfAndWorldSpace()
    {
        var t = new SceneObject("r").Transform;
        t.Rotation = Quaternion.Euler(0, 90, 0);
        t.Rotate(new Vector3(90, 0, 0), Space.Self);
        Near(Vector3.down, t.Forward);
        t.Rotation = Quaternion.Euler(0, 90, 0);
        // After the yaw, forward lies along world x. Pitching about the object's own right axis
        // tips it down, but turning about world x leaves it unchanged.
        t.Rotate(new Vector3(90, 0, 0), Space.World);
        Near(Vector3.right, t.Forward);
    }
}
