/*
 * Tests how an ObjectManager loads templates, hands out objects and takes them back, with
 * ObjectRig supplying the manager, the recorded calls and access to the request of a name. Hero
 * stands for a template without a spawn pool and Knight for one with a pool, and the two differ in
 * naming, reuse and release. A test usually creates objects, steps frames until the callbacks have
 * run, and then compares the request's counts with the live handles and the logged errors. The
 * counts decide how long a template stays loaded, so many tests hand objects back, destroy them or
 * drop the request in different orders.
 */
using Nimbo.Engine;
using Tessarin;

namespace Nimbo.Client.Tests.Presentation;

/// <summary>
/// The manager registry, the spawn pools and the live handles are static, so tests using them have
/// to run one at a time.
/// </summary>
[Collection("World")]
public sealed class ObjectManagerTests
{
    /// <summary>
    /// The first call starts the load and the other two join its queue. Each caller keeps its own
    /// parameters, including a null among them, and gets an object of its own.
    /// </summary>
    [Fact]
    public void Three_requests_in_one_frame_share_one_load_and_are_served_in_call_order_with_numbered_objects()
    {
        using var rig = new ObjectRig();

        rig.Objects.CreateObject("Hero", rig.Tagged("a"), 1);
        rig.Objects.CreateObject("Hero", rig.Tagged("b"));
        rig.Objects.CreateObject("Hero", rig.Tagged("c"), "x", null, 3);
        Assert.Equal(TypeLoadProcess.Processing, rig.Request("Hero").loadProcess);
        rig.Kit.StepUntil(() => rig.Calls.Count == 3);

        Assert.Equal(new[] { "a", "b", "c" }, rig.Calls.Select(c => (string)c[0]!));
        // Objects without a pool are named by template and running number, in the order they are
        // handed out.
        Assert.Equal(new[] { "Hero_1", "Hero_2", "Hero_3" }, rig.Calls.Select(c => ((SceneObject)c[1]!).Name));
        Assert.Equal(new object?[] { 1 }, rig.Calls[0][2..]);
        Assert.Empty(rig.Calls[1][2..]);
        Assert.Equal(new object?[] { "x", null, 3 }, rig.Calls[2][2..]);
        foreach (object?[] call in rig.Calls)
        {
            var obj = (SceneObject)call[1]!;
            Assert.Same(rig.Parent, obj.Transform.Parent);
            Assert.Equal(Vector3.zero, obj.Transform.LocalPosition);
            Assert.Equal(Vector3.one, obj.Transform.LocalScale);
            Assert.Equal(Quaternion.identity, obj.Transform.LocalRotation);
            LuaBehaviour behaviour = Assert.Single(obj.GetComponents<LuaBehaviour>());
            Assert.Equal(LuaBehaviourType.ObjectWithoutPool, behaviour.myType);
            Assert.Equal("Hero", behaviour.objectName);
            Assert.Equal("", behaviour.poolName);
            Assert.False(behaviour.isPanel);
        }
        LoadBundleRequest request = rig.Request("Hero");
        Assert.Equal(TypeLoadProcess.Finished, request.loadProcess);
        // count numbers the callers served and refCount the objects still out. They agree here
        // because nothing has been handed back.
        Assert.Equal((3, 3), (request.count, request.refCount));
        Assert.Empty(request.funcs);
        Assert.Empty(request.parameters);
        Assert.Null(request.poolIns);
        // The request holds one reference on the template, not one per object, so three objects
        // still leave it at 1.
        Assert.Equal(1, ObjectRig.Handle("prefabs/Hero.prefab")!.refCount);
        Assert.Equal(new[] { "Info: StartCreateObject------>>>>Hero1", "Info: StartCreateObject------>>>>Hero2", "Info: StartCreateObject------>>>>Hero3" },
            rig.Kit.Log.Lines.Where(l => l.Contains("StartCreateObject", StringComparison.Ordinal)));
        Assert.Empty(rig.Kit.Errors);
    }

