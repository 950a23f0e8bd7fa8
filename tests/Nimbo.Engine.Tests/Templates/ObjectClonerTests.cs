/*
 * Checks what EngineObject.Instantiate copies, shares or leaves out when it clones a tree of scene
 * objects, and when the clone's components wake up. A test builds a small tree in a fresh World,
 * fills fields on Tpl components, instantiates it and compares clone and original. TemplateFields
 * decides which fields take part, and the last test checks that choice directly. TplAwakeProbe
 * writes its calls to a shared static Journal, so tests that read it clear it just before the step
 * they watch.
 */
namespace Nimbo.Engine.Tests.Templates;

[Collection("World")]
public sealed class ObjectClonerTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so each gets its own world. Field
    /// initialisers run before the constructor body, so the world exists before any test code.
    /// </summary>
    private readonly World _world = new();

    public ObjectClonerTests() => TplAwakeProbe.Journal.Clear();

    public void Dispose() => _world.Dispose();

    [Fact]
    public void Clone_copies_template_fields_and_leaves_run_time_fields_at_their_initial_values()
    {
        var original = new SceneObject("Hero");
        var f = original.AddComponent<TplFields>();
        f.count = 5; f.big = long.MaxValue; f.speed = 2.5f; f.title = "boss"; f.mood = TplMood.Angry;
        f.offset = new Vector3(1, 2, 3); f.tint = new Color(0.1f, 0.2f, 0.3f, 0.4f); f.letter = 'q';
        // The four members here differ in how they are stored: Marked is copied through a private
        // marked field, while Runtime, skipped and callback are not template fields. The clone
        // shows 7, 0 and null for those three, its own starting values.
        f.Marked = 11; f.Runtime = 99; f.skipped = 42; f.callback = () => { };

        var clone = EngineObject.Instantiate(original).GetComponent<TplFields>()!;

        Assert.NotSame(f, clone);
        Assert.Equal((5, long.MaxValue, 2.5f, "boss", TplMood.Angry, 'q'), (clone.count, clone.big, clone.speed, clone.title, clone.mood, clone.letter));
        Assert.Equal(new Vector3(1, 2, 3), clone.offset);
        Assert.Equal(new Color(0.1f, 0.2f, 0.3f, 0.4f), clone.tint);
        Assert.Equal(11, clone.Marked);
        Assert.Equal(7, clone.Runtime);
        Assert.Equal(0, clone.skipped);
        Assert.Null(clone.callback);
    }

    [Fact]
    public void Arrays_lists_records_and_curves_are_deep_copied()
    {
        var original = new SceneObject("Deep");
        var f = original.AddComponent<TplFields>();
        f.numbers = new[] { 1, 2 };
        f.list = new List<int> { 3 };
        f.stats = new TplStats { hp = 10, tags = { "a" }, inner = new TplStats { hp = 20 } };
        f.point = new TplPoint { x = 1, values = new[] { 9 } };
        f.statsArray = new[] { new TplStats { hp = 30 } };
        f.curve = new AnimationCurve(new Keyframe(0, 1));

        var c = EngineObject.Instantiate(original).GetComponent<TplFields>()!;
        // The edits go to the clone and the original is checked afterwards, so any array, list or
        // record still shared between the two would show up as a changed value.
        c.numbers[0] = -1;
        c.list.Add(4);
        c.stats.hp = -10; c.stats.tags.Add("b"); c.stats.inner!.hp = -20;
        c.point.values![0] = -9;
        c.statsArray[0].hp = -30;
        c.curve.AddKey(1, 2);

        Assert.Equal(new[] { 1, 2 }, f.numbers);
        Assert.Equal(new List<int> { 3 }, f.list);
        Assert.Equal((10, 20), (f.stats.hp, f.stats.inner.hp));
        Assert.Equal(new List<string> { "a" }, f.stats.tags);
        Assert.Equal(9, f.point.values[0]);
        Assert.Equal(30, f.statsArray[0].hp);
        Assert.Equal(1, f.curve.Length);
        // The second number was not edited, so it proves the content was copied and not merely
        // replaced by a new array.
        Assert.Equal((-1, 2), (c.numbers[0], c.numbers[1]));
        Assert.Equal(2, c.curve.Length);
    }

    [Fact]
    public void References_into_the_tree_point_into_the_clone_and_outside_references_are_shared()
    {
        var outside = new SceneObject("Outside");
        var asset = new TextAsset("shared");
        var root = new SceneObject("Root");
        var rootFields = root.AddComponent<TplFields>();
        var child = new SceneObject("Child");
        child.Transform.SetParent(root.Transform, false);
        var grandChild = new SceneObject("GrandChild");
        grandChild.Transform.SetParent(child.Transform, false);
        var childFields = grandChild.AddComponent<TplFields>();
        // References run down the tree (root to grandChild), up it (grandChild to root) and to the
        // component itself. The cloner therefore needs the counterparts of the whole tree before
        // it can fill in any one component's fields.
        rootFields.target = child;
        rootFields.peer = childFields;
        rootFields.anchor = grandChild.Transform;
        rootFields.anyBehaviour = rootFields;
        rootFields.text = asset;
        rootFields.anything = outside;
        // Entries are mapped one by one: root becomes the clone, outside stays shared and null
        // stays null. The same mapping reaches into records, as with stats.owner.
        rootFields.group = new List<SceneObject?> { root, outside, null };
        rootFields.stats = new TplStats { owner = grandChild };
        childFields.target = root;

        SceneObject clone = EngineObject.Instantiate(root);
        var cf = clone.GetComponent<TplFields>()!;
        SceneObject cloneChild = clone.Transform.GetChild(0).SceneObject;
        SceneObject cloneGrandChild = cloneChild.Transform.GetChild(0).SceneObject;
        var cgf = cloneGrandChild.GetComponent<TplFields>()!;

        Assert.Same(cloneChild, cf.target);
        Assert.Same(cgf, cf.peer);
        Assert.Same(cloneGrandChild.Transform, cf.anchor);
        Assert.Same(cf, cf.anyBehaviour);
        Assert.Same(asset, cf.text);
        Assert.Same(outside, cf.anything);
        Assert.Equal(new SceneObject?[] { clone, outside, null }, cf.group);
        Assert.Same(cloneGrandChild, cf.stats.owner);
        Assert.Same(clone, cgf.target);
        // The original's own reference must still point to the original child.
        Assert.Same(child, rootFields.target);
    }

    [Fact]
    public void Clone_keeps_names_flags_layers_tags_transforms_child_order_and_component_order()
    {
        var root = new SceneObject("Panel") { Layer = 5, Tag = "UI" };
        root.Transform.LocalPosition = new Vector3(1, 2, 3);
        root.Transform.LocalScale = new Vector3(2, 2, 2);
        root.AddComponent<TplPlain>().own = 4;
        var fields = root.AddComponent<TplFields>();
        fields.Enabled = false;
        foreach (string name in new[] { "A", "B", "C" })
        {
            var c = new SceneObject(name) { Layer = 3 };
            c.Transform.SetParent(root.Transform, false);
            c.Transform.LocalEulerAngles = new Vector3(0, 90, 0);
        }
        // Only B's own flag is off. The copy has to carry ActiveSelf per object, giving true,
        // false, true.
        root.Transform.GetChild(1).SceneObject.SetActive(false);

        SceneObject clone = EngineObject.Instantiate(root);

        // The suffix goes on the root of the clone alone; the children keep their plain names.
        Assert.Equal("Panel(Clone)", clone.Name);
        Assert.Equal((5, "UI"), (clone.Layer, clone.Tag));
        Assert.Equal(new Vector3(1, 2, 3), clone.Transform.LocalPosition);
        Assert.Equal(new Vector3(2, 2, 2), clone.Transform.LocalScale);
        Assert.Equal(new[] { typeof(Transform), typeof(TplPlain), typeof(TplFields) }, clone.GetComponents<Component>().Select(c => c.GetType()));
        Assert.Equal(4, clone.GetComponent<TplPlain>()!.own);
        Assert.False(clone.GetComponent<TplFields>()!.Enabled);
        Assert.Equal(new[] { "A", "B", "C" }, Enumerable.Range(0, 3).Select(i => clone.Transform.GetChild(i).Name));
        Assert.Equal(new[] { true, false, true }, Enumerable.Range(0, 3).Select(i => clone.Transform.GetChild(i).SceneObject.ActiveSelf));
        // Compared by angle because a rotation set from Euler angles need not match bit for bit.
        Assert.True(Quaternion.Angle(Quaternion.Euler(0, 90, 0), clone.Transform.GetChild(2).LocalRotation) < 0.01f);
        Assert.Equal(3, clone.Transform.GetChild(0).SceneObject.Layer);
        Assert.Contains(clone, _world.ActiveScene.GetRootObjects());
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Clone_under_a_parent_keeps_the_world_position_or_the_local_values(bool worldPositionStays)
    {
        var original = new SceneObject("Item");
        original.Transform.LocalPosition = new Vector3(10, 0, 0);
        var parent = new SceneObject("Parent");
        parent.Transform.LocalPosition = new Vector3(0, 5, 0);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);

        SceneObject clone = EngineObject.Instantiate(original, parent.Transform, worldPositionStays);

        Assert.Same(parent.Transform, clone.Transform.Parent);
        // With the local values kept, (10, 0, 0) passes through the parent's scale of 2 and offset
        // of 5 to give (20, 5, 0). With the world position kept, the clone's local position has to
        // become (5, -2.5, 0).
        Vector3 expected = worldPositionStays ? new Vector3(10, 0, 0) : new Vector3(20, 5, 0);
        Assert.True((clone.Transform.Position - expected).magnitude < 1e-4f, $"{clone.Transform.Position}");
        // A clone that has a parent must not be listed among the scene's roots as well.
        Assert.DoesNotContain(clone, _world.ActiveScene.GetRootObjects());
    }

    [Fact]
    public void Awake_of_every_clone_component_runs_inside_Instantiate_after_all_fields_are_set()
    {
        var parent = new SceneObject("P");
        var child = new SceneObject("C");
        child.Transform.SetParent(parent.Transform, false);
        var childProbe = child.AddComponent<TplAwakeProbe>();
        childProbe.value = 2;
        var parentProbe = parent.AddComponent<TplAwakeProbe>();
        parentProbe.value = 1;
        parentProbe.child = childProbe;
        // The probes already woke when they were added to active objects, so those entries are
        // dropped here.
        TplAwakeProbe.Journal.Clear();

        SceneObject clone = EngineObject.Instantiate(parent);

        // The parent wakes first, yet already reads 2 from its child, so field values and
        // references are in place throughout the tree before the first Awake. Each component gets
        // its OnEnable directly after its Awake, before the next component wakes.
        Assert.Equal(new[] { "P(Clone).Awake(1, child 2)", "P(Clone).OnEnable", "C.Awake(2)", "C.OnEnable" }, TplAwakeProbe.Journal);
        Assert.Same(clone.Transform.GetChild(0).SceneObject.GetComponent<TplAwakeProbe>(), clone.GetComponent<TplAwakeProbe>()!.child);
    }

    [Fact]
    public void Awake_of_an_inactive_clone_waits_for_its_first_activation()
    {
        var original = new SceneObject("Sleeper");
        original.AddComponent<TplAwakeProbe>().value = 3;
        var inactiveChild = new SceneObject("Off");
        inactiveChild.Transform.SetParent(original.Transform, false);
        inactiveChild.AddComponent<TplAwakeProbe>().value = 4;
        // The child is switched off by its own flag as well as through its parent, so activating
        // the root later does not reach it.
        inactiveChild.SetActive(false);
        original.SetActive(false);
        TplAwakeProbe.Journal.Clear();

        SceneObject clone = EngineObject.Instantiate(original);
        Assert.Empty(TplAwakeProbe.Journal);
        Assert.False(clone.ActiveSelf);

        clone.SetActive(true);
        // Exactly two entries: the root wakes and the child stays silent until its own flag is set
        // below, which makes its Awake entry number 2.
        Assert.Equal(new[] { "Sleeper(Clone).Awake(3)", "Sleeper(Clone).OnEnable" }, TplAwakeProbe.Journal);

        clone.Transform.GetChild(0).SceneObject.SetActive(true);
        Assert.Equal("Off.Awake(4)", TplAwakeProbe.Journal[2]);
    }

    [Fact]
    public void Instantiating_a_component_returns_the_matching_component_of_the_clone()
    {
        var original = new SceneObject("Holder");
        original.AddComponent<TplPlain>();
        var second = original.AddComponent<TplPlain>();
        second.own = 8;

        // The whole scene object is cloned, and the component at the same position comes back:
        // second is the TplPlain at index 1, so the result is index 1 in the clone.
        TplPlain copy = EngineObject.Instantiate(second);

        Assert.NotSame(second, copy);
        Assert.Equal(8, copy.own);
        Assert.Same(copy.SceneObject.GetComponents<TplPlain>()[1], copy);
    }

    [Fact]
    public void A_clone_placed_inside_its_own_original_copies_the_tree_once()
    {
        var root = new SceneObject("Loop");
        new SceneObject("Leaf").Transform.SetParent(root.Transform, false);

        // The clone becomes a child of the tree being copied. Root ends up with Leaf and the
        // clone, 2 children, and the clone holds only its Leaf; had it been among the children to
        // copy, it would contain itself.
        SceneObject clone = EngineObject.Instantiate(root, root.Transform);

        Assert.Equal(2, root.Transform.ChildCount);
        Assert.Equal(1, clone.Transform.ChildCount);
    }

    [Fact]
    public void A_record_that_contains_itself_is_cut_with_an_error_instead_of_overflowing()
    {
        var original = new SceneObject("Cycle");
        var f = original.AddComponent<TplFields>();
        f.stats.hp = 1;
        // The record now contains itself, so following inner would never end. The copy is cut off
        // at a limited depth and an error naming the record type is logged.
        f.stats.inner = f.stats;
        using var log = new LogCapture();

        var copy = EngineObject.Instantiate(original).GetComponent<TplFields>()!;

        int depth = 0;
        // The loop ends only because the copied chain ends in null; a copy that kept the cycle
        // would hang here.
        for (TplStats? s = copy.stats; s is not null; s = s.inner) depth++;
        Assert.InRange(depth, 2, 100);
        Assert.Contains(log.At(LogLevel.Error), m => m.Contains("TplStats") && m.Contains("cycle"));
    }

    [Fact]
    public void Template_fields_include_marked_private_and_inherited_fields_only()
    {
        var names = TemplateFields.Of(typeof(TplPlain)).Select(f => f.Name).ToList();
        // The order is checked too: the type's own field comes before the inherited one.
        Assert.Equal(new[] { "own", "baseText" }, names);

        // A set is used because only membership matters here. Marked private fields are in;
        // unmarked private, excluded, fixed and delegate fields are out.
        var fieldNames = TemplateFields.Of(typeof(TplFields)).Select(f => f.Name).ToHashSet();
        Assert.Contains("_marked", fieldNames);
        Assert.Contains("stats", fieldNames);
        Assert.DoesNotContain("_runtime", fieldNames);
        Assert.DoesNotContain("skipped", fieldNames);
        Assert.DoesNotContain("fixedValue", fieldNames);
        Assert.DoesNotContain("callback", fieldNames);
    }
}
