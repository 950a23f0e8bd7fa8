/*
 * Checks how calls on one particle system reach the systems on objects below it. MakeTree builds a
 * chain of parent, child and grandchild, and the tests start, stop or query the parent with and
 * without children, then read the state of the lower ones. Passing false confines a call to its
 * own system, which the tests also use to set up one level alone.
 */
namespace Nimbo.Engine.Tests.Particles;

[Collection("World")]
public sealed class ParticleHierarchyTests
{
    /// <summary>
    /// Needs a living ParticleKit, since the static AddQuiet builds in World.Current. At rate 10, a
    /// playing system gains one particle per 0.1 s frame.
    /// </summary>
    private static (ParticleSystem Parent, ParticleSystem Child, ParticleSystem Grandchild) MakeTree()
    {
        var root = new SceneObject("fx");
        var child = new SceneObject("spark");
        var grandchild = new SceneObject("smoke");
        child.Transform.SetParent(root.Transform);
        grandchild.Transform.SetParent(child.Transform);
        ParticleSystem[] systems = { ParticleKit.AddQuiet(root), ParticleKit.AddQuiet(child), ParticleKit.AddQuiet(grandchild) };
        foreach (ParticleSystem ps in systems) ps.emission.rateOverTime = 10f;
        return (systems[0], systems[1], systems[2]);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Play_Stop_and_Clear_reach_the_systems_below_only_with_children(bool withChildren)
    {
        using var kit = new ParticleKit();
        (ParticleSystem parent, ParticleSystem child, ParticleSystem grandchild) = MakeTree();

        parent.Play(withChildren);
        Assert.True(parent.IsPlaying);
        Assert.Equal(withChildren, child.IsPlaying);
        Assert.Equal(withChildren, grandchild.IsPlaying);

        // Starts the lower systems by themselves, so that in both cases they hold two particles
        // when the parent is paused, stopped and cleared.
        child.Play(false);
        grandchild.Play(false);
        kit.Step(2);
        parent.Pause(withChildren);
        Assert.Equal(withChildren, grandchild.IsPaused);
        parent.Play(withChildren);
        Assert.False(grandchild.IsPaused);

        parent.Stop(withChildren);
        Assert.Equal(!withChildren, grandchild.IsPlaying);
        parent.Clear(withChildren);
        Assert.Equal(0, parent.ParticleCount);
        Assert.Equal(withChildren ? 0 : 2, grandchild.ParticleCount);
    }

    [Fact]
    public void IsAlive_with_children_counts_live_systems_below_but_not_inactive_ones()
    {
        using var kit = new ParticleKit();
        (ParticleSystem parent, ParticleSystem child, ParticleSystem grandchild) = MakeTree();
        grandchild.startLifetime = new ParticleFloat(0.3f);
        grandchild.Play(false);
        kit.Step();
        grandchild.Stop();

        Assert.False(parent.IsAlive(false));
        Assert.True(parent.IsAlive());
        Assert.True(child.IsAlive());
        // The particle was born at age 0 in the first frame, so three more frames bring it to its
        // 0.3 s lifetime and the whole tree is dead.
        kit.Step(3);
        Assert.False(parent.IsAlive());

        child.Play(false);
        Assert.True(parent.IsAlive());
        // An inactive system does not advance, so a play flag there must not keep the tree alive.
        child.SceneObject.SetActive(false);
        // Deactivation stops a system, so Play is called again to set the flag on an inactive
        // object.
        child.Play(false);
        Assert.True(child.IsPlaying);
        Assert.False(parent.IsAlive());
    }
}
