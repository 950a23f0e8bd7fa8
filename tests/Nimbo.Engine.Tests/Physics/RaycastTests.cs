/*
 * Checks ray queries on boxes placed by hand, so the expected numbers follow from simple
 * arithmetic. Box places a scene object and adds a collider to it; Forward makes a ray that starts
 * at z = -10 and runs along +z. An unrotated box is therefore hit at its centre z plus 10 minus
 * its half depth: 11.5 for a unit box at z = 2. Neither the helpers nor the static Physics calls
 * are handed the world, so _world has to exist before the first box; it is disposed after each
 * test.
 */
namespace Nimbo.Engine.Tests.PhysicsQueries;

[Collection("World")]
public sealed class RaycastTests : IDisposable
{
    private readonly World _world = new();

    public void Dispose() => _world.Dispose();

    private static BoxCollider Box(string name, Vector3 position, Vector3? scale = null, Quaternion? rotation = null)
    {
        var o = new SceneObject(name);
        o.Transform.Position = position;
        o.Transform.LocalScale = scale ?? Vector3.one;
        o.Transform.Rotation = rotation ?? Quaternion.identity;
        return o.AddComponent<BoxCollider>();
    }

    private static Ray Forward(float x = 0f, float y = 0f) => new(new Vector3(x, y, -10f), Vector3.forward);

    /// <summary>
    /// Compares by the length of the difference, because rotation and scaling leave small rounding
    /// errors. A NaN component also fails, since NaN &lt; 1e-4 is false.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual)
        => Assert.True((expected - actual).magnitude < 1e-4f, $"expected {expected}, got {actual}");

    [Fact]
    public void RaycastReturnsTheNearestOfSeveralBoxesWhateverTheirOrder()
    {
        Box("far", new Vector3(0f, 0f, 8f));
        BoxCollider near = Box("near", new Vector3(0f, 0f, 2f));
        Box("middle", new Vector3(0f, 0f, 5f));
        // At z = -5 it is the box closest to the ray's origin, but it spans x from 4.5 to 5.5 and
        // the ray runs at x = 0.
        Box("aside", new Vector3(5f, 0f, -5f));

        Assert.True(Physics.Raycast(Forward(), out RaycastHit hit));
        Assert.Same(near, hit.Collider);
        Assert.Same(near.Transform, hit.Transform);
        Assert.Equal(11.5f, hit.Distance, 4);
        AssertNear(new Vector3(0f, 0f, 1.5f), hit.Point);
        AssertNear(Vector3.back, hit.Normal);
    }

    [Fact]
    public void RaycastAllReturnsEveryHitNearestFirst()
    {
        Box("far", new Vector3(0f, 0f, 8f));
        Box("near", new Vector3(0f, 0f, 2f));
        Box("middle", new Vector3(0f, 0f, 5f));
        Box("aside", new Vector3(5f, 0f, 0f));

        RaycastHit[] hits = Physics.RaycastAll(Forward());
        Assert.Equal(new[] { "near", "middle", "far" }, hits.Select(h => h.Collider!.Name));
        Assert.Equal(new[] { 11.5f, 14.5f, 17.5f }, hits.Select(h => MathF.Round(h.Distance, 3)));
        Assert.Equal(new[] { "near", "middle" }, Physics.RaycastAll(Forward(), 15f).Select(h => h.Collider!.Name));
    }

    [Fact]
    public void RaycastAllIntoAListClearsItAndGivesTheSameHitsTiesInAddOrder()
    {
        Box("far", new Vector3(0f, 0f, 8f));
        // Added before "tie a" at the same depth, so sorting ties by name would give the wrong
        // order.
        Box("tie b", new Vector3(0f, 0f, 5f));
        Box("near", new Vector3(0f, 0f, 2f));
        Box("tie a", new Vector3(0f, 0f, 5f));
        Box("aside", new Vector3(5f, 0f, 0f));
        // Two stale entries without a collider make the name lookups below fail if the query
        // appends instead of clearing.
        var hits = new List<RaycastHit> { default, default };

        Physics.RaycastAll(Forward(), hits);

        Assert.Equal(new[] { "near", "tie b", "tie a", "far" }, hits.Select(h => h.Collider!.Name));
        Assert.Equal(Physics.RaycastAll(Forward()).Select(h => h.Collider!.Name), hits.Select(h => h.Collider!.Name));
        Physics.RaycastAll(Forward(x: 5f), hits, 20f);
        Assert.Equal("aside", Assert.Single(hits).Collider!.Name);
        Physics.RaycastAll(Forward(y: 9f), hits);
        Assert.Empty(hits);
    }

    [Theory]
    [InlineData(14.4f, false)]
    [InlineData(14.5f, true)]
    [InlineData(14.6f, true)]
    [InlineData(0f, false)]
    [InlineData(-1f, false)]
    [InlineData(float.NaN, false)]
    public void MaxDistanceCutsOffFartherHits(float maxDistance, bool expectHit)
    {
        // The front face is at z = 4.5, so the hit is at 14.5. The limit is inclusive: 14.5 hits
        // and 14.4 doesn't. Zero, negative and NaN limits give no hit for this ray, which starts
        // outside the box.
        Box("box", new Vector3(0f, 0f, 5f));
        Assert.Equal(expectHit, Physics.Raycast(Forward(), out _, maxDistance));
        Assert.Equal(expectHit, Physics.RaycastAll(Forward(), maxDistance).Length == 1);
    }