    /// <summary>
    /// One caller's failure must not cost the others their answer. The exception is logged and the
    /// queue goes on to the second caller and then to the preload.
    /// </summary>
    [Fact]
    public void A_callback_that_throws_is_logged_and_the_callers_after_it_are_served()
    {
        using var rig = new ObjectRig();
        using var engineLog = new Nimbo.Client.Tests.Net.LogCapture();
        rig.Objects.CreateObject("Hero", _ => throw new InvalidOperationException("callback failed"));
        rig.Objects.CreateObject("Hero", rig.Tagged("second"));
        rig.Objects.PreloadObjectBundle("Hero", rig.Tagged("preload"));
        // Two and not three, since the throwing callback records nothing.
        rig.Kit.StepUntil(() => rig.Calls.Count == 2);

        Assert.Equal(new[] { "second", "preload" }, rig.Calls.Select(c => (string)c[0]!));
        Assert.Contains(engineLog.Lines, l => l.Contains("callback failed", StringComparison.Ordinal));
    }

    /// <summary>
    /// The request disappears while its queue is being served. The remaining creator and the
    /// preload are each refused with an error, and neither callback runs.
    /// </summary>
    [Fact]
    public void A_callback_that_unloads_its_template_refuses_the_callers_after_it()
    {
        using var rig = new ObjectRig();
        rig.Objects.CreateObject("Hero", args =>
        {
            rig.Calls.Add(args);
            rig.Objects.UnloadObjectBundle("Hero");
        });
        rig.Objects.CreateObject("Hero", rig.Tagged("after"));
        rig.Objects.PreloadObjectBundle("Hero", rig.Tagged("preload"));
        rig.Kit.StepUntil(() => rig.Calls.Count > 0);
        rig.Kit.Step(3);

        Assert.Single(rig.Calls);
        Assert.Equal(2, rig.Kit.Errors.Count(e => e == "读取bundle出现严重错误"));
        Assert.False(rig.Objects.loadedObject.ContainsKey("Hero"));
        // The object handed out still keeps its template loaded, so it has to be destroyed before
        // the loader can run empty.
        EngineObject.Destroy((SceneObject)rig.Calls[0][0]!);
        rig.Kit.StepUntilEmpty();
    }

    [Fact]
    public void A_loaded_template_serves_at_once_without_loading_again()
    {
        using var rig = new ObjectRig();
        rig.Create("Hero");

        // No frame follows this call, so the count of 2 below proves that the callback ran inside
        // it.
        rig.Objects.CreateObject("Hero", rig.Record, "p");

        Assert.Equal(2, rig.Calls.Count);
        Assert.Equal("Hero_2", ((SceneObject)rig.Calls[1][0]!).Name);
        Assert.Equal("p", rig.Calls[1][1]);
        Assert.Equal(1, ObjectRig.Handle("prefabs/Hero.prefab")!.refCount);
    }

    /// <summary>
    /// -1 stands for a null parameter array, which acts like an empty one. Otherwise the length is
    /// one for the object plus at most six parameters: 6, 7 and 9 all give 7.
    /// </summary>
    [Theory]
    [InlineData(-1, 1)]
    [InlineData(0, 1)]
    [InlineData(6, 7)]
    [InlineData(7, 7)]
    [InlineData(9, 7)]
    public void A_callback_gets_the_object_and_at_most_six_parameters(int parameterCount, int expectedLength)
    {
        using var rig = new ObjectRig();
        object?[]? parameters = parameterCount < 0 ? null : Enumerable.Range(1, parameterCount).Cast<object?>().ToArray();

        rig.Objects.CreateObject("Hero", rig.Record, parameters);
        rig.Kit.StepUntil(() => rig.Calls.Count == 1);
        // Hero is finished by now, so the preload answers at once, with null in the object's place
        // and the same limit on parameters.
        rig.Objects.PreloadObjectBundle("Hero", rig.Record, parameters);

        foreach (object?[] args in rig.Calls)
        {
            Assert.Equal(expectedLength, args.Length);
            Assert.Equal(Enumerable.Range(1, expectedLength - 1).Cast<object?>(), args[1..]);
        }
        Assert.IsType<SceneObject>(rig.Calls[0][0]);
        Assert.Null(rig.Calls[1][0]);
        // The creation and the preload each log the error when there are more than six.
        Assert.Equal(parameterCount > 6 ? 2 : 0, rig.Kit.Errors.Count(e => e == "参数太多了"));
    }

