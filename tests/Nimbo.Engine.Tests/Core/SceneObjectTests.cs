/*
 * Checks scene objects and their components inside a live `World`: lookups through the hierarchy,
 * rules for adding components, messages by name, finding objects, layers and posted work. New
 * scene objects join the world made by the fixture without being handed it, so that world must
 * exist first and is disposed after each test. Many of the checks turn on active state, since
 * lookups leave out inactive objects unless asked to include them.
 */
namespace Nimbo.Engine.Tests.Core;

[Collection("World")]
public sealed class SceneObjectTests : IDisposable
{
    private readonly World _world = new();

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// The methods are private and are reached only by name through messages. `Ping` and `Tick`
    /// raise the same counter, so it shows how many messages arrived in total.
    /// </summary>
    private sealed class A : Behaviour { public string? got; public int calls; private void Ping(string s) { got = s; calls++; } private void Tick() => calls++; }
    private sealed class B : Behaviour { }
    [DisallowMultiple] private sealed class Single : Behaviour { }

    [Fact]
    public void ComponentLookupsOnChildrenAndParents()
    {
        var root = new SceneObject("root");
        var mid = new SceneObject("mid");
        var leaf = new SceneObject("leaf");
        mid.Transform.SetParent(root.Transform);
        leaf.Transform.SetParent(mid.Transform);
        var ra = root.AddComponent<A>();
        var la = leaf.AddComponent<A>();
        var mb = mid.AddComponent<B>();
        // Switching off the middle object makes the leaf below it inactive too, although the leaf
        // itself was not touched.
        mid.SetActive(false);

        Assert.Equal(new[] { ra }, root.GetComponentsInChildren<A>());
        Assert.Equal(new[] { ra, la }, root.GetComponentsInChildren<A>(includeInactive: true));
        // The list starts with wrong entries to prove that the call replaces its content and does
        // not append: two stale items become one.
        var kept = new List<A> { la, la };
        root.GetComponentsInChildren(kept);
        Assert.Equal(new[] { ra }, kept);
        root.GetComponentsInChildren(kept, includeInactive: true);
        Assert.Equal(new[] { ra, la }, kept);
        Assert.Null(leaf.GetComponentInParent<B>());
        Assert.Same(mb, leaf.GetComponentInParent<B>(includeInactive: true));
        // The search starts at the object itself and goes upwards, so the nearest component comes
        // first.
        Assert.Equal(new[] { la, ra }, leaf.GetComponentsInParent<A>(includeInactive: true));
        // A lookup by base type also matches derived components.
        Assert.Same(ra, root.GetComponent<Behaviour>());
    }

    [Fact]
    public void DisallowMultipleReturnsTheFirst()
    {
        var o = new SceneObject("o");
        // The second call adds nothing and gives back the component that is already there.
        Assert.Same(o.AddComponent<Single>(), o.AddComponent<Single>());
    }

    [Fact]
    public void AddingTransformOrAbstractTypesIsRefused()
    {
        var o = new SceneObject("o");
        Assert.Throws<ArgumentException>(() => o.AddComponent(typeof(Transform)));
        Assert.Throws<ArgumentException>(() => o.AddComponent(typeof(Behaviour)));
        // The `Type` overload has no compile-time constraint, so a type that is no component at
        // all has to be refused at run time.
        Assert.Throws<ArgumentException>(() => o.AddComponent(typeof(string)));
    }

    [Fact]
    public void MessagesByNameReachMatchingMethods()
    {
        var o = new SceneObject("SDKMain");
        var a = o.AddComponent<A>();
        Assert.True(_world.SendMessageTo("SDKMain", "Ping", "hello"));
        Assert.Equal("hello", a.got);
        Assert.True(o.SendMessage("Tick"));
        // One `Ping` and one `Tick` make two; an argument is optional as long as the method takes
        // none.
        Assert.Equal(2, a.calls);
        // An unknown method, like an unknown object below, is reported by false and not by an
        // exception.
        Assert.False(o.SendMessage("Nope"));
        Assert.False(_world.SendMessageTo("Missing", "Ping", "x"));
    }

    [Fact]
    public void FindByNameTagAndTypeSkipsInactiveUnlessAsked()
    {
        var a = new SceneObject("x") { Tag = "Player" };
        var b = new SceneObject("y") { Tag = "Player" };
        b.AddComponent<B>();
        b.SetActive(false);
        Assert.Same(a, SceneObject.FindWithTag("Player"));
        Assert.Equal(new[] { a }, SceneObject.FindObjectsWithTag("Player"));
        // `y` exists but is inactive, so a search by name does not find it.
        Assert.Null(SceneObject.Find("y"));
        Assert.Null(EngineObject.FindObjectOfType<B>());
        Assert.NotNull(EngineObject.FindObjectOfType<B>(includeInactive: true));
    }

    [Fact]
    public void KeptObjectsAreFoundInThePersistentScene()
    {
        var keep = new SceneObject("GameManager");
        EngineObject.DontDestroyOnLoad(keep);
        Assert.Same(_world.PersistentScene, keep.Scene);
        // Moving an object to the persistent scene must not hide it from searches by name.
        Assert.Same(keep, SceneObject.Find("GameManager"));
    }

    [Fact]
    public void LayerIsRangeChecked()
    {
        var o = new SceneObject("o");
        // 31 is the highest layer allowed, so 32 is the first value above the range.
        o.Layer = 31;
        Assert.Throws<ArgumentOutOfRangeException>(() => o.Layer = 32);
    }

    [Fact]
    public void PostedWorkRunsOnTheMainThreadInTheNextFrame()
    {
        int ran = 0, thread = -1;
        var t = new Thread(() => _world.Post(() => { ran++; thread = Environment.CurrentManagedThreadId; }));
        t.Start();
        // Joining guarantees that the work is already queued, so the zero below shows that it
        // waits for a step and is not merely late.
        t.Join();
        Assert.Equal(0, ran);
        _world.Step(0.01f);
        Assert.Equal(1, ran);
        Assert.Equal(_world.MainThreadId, thread);
    }
}