    [Fact]
    public void TheCentreAndSizeAreScaledAndPlacedByTheTransform()
    {
        BoxCollider box = Box("box", new Vector3(0f, 0f, 5f), scale: new Vector3(2f, 2f, 2f));
        // The centre is in local units and is scaled before the position is added: (0, 1, 0) * 2 +
        // (0, 0, 5) = (0, 2, 5). The box then spans y from 1 to 3, so a ray at 2.9 hits and one at
        // 0.9 misses.
        box.center = new Vector3(0f, 1f, 0f);
        box.size = new Vector3(1f, 1f, 1f);
        // World box: centre (0, 2, 5), half size 1.

        Assert.True(Physics.Raycast(Forward(y: 2.9f), out RaycastHit hit));
        Assert.Equal(14f, hit.Distance, 4);
        AssertNear(new Vector3(0f, 2.9f, 4f), hit.Point);
        Assert.False(Physics.Raycast(Forward(y: 0.9f)));

        Bounds b = box.Bounds;
        AssertNear(new Vector3(0f, 2f, 5f), b.center);
        AssertNear(new Vector3(1f, 1f, 1f), b.extents);
    }

    [Fact]
    public void ARotatedScaledBoxIsHitOnTheFaceItTurnsTowardsTheRay()
    {
        // Half sizes (1, 0.5, 0.5) turned 45 degrees about y: along the z axis the ray enters through
        // the box's -z face, whose normal points back and to the left.
        BoxCollider box = Box("box", Vector3.zero, scale: new Vector3(2f, 1f, 1f), rotation: Quaternion.Euler(0f, 45f, 0f));
        float s = MathF.Sqrt(0.5f);

        Assert.True(Physics.Raycast(Forward(), out RaycastHit hit));
        // The face lies 0.5 from the centre along its normal and is turned 45 degrees to the ray,
        // so along z it is 0.5 / cos 45 = 0.7071 = s in front of the centre.
        Assert.Equal(10f - s, hit.Distance, 4);
        AssertNear(new Vector3(0f, 0f, -s), hit.Point);
        AssertNear(new Vector3(-s, 0f, -s), hit.Normal);

        // Near the corner that the turn swings out to +x.
        Assert.True(Physics.Raycast(Forward(x: 0.9f), out RaycastHit corner));
        // The turned box reaches x = 1 * s + 0.5 * s = 1.0607, so 0.9 hits and 1.1 misses. A ray
        // at y = 0.6 passes above the half height of 0.5.
        Assert.Same(box, corner.Collider);
        Assert.False(Physics.Raycast(Forward(x: 1.1f)));
        Assert.False(Physics.Raycast(Forward(x: 0.9f, y: 0.6f)));

        Bounds b = box.Bounds;
        AssertNear(new Vector3(1.5f * s, 0.5f, 1.5f * s), b.extents);
    }

    [Theory]
    [InlineData(0f, 0f, 1f)]
    [InlineData(0f, 0f, -1f)]
    [InlineData(1f, 0f, 0f)]
    [InlineData(-1f, 0f, 0f)]
    [InlineData(0f, 1f, 0f)]
    [InlineData(0f, -1f, 0f)]
    public void EachFaceGivesItsOwnNormal(float dx, float dy, float dz)
    {
        Box("box", new Vector3(1f, 2f, 3f));
        var direction = new Vector3(dx, dy, dz);
        // Starts 10 units before the centre, so the ray enters after 10 - 0.5 = 9.5 through the
        // face whose normal is -direction.
        var ray = new Ray(new Vector3(1f, 2f, 3f) - direction * 10f, direction);
        Assert.True(Physics.Raycast(ray, out RaycastHit hit));
        Assert.Equal(9.5f, hit.Distance, 4);
        AssertNear(-direction, hit.Normal);
        AssertNear(new Vector3(1f, 2f, 3f) - direction * 0.5f, hit.Point);
    }

    [Fact]
    public void AFlatBoxIsStillHit()
    {
        BoxCollider panel = Box("panel", new Vector3(0f, 0f, 3f));
        // With no depth, front and back face coincide at z = 3, so entry and exit are both at 13
        // and must still count as a hit. The half width of 2 separates 1.9 from 2.1.
        panel.size = new Vector3(4f, 2f, 0f);
        Assert.True(Physics.Raycast(Forward(x: 1.9f), out RaycastHit hit));
        Assert.Equal(13f, hit.Distance, 4);
        AssertNear(Vector3.back, hit.Normal);
        Assert.False(Physics.Raycast(Forward(x: 2.1f)));
    }