    /// <summary>
    /// Follows one Knight through creation, return and reuse. Unlike Hero, it is taken from the
    /// template's spawn pool, goes back under that pool, and is the same object the next time.
    /// </summary>
    [Fact]
    public void A_pooled_template_hands_out_objects_of_its_spawn_pool_and_takes_them_back()
    {
        using var rig = new ObjectRig();
        SceneObject first = rig.Create("Knight");

        LoadBundleRequest request = rig.Request("Knight");
        SceneObject poolIns = request.poolIns!;
        Assert.Same(rig.Parent, poolIns.Transform.Parent);
        // The pool instance is placed at -1500 on x, away from the zero position that handed-out
        // objects get.
        Assert.Equal(new Vector3(-1500f, 0f, 0f), poolIns.Transform.LocalPosition);
        Assert.Equal(Vector3.one, poolIns.Transform.LocalScale);
        SpawnPool pool = SpawnPools.Find("KnightPool")!;
        Assert.Same(poolIns, pool.SceneObject);
        Assert.True(pool.IsSpawned(first));
        // The spawn pool names its own objects, hence Knight001 and not the Knight_1 that the
        // numbering for unpooled templates would give.
        Assert.Equal("Knight001", first.Name);
        Assert.Same(rig.Parent, first.Transform.Parent);
        LuaBehaviour behaviour = first.GetComponent<LuaBehaviour>()!;
        Assert.Equal((LuaBehaviourType.ObjectBehaviour, "Knight", "KnightPool"), (behaviour.myType, behaviour.objectName, behaviour.poolName));
        Assert.Equal(1, ObjectRig.Handle("prefabs/KnightPool.prefab")!.refCount);

        // The scripts hid and moved it; it goes back active so that its despawn delegate hears of it.
        var despawned = new List<SceneObject>();
        behaviour.onDespawnDelegate = go => despawned.Add(go);
        first.SetActive(false);
        first.Transform.LocalPosition = new Vector3(7f, 8f, 9f);
        rig.Objects.DespawnPrefab(first, "Knight");

        Assert.Equal(new[] { first }, despawned);
        Assert.Equal(Vector3.zero, first.Transform.LocalPosition);
        // Inactive and back under the pool, not destroyed; its position was set to zero as well,
        // so nothing of the move above reaches the next user.
        Assert.False(first.ActiveSelf);
        Assert.Same(poolIns.Transform, first.Transform.Parent);
        Assert.False(pool.IsSpawned(first));
        Assert.Equal(0, request.refCount);
        // With no object out, a pooled template still keeps its request and pool, ready for reuse.
        // An unpooled one is released at this point.
        Assert.Same(request, rig.Request("Knight"));

        SceneObject again = rig.Create("Knight");
        Assert.Same(first, again);
        // The behaviour from the first use is still on the object, and reusing it must not add a
        // second.
        Assert.Single(again.GetComponents<LuaBehaviour>());
        Assert.True(again.ActiveSelf);
        Assert.Same(rig.Parent, again.Transform.Parent);
        Assert.Empty(rig.Kit.Errors);
    }

    /// <summary>
    /// A pool at its limit gives nothing. The caller gets no callback, so the error is what tells
    /// anyone about it, and refCount must not rise for an object that does not exist.
    /// </summary>
    [Fact]
    public void A_spawn_pool_that_gives_no_object_is_reported_instead_of_dropping_the_caller_silently()
    {
        using var rig = new ObjectRig();
        rig.Create("Knight");
        TemplatePool knights = SpawnPools.Find("KnightPool")!.GetTemplatePool("Knight")!;
        knights.limitInstances = true;
        // One Knight is already out, so a limit of 1 makes the next spawn fail.
        knights.limitAmount = 1;

        rig.Objects.CreateObject("Knight", rig.Tagged("refused"));
        // Gives the test something to wait for: when Hero has arrived, a late answer to the
        // refused caller would have made itself seen in the order of Calls.
        rig.Objects.CreateObject("Hero", rig.Tagged("hero"));
        rig.Kit.StepUntil(() => rig.Calls.Count == 2);

        Assert.Equal("hero", rig.Calls[1][0]);
        Assert.Equal(new[] { "ObjectManager: no object of Knight could be handed out (its spawn pool gave none)" }, rig.Kit.Errors);
        Assert.Equal(1, rig.Request("Knight").refCount);
    }

