/*
 * Checks the extension methods on transforms, scene objects and dictionaries: building paths,
 * clearing children, adding components on demand, testing for destroyed objects and writing map
 * entries. The scene tests create the environment first, and several then build the three-level
 * chain from Chain. Tests about destruction step the world before they expect an object to be
 * gone.
 */
using Nimbo.Engine;
using Tessarin;

namespace Nimbo.Client.Tests.Host;

[Collection("World")]
public sealed class ComponentExtensionTests
{
    public sealed class Marker : Behaviour
    {
    }

    /// <summary>
    /// Builds root, middle and leaf, each the parent of the next. The object names are the path
    /// segments that the tests expect.
    /// </summary>
    private static (SceneObject Root, SceneObject Middle, SceneObject Leaf) Chain()
    {
        var root = new SceneObject("root");
        var middle = new SceneObject("middle");
        var leaf = new SceneObject("leaf");
        middle.Transform.SetParent(root.Transform);
        leaf.Transform.SetParent(middle.Transform);
        return (root, middle, leaf);
    }

    [Fact]
    public void GetPath_joins_the_names_from_the_root_with_backslashes()
    {
        using var env = new ClientTestEnvironment();
        var (root, _, leaf) = Chain();

        // An object without a parent gives just its own name, with no separator in front.
        Assert.Equal("root", root.Transform.GetPath());
        Assert.Equal("root\\middle\\leaf", leaf.Transform.GetPath());
    }

    [Fact]
    public void GetPathTo_stops_at_the_ancestor_and_gives_the_full_path_for_any_other_object()
    {
        using var env = new ClientTestEnvironment();
        var (root, middle, leaf) = Chain();
        var stranger = new SceneObject("stranger");

        // The ancestor itself is part of the result: stopping at middle gives middle and leaf, and
        // leaves out root.
        Assert.Equal("middle\\leaf", leaf.Transform.GetPathTo(middle.Transform));
        Assert.Equal("root\\middle\\leaf", leaf.Transform.GetPathTo(root.Transform));
        Assert.Equal("root\\middle\\leaf", leaf.Transform.GetPathTo(stranger.Transform));
        // The search starts above the object, so passing the object itself matches no ancestor and
        // gives the full path.
        Assert.Equal("root\\middle\\leaf", leaf.Transform.GetPathTo(leaf.Transform));
    }

    [Fact]
    public void DestroyAllChildren_detaches_at_once_and_destroys_at_the_end_of_the_frame()
    {
        using var env = new ClientTestEnvironment();
        var (root, middle, leaf) = Chain();
        // A second direct child shows that the loop over the children is not upset by their being
        // detached on the way.
        var second = new SceneObject("second");
        second.Transform.SetParent(root.Transform);

        root.Transform.DestroyAllChildren();

        Assert.Equal(0, root.Transform.ChildCount);
        // Detached but still alive: until the step, code that holds a reference can go on using
        // the child.
        Assert.False(middle.IsDestroyed);
        env.World!.Step(0.016f);
        Assert.True(middle.IsDestroyed);
        // The leaf was never detached from middle; it goes because destroying an object takes its
        // descendants with it.
        Assert.True(leaf.IsDestroyed);
        Assert.True(second.IsDestroyed);
        Assert.False(root.IsDestroyed);
    }

    [Fact]
    public void GetOrAddComponent_adds_only_when_missing()
    {
        using var env = new ClientTestEnvironment();
        var host = new SceneObject("host");
        Transform transform = host.Transform;

        Marker first = transform.GetOrAddComponent<Marker>();
        // One call goes through the transform and the other through the scene object, yet both
        // must reach the same component.
        Marker second = host.GetOrAddComponent<Marker>();

        Assert.Same(first, second);
        Assert.Single(host.GetComponents<Marker>());
    }

    [Fact]
    public void IsNull_is_the_engine_gone_test()
    {
        using var env = new ClientTestEnvironment();
        var host = new SceneObject("host");
        Marker marker = host.AddComponent<Marker>();
        Assert.False(host.IsNull());
        Assert.False(host.Transform.IsNull());
        Assert.False(marker.IsNull());

        EngineObject.Destroy(host);
        env.World!.Step(0.016f);

        // The variables still hold real references, so IsNull has to ask for the engine's state
        // and not only compare with null.
        Assert.True(host.IsNull());
        Assert.True(host.Transform.IsNull());
        Assert.True(marker.IsNull());
        // An extension method can be called on a null reference, so this gives true without
        // throwing.
        Assert.True(((SceneObject?)null).IsNull());
    }

    [Fact]
    public void AddOrSet_adds_a_new_key_and_replaces_a_known_one()
    {
        var map = new Dictionary<string, int> { ["a"] = 1 };

        // Dictionary.Add would throw for this existing key; AddOrSet has to overwrite the value.
        map.AddOrSet("a", 2);
        map.AddOrSet("b", 3);

        Assert.Equal(new Dictionary<string, int> { ["a"] = 2, ["b"] = 3 }, map);
    }
}