    [Fact]
    public void ARayStartingInsideHitsAtDistanceZero()
    {
        BoxCollider box = Box("box", Vector3.zero, scale: new Vector3(4f, 4f, 4f));
        var ray = new Ray(new Vector3(0.5f, -0.5f, 1f), new Vector3(1f, 1f, 0f));
        // A limit of 0 still hits because the origin is already in the box. No face is crossed on
        // the way in, so the normal is the reversed ray direction.
        Assert.True(Physics.Raycast(ray, out RaycastHit hit, 0f));
        Assert.Same(box, hit.Collider);
        Assert.Equal(0f, hit.Distance);
        AssertNear(ray.origin, hit.Point);
        AssertNear(-ray.direction, hit.Normal);
    }

    [Theory]
    [InlineData(0f, 0f, -1f)]
    [InlineData(0f, 1f, 0f)]
    [InlineData(0f, 0f, 0f)]
    public void RaysPointingAwayOrWithoutDirectionMiss(float dx, float dy, float dz)
    {
        Box("box", Vector3.zero);
        Assert.False(Physics.Raycast(new Ray(new Vector3(0f, 0f, -10f), new Vector3(dx, dy, dz)), out RaycastHit hit));
        Assert.Null(hit.Collider);
    }

    [Fact]
    public void DisabledCollidersAndInactiveObjectsAreIgnored()
    {
        BoxCollider near = Box("near", new Vector3(0f, 0f, 1f));
        BoxCollider middle = Box("middle", new Vector3(0f, 0f, 4f));
        var parent = new SceneObject("parent");
        middle.Transform.SetParent(parent.Transform);
        Box("far", new Vector3(0f, 0f, 7f));

        near.Enabled = false;
        // Deactivating the parent must hide the middle box, although its own collider stays
        // enabled.
        parent.SetActive(false);
        Assert.True(Physics.Raycast(Forward(), out RaycastHit hit));
        Assert.Equal("far", hit.Collider!.Name);
        Assert.Single(Physics.RaycastAll(Forward()));

        near.Enabled = true;
        parent.SetActive(true);
        Assert.Equal(3, Physics.RaycastAll(Forward()).Length);
    }

    [Fact]
    public void DestroyedCollidersLeaveTheQueries()
    {
        BoxCollider near = Box("near", new Vector3(0f, 0f, 1f));
        BoxCollider far = Box("far", new Vector3(0f, 0f, 7f));
        EngineObject.Destroy(near);
        EngineObject.Destroy(far.SceneObject);
        // The queries follow a step, so the test promises removal after a step and not straight
        // after Destroy. One box loses just its collider, the other its whole object.
        _world.Step(0.02f);
        Assert.False(Physics.Raycast(Forward()));
        Assert.Equal(0, _world.PhysicsScene.Count);
    }

    [Fact]
    public void TriggersAreHit()
    {
        BoxCollider trigger = Box("trigger", Vector3.zero);
        trigger.isTrigger = true;
        Assert.True(Physics.Raycast(Forward()));
    }

    [Theory]
    [InlineData(0, Physics.DefaultRaycastLayers, true)]
    [InlineData(2, Physics.DefaultRaycastLayers, false)]
    [InlineData(2, Physics.AllLayers, true)]
    [InlineData(5, 1 << 5, true)]
    [InlineData(5, 1 << 0, false)]
    [InlineData(31, Physics.DefaultRaycastLayers, true)]
    [InlineData(31, 0, false)]
    public void OnlyLayersInTheMaskAreHit(int layer, int mask, bool expectHit)
    {
        Box("box", Vector3.zero).SceneObject.Layer = layer;
        // Bit n of the mask admits layer n. The default mask leaves out layer 2, which AllLayers
        // includes. Layer 31 is the sign bit of the int, so a negative mask must work too.
        Assert.Equal(expectHit, Physics.Raycast(Forward(), out _, float.PositiveInfinity, mask));
        Assert.Equal(expectHit ? 1 : 0, Physics.RaycastAll(Forward(), float.PositiveInfinity, mask).Length);
    }

    [Fact]
    public void AMaskedNearBoxDoesNotHideAFartherOne()
    {
        Box("ignored", new Vector3(0f, 0f, 1f)).SceneObject.Layer = 2;
        Box("seen", new Vector3(0f, 0f, 4f));
        Assert.True(Physics.Raycast(Forward(), out RaycastHit hit));
        Assert.Equal("seen", hit.Collider!.Name);
    }

    [Fact]
    public void ColliderRaycastTestsOnlyItsOwnShapeWhateverItsState()
    {
        Box("near", new Vector3(0f, 0f, 1f));
        BoxCollider far = Box("far", new Vector3(0f, 0f, 4f));
        far.Enabled = false;
        // The query goes to one collider, so neither the box in front nor the disabled state
        // matters. The front face at z = 3.5 gives 13.5, which a limit of 13 cuts off.
        Assert.True(far.Raycast(Forward(), out RaycastHit hit, 100f));
        Assert.Same(far, hit.Collider);
        Assert.Equal(13.5f, hit.Distance, 4);
        Assert.False(far.Raycast(Forward(), out _, 13f));
    }
}