    /// <summary>
    /// The pool instance is destroyed behind the manager's back while the request stays. The next
    /// creation makes it again and spawns from the new one.
    /// </summary>
    [Fact]
    public void A_pool_instance_lost_after_loading_is_made_again_at_the_lower_left_spot()
    {
        using var rig = new ObjectRig();
        rig.Create("Knight");
        EngineObject.Destroy(rig.Request("Knight").poolIns);
        rig.Kit.Step();

        SceneObject made = rig.Create("Knight");

        SceneObject poolIns = rig.Request("Knight").poolIns!;
        // The first instance is placed at y 0, a remade one at y -1500, so the position tells
        // which of the two ways produced it.
        Assert.Equal(new Vector3(-1500f, -1500f, 0f), poolIns.Transform.LocalPosition);
        Assert.True(SpawnPools.Find("KnightPool")!.IsSpawned(made));
    }

    /// <summary>
    /// refCount goes from 2 to 1 to 0. At 1 the first object is destroyed but the template stays;
    /// at 0 the request is removed in the same call and the template unloads over the next frames.
    /// </summary>
    [Fact]
    public void The_last_despawn_of_an_unpooled_template_releases_it_and_a_later_request_loads_it_again()
    {
        using var rig = new ObjectRig();
        SceneObject first = rig.Create("Hero");
        SceneObject second = rig.Create("Hero");

        rig.Objects.DespawnPrefab(first, "Hero");
        Assert.Equal(1, rig.Request("Hero").refCount);
        rig.Kit.Step();
        Assert.True(first.IsDestroyed);
        Assert.Equal(1, ObjectRig.Handle("prefabs/Hero.prefab")!.refCount);

        rig.Objects.DespawnPrefab(second, "Hero");
        Assert.False(rig.Objects.loadedObject.ContainsKey("Hero"));
        rig.Kit.StepUntilEmpty();

        rig.Objects.CreateObject("Hero", rig.Record);
        // Processing shows a fresh load. The numbering restarts as well, so the third object
        // overall is called Hero_1 again.
        Assert.Equal(TypeLoadProcess.Processing, rig.Request("Hero").loadProcess);
        rig.Kit.StepUntil(() => rig.Calls.Count == 3);
        Assert.Equal("Hero_1", ((SceneObject)rig.Calls[2][0]!).Name);
        Assert.Empty(rig.Kit.Errors);
    }

    /// <summary>
    /// CreateObjectImmediate cannot wait, so it returns null with an error both for a name that was
    /// not requested and for one that is still loading.
    /// </summary>
    [Fact]
    public void Immediate_creation_needs_a_finished_template_and_calls_nobody()
    {
        using var rig = new ObjectRig();
        Assert.Null(rig.Objects.CreateObjectImmediate("Hero"));
        rig.Objects.CreateObject("Hero", rig.Record);
        Assert.Null(rig.Objects.CreateObjectImmediate("Hero"));
        Assert.Equal(new[] { "对没有预加载上的obj，使用了马上获取", "对没有预加载上的obj，使用了马上获取" }, rig.Kit.Errors);
        rig.Kit.StepUntil(() => rig.Calls.Count == 1);
        // Noted so that the check further down can show that immediate creation adds no log line,
        // unlike CreateObject.
        int logLines = rig.Kit.Log.Lines.Count;

        SceneObject? made = rig.Objects.CreateObjectImmediate("Hero");

        Assert.Equal("Hero_2", made!.Name);
        Assert.Same(rig.Parent, made.Transform.Parent);
        Assert.Equal(LuaBehaviourType.ObjectWithoutPool, made.GetComponent<LuaBehaviour>()!.myType);
        // Still the one call from CreateObject: the immediate object is handed over by the return
        // value alone, yet it counts in refCount.
        Assert.Single(rig.Calls);
        Assert.Equal(2, rig.Request("Hero").refCount);
        Assert.Equal(logLines, rig.Kit.Log.Lines.Count);
        SceneObject? pooled = rig.Objects.CreateObjectImmediate("Knight");
        Assert.Null(pooled);
    }

