/*
 * Pins down the order of steps in a deferred destroy. OnDestroy runs while the child is still
 * attached, so ParentProbe can read its parent's name, and the child leaves the parent's list only
 * afterwards. The probe stores the name because the tree has changed by the time the assertions
 * run.
 */
namespace Nimbo.Engine.Tests.Core;

[Collection("World")]
public sealed class DestroyHierarchyTests
{
    private sealed class ParentProbe : Behaviour
    {
        public string? ParentAtDestroy;

        protected internal override void OnDestroy() => ParentAtDestroy = Transform.Parent?.Name ?? "(none)";
    }

    [Fact]
    public void Destroy_steps_still_see_the_parent_and_the_tree_leaves_it_afterwards()
    {
        using var world = new World();
        var parent = new SceneObject("Parent");
        var child = new SceneObject("Child");
        child.Transform.SetParent(parent.Transform);
        ParentProbe probe = child.AddComponent<ParentProbe>();

        EngineObject.Destroy(child);
        world.Step(0.016f);

        Assert.Equal("Parent", probe.ParentAtDestroy);
        Assert.Equal(0, parent.Transform.ChildCount);
        Assert.True(EngineObject.IsNullOrDestroyed(child));
    }
}