    /// <summary>
    /// Preloads are served after the queued creators, even when a preload was asked first. Several
    /// can wait together, and they keep their order among themselves.
    /// </summary>
    [Fact]
    public void A_preload_loads_without_handing_out_and_every_preload_calls_back_after_the_queued_callers()
    {
        using var rig = new ObjectRig();

        rig.Objects.PreloadObjectBundle("Knight", rig.Tagged("preload"), 1);
        rig.Objects.CreateObject("Knight", rig.Tagged("create"), 2);
        rig.Objects.PreloadObjectBundle("Knight", rig.Tagged("earlier"), 3);
        Assert.NotNull(rig.Request("Knight").preloadFunc);
        // A preload without a callback must neither remove those already waiting nor block the one
        // that follows.
        rig.Objects.PreloadObjectBundle("Knight", null);
        rig.Objects.PreloadObjectBundle("Knight", rig.Tagged("pending"), 4);
        rig.Kit.StepUntil(() => rig.Calls.Count == 4);
        // One more frame, in which a callback that came twice would show as a fifth entry.
        rig.Kit.Step();

        Assert.Equal(new[] { "create", "preload", "earlier", "pending" }, rig.Calls.Select(c => (string)c[0]!));
        Assert.IsType<SceneObject>(rig.Calls[0][1]);
        Assert.Equal(new object?[] { "preload", null, 1 }, rig.Calls[1]);
        Assert.Equal(new object?[] { "earlier", null, 3 }, rig.Calls[2]);
        Assert.Equal(new object?[] { "pending", null, 4 }, rig.Calls[3]);
        LoadBundleRequest request = rig.Request("Knight");
        Assert.Null(request.preloadFunc);
        // One creator and four preloads leave both counts at 1: a preload hands nothing out, so it
        // must not keep the template in use.
        Assert.Equal((1, 1), (request.count, request.refCount));
        Assert.NotNull(request.poolIns);
    }

    /// <summary>
    /// The preload without a callback at the start loads the template, so the test waits on the
    /// request's state. The later one answers inside the call and leaves refCount as it was.
    /// </summary>
    [Fact]
    public void A_preload_of_a_finished_template_calls_back_at_once()
    {
        using var rig = new ObjectRig();
        rig.Objects.PreloadObjectBundle("Hero", null);
        rig.Kit.StepUntil(() => rig.Objects.loadedObject.TryGetValue("Hero", out LoadBundleRequest? r) && r.loadProcess == TypeLoadProcess.Finished);
        rig.Create("Hero");

        rig.Objects.PreloadObjectBundle("Hero", rig.Record, "a", 2);

        Assert.Equal(new object?[] { null, "a", 2 }, rig.Calls[^1]);
        Assert.Contains("Info: PreloadObjectBundle( already finished )------>>>>GameManager1", rig.Kit.Log.Lines);
        Assert.Equal(1, rig.Request("Hero").refCount);
    }

    /// <summary>
    /// Unloading is refused while the load runs. Afterwards it removes the request and destroys the
    /// pool instance, but an object still in the scene lives on and keeps the templates it needs.
    /// </summary>
    [Fact]
    public void Unloading_refuses_a_loading_template_and_releases_a_finished_one_once_its_objects_are_gone()
    {
        using var rig = new ObjectRig();
        rig.Objects.CreateObject("Knight", rig.Record);
        rig.Objects.UnloadObjectBundle("Knight");
        Assert.Equal(new[] { "删除bundle出现严重错误，因为此时正在读取该bundle" }, rig.Kit.Errors);
        rig.Kit.StepUntil(() => rig.Calls.Count == 1);
        var knight = (SceneObject)rig.Calls[0][0]!;
        SceneObject poolIns = rig.Request("Knight").poolIns!;
        // A name that was not requested is ignored without an error, as the single error checked
        // below confirms.
        rig.Objects.UnloadObjectBundle("Nobody");

        rig.Objects.UnloadObjectBundle("Knight");

        Assert.False(rig.Objects.loadedObject.ContainsKey("Knight"));
        rig.Kit.Step(3);
        Assert.True(poolIns.IsDestroyed);
        Assert.False(knight.IsDestroyed);
        // The knight stays in the scene, and its templates' bundle with it.
        Assert.Equal(1, ObjectRig.Handle("prefabs/Knight.prefab")!.refCount);
        // Knight needs both its own template and the pool template, so both handles must wait for
        // it.
        Assert.Equal(1, ObjectRig.Handle("prefabs/KnightPool.prefab")!.refCount);
        Assert.Single(rig.Kit.Errors);

        // The request is gone, so there is no pool to go back to: the object is destroyed, and
        // that frees both handles.
        rig.Objects.DespawnPrefab(knight, "Knight");
        rig.Kit.StepUntilEmpty();
        Assert.True(knight.IsDestroyed);
    }

    /// <summary>
    /// Runs unpooled and pooled templates through both ways of dropping a request. The template
    /// must outlast the first of two objects and go with the second.
    /// </summary>
    [Theory]
    [InlineData("Hero", false)]
    [InlineData("Hero", true)]
    [InlineData("Knight", false)]
    [InlineData("Knight", true)]
    public void A_dropped_request_gives_its_templates_back_once_its_last_object_is_gone(string name, bool byInit)
    {
        using var rig = new ObjectRig();
        // Two objects are needed: with one, a release on the first destroyed object would look the
        // same as a release on the last.
        SceneObject first = rig.Create(name), second = rig.Create(name);
        if (byInit) rig.Objects.Init();
        else rig.Objects.UnloadObjectBundle(name);
        rig.Kit.Step(3);

        Assert.Equal(1, ObjectRig.Handle("prefabs/" + name + ".prefab")!.refCount);
        EngineObject.Destroy(first);
        rig.Kit.Step(3);
        Assert.NotNull(ObjectRig.Handle("prefabs/" + name + ".prefab"));
        Assert.False(second.IsDestroyed);

        EngineObject.Destroy(second);
        rig.Kit.StepUntilEmpty();
        Assert.DoesNotContain(rig.Kit.Errors, e => e.StartsWith("Release of", StringComparison.Ordinal));
    }

    /// <summary>
    /// Knight is finished and Hero still loading when Init runs, so both states are covered. Hero's
    /// load gives its handle back when it ends, without an object, a callback or a new entry.
    /// </summary>
    [Fact]
    public void Init_drops_every_request_and_a_load_under_way_gives_its_handles_back_and_serves_nobody()
    {
        using var rig = new ObjectRig();
        rig.Create("Knight");
        SceneObject poolIns = rig.Request("Knight").poolIns!;
        rig.Objects.CreateObject("Hero", rig.Record);

        rig.Objects.Init();

        Assert.Empty(rig.Objects.loadedObject);
        rig.Kit.StepUntil(() => ObjectRig.Handle("prefabs/Hero.prefab") is null);
        rig.Kit.Step(3);
        Assert.True(poolIns.IsDestroyed);
        // The one call is Knight's from before Init; Hero's caller is dropped silently, with no
        // error either.
        Assert.Single(rig.Calls);
        Assert.Empty(rig.Objects.loadedObject);
        Assert.Empty(rig.Kit.Errors);

        // The knight handed out is still in the scene; its templates go once it is gone.
        EngineObject.Destroy((SceneObject)rig.Calls[0][0]!);
        rig.Kit.StepUntilEmpty();
    }

    /// <summary>
    /// Ghost is unknown to the loader, which reports that first under a fixed text. Broken has no
    /// such fixed text, so null skips that check.
    /// </summary>
    [Theory]
    [InlineData("Ghost", " 字典名不存在： Ghost.prefab")]
    [InlineData("Broken", null)]
    public void A_template_that_cannot_be_loaded_refuses_its_callers_and_a_later_request_tries_again(string name, string? loaderError)
    {
        using var rig = new ObjectRig();

        rig.Objects.CreateObject(name, rig.Record);
        rig.Objects.CreateObject(name, rig.Record);
        rig.Objects.PreloadObjectBundle(name, rig.Record);
        rig.Kit.StepUntil(() => !rig.Objects.loadedObject.ContainsKey(name));
        rig.Kit.StepUntilEmpty();

        Assert.Empty(rig.Calls);
        List<string> errors = rig.Kit.Errors;
        if (loaderError is not null) Assert.Equal(loaderError, errors[0]);
        Assert.Equal(1, errors.Count(e => e == "加载资源时，取到prefab为null，name = " + name));
        // Three requests were waiting, and the log shows one template error and two refusals, so
        // these lines cannot be read as one per caller.
        Assert.Equal(2, errors.Count(e => e == "读取bundle出现严重错误"));

        // The failed request left no entry behind, so asking again starts a new load and is not
        // refused from memory.
        rig.Objects.CreateObject(name, rig.Record);
        Assert.Equal(TypeLoadProcess.Processing, rig.Request(name).loadProcess);
        rig.Kit.StepUntil(() => !rig.Objects.loadedObject.ContainsKey(name));
    }

    /// <summary>
    /// With a preload as the single request, the loader's own error is the whole log: neither the
    /// template error nor a refusal follows, and the callback does not run.
    /// </summary>
    [Fact]
    public void A_preload_of_a_missing_template_ends_without_the_template_error()
    {
        using var rig = new ObjectRig();

        rig.Objects.PreloadObjectBundle("Ghost", rig.Record);
        rig.Kit.StepUntil(() => !rig.Objects.loadedObject.ContainsKey("Ghost"));

        Assert.Empty(rig.Calls);
        Assert.Equal(new[] { " 字典名不存在： Ghost.prefab" }, rig.Kit.Errors);
    }

    /// <summary>
    /// Five objects that must not be taken back: null, destroyed, without a LuaBehaviour, under the
    /// wrong template name, and with a pool flag that does not fit its empty pool name.
    /// </summary>
    [Fact]
    public void Despawn_validation_rejects_gone_foreign_and_mismatched_objects()
    {
        using var rig = new ObjectRig();
        SceneObject hero = rig.Create("Hero");
        var plain = new SceneObject("Plain");
        var gone = new SceneObject("Gone");
        // Destroyed at once, because an ordinary Destroy would leave the object alive until a
        // later frame and test another case.
        EngineObject.DestroyImmediate(gone);
        var fake = new SceneObject("Fake");
        fake.AddComponent<LuaBehaviour>().InitObjectType("Hero", hasPoolInstance: false, hasPoolTemplate: true);

        rig.Objects.DespawnPrefab(null, "Hero");
        rig.Objects.DespawnPrefab(gone, "Hero");
        rig.Objects.DespawnPrefab(plain, "Hero");
        rig.Objects.DespawnPrefab(hero, "Knight");
        rig.Objects.DespawnPrefab(fake, "Hero", true);
        rig.Kit.Step();

        Assert.Equal(new[]
        {
            " now do delete an object ,witch was null already ",
            " now do delete an object ,witch was null already ",
            "obj need to be despawned, is Plain",
            " despawn error, luaBh's objName = Hero , and input name = Knight, and luaBh's poolName = ",
            " despawn error, luaBh's objName = Hero , and input name = Hero, and luaBh's poolName = ",
        }, rig.Kit.Errors.Where(e => e != "这不是从对象池创建的数据"));
        // A rejected object is left as it is, and refCount below stays at 1 for the Hero that is
        // still out.
        Assert.False(plain.IsDestroyed || hero.IsDestroyed || fake.IsDestroyed);
        Assert.Equal(1, rig.Request("Hero").refCount);
    }

    /// <summary>
    /// Counting the first object twice would bring refCount to 0 with the second still in use, and
    /// an unpooled template would be released under it.
    /// </summary>
    [Theory]
    [InlineData("Hero")]
    [InlineData("Knight")]
    public void An_object_handed_back_twice_is_counted_once(string name)
    {
        using var rig = new ObjectRig();
        SceneObject first = rig.Create(name), second = rig.Create(name);
        LoadBundleRequest request = rig.Request(name);

        rig.Objects.DespawnPrefab(first, name);
        rig.Objects.DespawnPrefab(first, name);
        // The repeats fall before and after this step, so for Hero one meets an object waiting to
        // be destroyed and the other one that is gone.
        rig.Kit.Step();
        rig.Objects.DespawnPrefab(first, name);

        Assert.Equal(1, request.refCount);
        Assert.Same(request, rig.Request(name));
        // One error for each of the two repeated calls; the first, proper return logs none.
        Assert.Equal(2, rig.Kit.Errors.Count);
        Assert.True(name == "Hero" ? first.IsDestroyed : !first.ActiveSelf && first.Transform.Parent == request.poolIns!.Transform);

        // The other object still has its template; handing it back is what gives an unpooled template back.
        Assert.NotNull(ObjectRig.Handle("prefabs/" + name + ".prefab"));
        rig.Objects.DespawnPrefab(second, name);
        // Both templates now have no object out. Knight's request stays for its pool, while Hero's
        // is dropped.
        Assert.Equal(name == "Knight", rig.Objects.loadedObject.ContainsKey(name));
    }

    /// <summary>
    /// With true as the last argument the object is gone without a frame in between. This way
    /// leaves count and refCount alone, so the request stays even though its one object no longer
    /// exists.
    /// </summary>
    [Fact]
    public void An_immediate_despawn_destroys_at_once_and_keeps_the_counts()
    {
        using var rig = new ObjectRig();
        SceneObject hero = rig.Create("Hero");

        rig.Objects.DespawnPrefab(hero, "Hero", true);

        Assert.True(hero.IsDestroyed);
        Assert.Equal((1, 1), (rig.Request("Hero").count, rig.Request("Hero").refCount));
    }

    /// <summary>
    /// Unloading removed the request, so there is no count to lower. The object is still destroyed
    /// on its return, and the error names both the template and the object.
    /// </summary>
    [Fact]
    public void An_object_whose_request_is_gone_is_destroyed_with_a_warning_error()
    {
        using var rig = new ObjectRig();
        SceneObject hero = rig.Create("Hero");
        rig.Objects.UnloadObjectBundle("Hero");

        rig.Objects.DespawnPrefab(hero, "Hero");
        rig.Kit.Step();

        Assert.True(hero.IsDestroyed);
        Assert.Equal(new[] { "已兼容，但请注意：外界进行了非法的Destroy ， name = Hero   , obj = Hero_1" }, rig.Kit.Errors);
    }

    /// <summary>
    /// Creating a Knight first loads KnightPool, so the first case fails on the pool name and the
    /// second on a template that this pool does not hold.
    /// </summary>
    [Theory]
    [InlineData("NoPool", "Knight", "ObjectManager:LoadPrefab() can not find SpawnPool which name is NoPool")]
    [InlineData("KnightPool", "Hero", "ObjectManager:LoadPrefab() can not find Prefab which name is Hero , pool name is KnightPool")]
    public void LoadPrefab_without_the_pool_or_its_template_gives_none(string poolName, string prefabName, string error)
    {
        using var rig = new ObjectRig();
        rig.Create("Knight");

        Assert.Null(rig.Objects.LoadPrefab(poolName, prefabName));

        Assert.Equal(new[] { error }, rig.Kit.Errors);
        // After the failed lookup the same pool still spawns, directly and under the usual parent.
        SceneObject spawned = rig.Objects.LoadPrefab("KnightPool", "Knight")!;
        Assert.Same(rig.Parent, spawned.Transform.Parent);
    }

    /// <summary>
    /// A lookup that finds nothing must not be remembered, or a manager that asked before the scene
    /// was ready would stay without a parent.
    /// </summary>
    [Fact]
    public void The_parent_is_looked_up_until_it_exists()
    {
        using var rig = new ObjectRig(withParent: false);
        Assert.Null(rig.Objects.Parent);

        Transform parent = ObjectRig.MakeParent();

        Assert.Same(parent, rig.Objects.Parent);
    }

    /// <summary>
    /// The manager the other tests use is not registered, so objMgr is null at first. It turns up
    /// after AddManager without anything being assigned to it here.
    /// </summary>
    [Fact]
    public void Requests_find_the_registered_object_manager()
    {
        using var rig = new ObjectRig();
        Assert.Null(LoadBundleRequest.objMgr);

        AppFacade.Instance.AddManager<ObjectManager>(ManagerName.Object);

        ObjectManager registered = AppFacade.Instance.GetManager<ObjectManager>(ManagerName.Object)!;
        Assert.Same(registered, LoadBundleRequest.objMgr);
    }
}
