/*
 * Drives an EffectManager through EffectRig, which starts a loader over small test bundles and
 * records callback arguments in Calls. A typical test queues requests, steps frames until the
 * expected callbacks have run, then checks Calls, the manager's dictionaries, the live asset
 * handles and the logged errors. Three roads are covered: an effect the pool template holds, an
 * extra template loaded for a pool that lacks the effect, and a self-owned effect without a pool.
 * Timing is part of what is tested: requests made before the first step wait on one load, while a
 * request on a loaded pool is answered inside the call itself.
 */
using Nimbo.Engine;
using Tessarin;

namespace Nimbo.Client.Tests.Presentation;

/// <summary>
/// SpawnPools, AppFacade.Instance and the lists of live handles are static, so these tests must not
/// run beside others that use them; xUnit runs the classes of one collection one after another.
/// </summary>
[Collection("World")]
public sealed class EffectManagerTests
{
    /// <summary>
    /// BattlePool holds Spark and Ring but not Burst. The Burst callers therefore leave the pool's
    /// queue for a second one in loadedAssist, and come after Spark although the first of them
    /// asked before it.
    /// </summary>
    [Fact]
    public void Queued_callers_of_a_new_pool_are_served_in_order_and_effects_the_pool_lacks_take_the_extra_template_road()
    {
        using var rig = new EffectRig();

        rig.Effects.LoadEffect("Burst", "BattlePool", "fx", null, rig.Tagged("a1"), 1);
        rig.Effects.LoadEffect("Spark", "BattlePool", "fx", null, rig.Tagged("b"));
        rig.Effects.LoadEffect("Burst", "BattlePool", "fx", null, rig.Tagged("a2"), "x", 2);
        // Taken before a frame has run, so that the same request object can be checked first as
        // Processing and later as Finished.
        EffectPoolRequest request = rig.Effects.loadedEffPool["BattlePool"];
        Assert.Equal(TypeLoadProcess.Processing, request.loadProcess);
        // The queue holds one name per caller, duplicates included, in call order.
        Assert.Equal(new string?[] { "Burst", "Spark", "Burst" }, request.effNames);
        rig.Kit.StepUntil(() => rig.Calls.Count == 3);

        // Spark comes straight from the pool; both Burst callers wait for the extra template, in call order.
        Assert.Equal(new[] { "b", "a1", "a2" }, rig.Calls.Select(c => (string)c[0]!));
        // In a tagged call index 0 is the tag and index 1 the effect, so the caller's own
        // parameters start at index 2.
        Assert.Equal(new object?[] { 1 }, rig.Calls[1][2..]);
        Assert.Equal(new object?[] { "x", 2 }, rig.Calls[2][2..]);
        SceneObject[] effects = rig.Calls.Select(c => (SceneObject)c[1]!).ToArray();
        // Spark and Burst both have five letters; cutting the name there leaves out whatever the
        // spawn adds after the template name.
        Assert.Equal(new[] { "Spark", "Burst", "Burst" }, effects.Select(e => e.Name[..5]));
        Assert.NotSame(effects[1], effects[2]);
        foreach (SceneObject effect in effects)
        {
            Assert.Same(rig.EffectParentTransform, effect.Transform.Parent);
            Assert.Equal(Vector3.zero, effect.Transform.LocalPosition);
            Assert.Equal("BattlePool", effect.GetComponent<EffectParent>()!.poolName);
        }

        Assert.Equal(TypeLoadProcess.Finished, request.loadProcess);
        Assert.Empty(request.effNames);
        // Three callers went through the pool's request, counting the two Burst callers that were
        // passed on; Burst's own request below counts just those two.
        Assert.Equal(3, request.count);
        Assert.Same(rig.PoolParent, request.poolIns!.Transform.Parent);
        Assert.Equal(new[] { "Burst" }, rig.Effects.poolAssistBundles["BattlePool"]);
        LoadBundleRequest assist = rig.Effects.loadedAssist["Burst"];
        Assert.Equal((TypeLoadProcess.Finished, 2), (assist.loadProcess, assist.count));
        Assert.Empty(assist.funcs);
        Assert.True(SpawnPools.Find("BattlePool")!.HasTemplate("Burst"));
        // The number behind a name is the count of the queue that logs it. The pool's queue
        // numbers across effect names, giving Burst1, Spark2, Burst3, and the extra template's
        // queue then starts again with Burst1 and Burst2.
        Assert.Equal(
            new[] { "StartCreateEff------>>>>Burst1", "StartCreateEff------>>>>Spark2", "StartCreateEff------>>>>Burst3", "StartCreateEffSelf------>>>>Burst1", "StartCreateEffSelf------>>>>Burst2" },
            rig.Kit.Log.Lines.Where(l => l.Contains("StartCreateEff", StringComparison.Ordinal)).Select(l => l["Info: ".Length..]));
        Assert.Empty(rig.Kit.Errors);

        // Now the pool holds Burst: a later request is served at once from it.
        rig.Effects.LoadEffect("Burst", "BattlePool", "fx", null, rig.Record);
        // No frame is stepped before this check, so the callback must have run inside LoadEffect.
        // The log line below says Burst4 because the pool's count goes on from 3.
        Assert.Equal(4, rig.Calls.Count);
        Assert.Contains("Info: StartLoadEffect------>>>>Burst4", rig.Kit.Log.Lines);
    }

    /// <summary>
    /// A preload shares the queue with effect requests. It was asked first and is called first,
    /// with null standing where an effect would be, so a callback must be ready for that null.
    /// </summary>
    [Fact]
    public void A_preload_queued_with_a_request_gets_no_object_and_the_request_gets_its_effect()
    {
        using var rig = new EffectRig();
        rig.Effects.PreloadEffectPool("BattlePool", rig.Tagged("preload"), "p");
        rig.Effects.LoadEffect("Ring", "BattlePool", "fx", null, rig.Tagged("ring"));
        rig.Kit.StepUntil(() => rig.Calls.Count == 2);

        Assert.Equal(new object?[] { "preload", null, "p" }, rig.Calls[0]);
        Assert.Equal("ring", rig.Calls[1][0]);
        Assert.IsType<SceneObject>(rig.Calls[1][1]);

        // The pool is loaded by now, so this preload calls back before the method returns.
        rig.Effects.PreloadEffectPool("BattlePool", rig.Tagged("again"));
        Assert.Equal(new object?[] { "again", null }, rig.Calls[2]);
        Assert.Empty(rig.Kit.Errors);
    }

    /// <summary>
    /// Parent and speed belong to the single caller, not to the load they share. Three Spark
    /// callers test this on the pool's queue and two Burst callers on the extra template's queue.
    /// </summary>
    [Fact]
    public void Every_queued_caller_gets_its_own_parent_and_speed_on_the_pool_and_the_extra_template_queues()
    {
        using var rig = new EffectRig();
        Transform mine = new SceneObject("Mine").Transform, other = new SceneObject("Other").Transform, gone = new SceneObject("Gone").Transform;
        rig.Effects.LoadEffectwithSpeed("Spark", "BattlePool", "fx", mine, rig.Tagged("spark mine x2"), 2f);
        rig.Effects.LoadEffect("Spark", "BattlePool", "fx", other, rig.Tagged("spark other"));
        rig.Effects.LoadEffect("Spark", "BattlePool", "fx", null, rig.Tagged("spark default"));
        rig.Effects.LoadEffectwithSpeed("Burst", "BattlePool", "fx", other, rig.Tagged("burst other x3"), 3f);
        rig.Effects.LoadEffectwithSpeed("Burst", "BattlePool", "fx", gone, rig.Tagged("burst gone x1.5"), 1.5f);
        // The parent dies while its request is still waiting. The effect must then go under the
        // default effect parent, as if null had been passed, and the callback must still run.
        EngineObject.Destroy(gone.SceneObject);
        rig.Kit.StepUntil(() => rig.Calls.Count == 5);

        Assert.Equal(new[] { "spark mine x2", "spark other", "spark default", "burst other x3", "burst gone x1.5" }, rig.Calls.Select(c => (string)c[0]!));
        SceneObject[] effects = rig.Calls.Select(c => (SceneObject)c[1]!).ToArray();
        Assert.Equal(new[] { mine, other, rig.EffectParentTransform, other, rig.EffectParentTransform }, effects.Select(e => e.Transform.Parent));
        // The speed is set, not multiplied: Spark's root starts at 1 and its inactive child Glow
        // at 0.5, and both end at 2. Multiplying would have left Glow at 1.
        Assert.Equal(new[] { 2f, 2f }, Speeds(effects[0]));
        // Without a speed the template's own values stay, even though the caller before asked for
        // the same effect at double speed.
        Assert.Equal(new[] { 1f, 0.5f }, Speeds(effects[1]));
        Assert.Equal(new[] { 3f }, Speeds(effects[3]));
        Assert.Equal(new[] { 1.5f }, Speeds(effects[4]));
        // needSetDefault is true for the three effects that were given a speed and false for the
        // two that kept their template's values.
        Assert.Equal(new[] { true, false, false, true, true }, effects.Select(e => e.GetComponent<EffectParent>()!.needSetDefault));
        Assert.Empty(rig.Kit.Errors);

        // On a loaded pool the caller's parent is used too.
        rig.Effects.LoadEffect("Spark", "BattlePool", "fx", mine, rig.Record);
        Assert.Same(mine, rig.Handed[^1].Transform.Parent);
    }

    /// <summary>
    /// LimitPool allows one instance of Ring, so the second Ring caller finds nothing to take. That
    /// caller gets no callback, and the loop must still go on to Spark.
    /// </summary>
    [Fact]
    public void A_queued_spawn_that_gives_nothing_is_logged_and_the_next_caller_is_served()
    {
        using var rig = new EffectRig();
        rig.Effects.LoadEffect("Ring", "LimitPool", "fx", null, rig.Tagged("first ring"));
        rig.Effects.LoadEffect("Ring", "LimitPool", "fx", null, rig.Tagged("second ring"));
        rig.Effects.LoadEffect("Spark", "LimitPool", "fx", null, rig.Tagged("spark"));
        // Waits for the request's state and not for a number of callbacks, because the refused
        // caller adds none.
        rig.Kit.StepUntil(() => rig.Effects.loadedEffPool["LimitPool"].loadProcess == TypeLoadProcess.Finished);

        Assert.Equal(new[] { "first ring", "spark" }, rig.Calls.Select(c => (string)c[0]!));
        Assert.Equal(new[] { "特效Pool中不存在：Ring" }, rig.Kit.Errors);
        Assert.Empty(rig.Effects.loadedEffPool["LimitPool"].effNames);
    }

    /// <summary>
    /// Names the template whose load fails: the pool's own, the extra one for a pool that is
    /// already loaded, or that of a self-owned effect.
    /// </summary>
    public enum Road { Pool, ExtraTemplate, SelfOwned }

    /// <summary>
    /// The manifest lists the bundle "late" from the start, but its file is missing until
    /// WriteLateBundle runs. The first load thus fails, and the same request can succeed later in
    /// the same session.
    /// </summary>
    [Theory]
    [InlineData(Road.Pool)]
    [InlineData(Road.ExtraTemplate)]
    [InlineData(Road.SelfOwned)]
    public void A_template_that_fails_to_load_ends_its_request_and_a_later_call_succeeds_once_the_bundle_is_there(Road road)
    {
        using var rig = new EffectRig();
        if (road == Road.ExtraTemplate)
        {
            // BattlePool has to be finished first; otherwise the request for LateFx would wait on
            // the pool's load and not on the extra template's.
            rig.Effects.PreloadEffectPool("BattlePool", null);
            rig.Kit.StepUntil(() => rig.Effects.loadedEffPool["BattlePool"].loadProcess == TypeLoadProcess.Finished);
        }
        (string file, string named, Func<bool> recorded, Action ask) = road switch
        {
            Road.Pool => ("late/LatePool.prefab", "Flash", () => rig.Effects.loadedEffPool.ContainsKey("LatePool"),
                () => rig.Effects.LoadEffect("Flash", "LatePool", "fx", null, rig.Record)),
            Road.ExtraTemplate => ("late/LateFx.prefab", "LateFx", () => rig.Effects.loadedAssist.ContainsKey("LateFx"),
                () => rig.Effects.LoadEffect("LateFx", "BattlePool", "fx", null, rig.Record)),
            _ => ((string, string, Func<bool>, Action))("late/LateFx.prefab", "LateFx", () => rig.Effects.loadedEffSelf.ContainsKey("LateFx"),
                () => rig.Effects.LoadEffectSelf("LateFx", "fx", rig.Record)),
        };

        // Two callers wait on the same failing load, which tells an error logged per load from one
        // logged per caller.
        ask();
        ask();
        if (road == Road.Pool) rig.Effects.PreloadEffectPool("LatePool", rig.Record);
        Assert.True(recorded());
        rig.Kit.StepUntil(() => !recorded());
        // The retry must start from nothing, so the failed load's handle and bundle have to be
        // gone before the file is written.
        rig.Kit.StepUntil(() => EffectRig.Handle(file) is null && !EffectRig.BundleIsOpen("late"));

        Assert.Empty(rig.Calls);
        // Counted per load: one line, however many callers were waiting.
        Assert.Equal(1, rig.Kit.Errors.Count(e => e == "bundle包中取不到 " + named + ", 有可能是 " + named + " 依赖的其他bundle还没有加载出来"));
        // Counted per caller: two from the calls to ask, plus the preload that was added on the
        // pool road, makes three.
        Assert.Equal(road == Road.Pool ? 3 : 2, rig.Kit.Errors.Count(e => e == "读取bundle出现严重错误"));

        rig.WriteLateBundle();
        ask();
        rig.Kit.StepUntil(() => rig.Calls.Count == 1);
        SceneObject effect = rig.Handed[0];
        Assert.Equal(named, effect.Name[..named.Length]);
        Assert.Same(rig.EffectParentTransform, effect.Transform.Parent);
        // One reference after two failed callers and one that was served shows that the failed
        // attempt left none behind.
        Assert.Equal(1, EffectRig.Handle(file)!.refCount);
    }

    /// <summary>
    /// The expected length is one for the effect plus the parameters, cut at four: 0 gives 1, 4
    /// gives 5, and 6 gives 5 as well.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(4, 5)]
    [InlineData(6, 5)]
    public void A_callback_gets_the_effect_and_at_most_four_parameters(int parameterCount, int expectedLength)
    {
        using var rig = new EffectRig();
        object?[] parameters = Enumerable.Range(1, parameterCount).Cast<object?>().ToArray();
        rig.Effects.LoadEffect("Ring", "BattlePool", "fx", null, rig.Record, parameters);
        rig.Kit.StepUntil(() => rig.Calls.Count == 1);
        // The same parameters go through three ways of delivery: the queue of a loading pool, a
        // loaded pool's direct answer, and a self-owned effect. The limit has to hold in each.
        rig.Effects.LoadEffect("Ring", "BattlePool", "fx", null, rig.Record, parameters);
        rig.Effects.LoadEffectSelf("Fire", "fx", rig.Record, parameters);
        rig.Kit.StepUntil(() => rig.Calls.Count == 3);

        Assert.All(rig.Calls, args => Assert.Equal(expectedLength, args.Length));
        Assert.All(rig.Calls, args => Assert.Equal(parameters.Take(4), args[1..]));
        // With six parameters each of the three calls logs the error once, and still delivers the
        // first four.
        Assert.Equal(parameterCount > 4 ? 3 : 0, rig.Kit.Errors.Count(e => e == "参数太多了"));
    }

    /// <summary>
    /// loadedAssist is keyed by effect name alone. Burst is finished there for BattlePool, and a
    /// request for OtherPool must not take that as a sign that OtherPool has the template too.
    /// </summary>
    [Fact]
    public void An_extra_template_of_one_pool_is_not_spawned_for_another_pool_that_lacks_it()
    {
        using var rig = new EffectRig();
        rig.Load("Burst");
        rig.Effects.PreloadEffectPool("OtherPool", rig.Record);
        rig.Kit.StepUntil(() => rig.Calls.Count == 2);

        rig.Effects.LoadEffect("Burst", "OtherPool", "fx", null, rig.Record);
        // No callback is expected, so there is nothing to wait for; five frames give a wrong one
        // the time to show up.
        rig.Kit.Step(5);

        Assert.Equal(2, rig.Calls.Count);
        Assert.Equal(new[] { "我认为不会存在这个可能，因为一旦这里被置为Finished之后，就会从pool中直接找到eff" }, rig.Kit.Errors);
        Assert.False(SpawnPools.Find("OtherPool")!.HasTemplate("Burst"));
    }

    /// <summary>
    /// Destroying is refused with an error while the pool loads, and the load goes on to serve its
    /// caller. Once finished, the pool's three dictionary entries go within the call, while the
    /// instance itself is gone a frame later.
    /// </summary>
    [Fact]
    public void Destroying_a_pool_is_refused_while_it_loads_and_a_destroyed_pool_is_loaded_anew()
    {
        using var rig = new EffectRig();
        rig.Effects.LoadEffect("Burst", "BattlePool", "fx", null, rig.Record);
        rig.Effects.DestroyEffectPool("BattlePool");
        Assert.Equal(new[] { "删除bundle出现严重错误，因为此时正在读取该bundle" }, rig.Kit.Errors);
        rig.Kit.StepUntil(() => rig.Calls.Count == 1);
        SceneObject firstInstance = rig.Effects.loadedEffPool["BattlePool"].poolIns!;

        rig.Effects.DestroyEffectPool("BattlePool");
        Assert.False(rig.Effects.loadedEffPool.ContainsKey("BattlePool"));
        Assert.False(rig.Effects.loadedAssist.ContainsKey("Burst"));
        Assert.False(rig.Effects.poolAssistBundles.ContainsKey("BattlePool"));
        rig.Kit.Step();
        Assert.True(firstInstance.IsDestroyed);

        rig.Effects.LoadEffect("Spark", "BattlePool", "fx", null, rig.Record);
        rig.Kit.StepUntil(() => rig.Calls.Count == 2);
        Assert.NotSame(firstInstance, rig.Effects.loadedEffPool["BattlePool"].poolIns);
        // Still the one error from the refused call: the second destroy and the new load added
        // none.
        Assert.Single(rig.Kit.Errors);
    }

    /// <summary>
    /// States what becomes of the effects still in use when their pool is dropped: none is out,
    /// they run to their own end, or a script destroys them.
    /// </summary>
    public enum LastEffect { NoneOut, EndsByItself, DestroyedByTheScripts }

    [Theory]
    [InlineData(false, LastEffect.NoneOut)]
    [InlineData(false, LastEffect.EndsByItself)]
    [InlineData(false, LastEffect.DestroyedByTheScripts)]
    [InlineData(true, LastEffect.NoneOut)]
    [InlineData(true, LastEffect.EndsByItself)]
    public void A_destroyed_pool_gives_its_template_handles_back_once_none_of_its_effects_is_out(bool byInit, LastEffect last)
    {
        using var rig = new EffectRig();
        SceneObject spark = rig.Load("Spark"), burst = rig.Load("Burst");
        // Spark ends two seconds after its spawn and Burst after its particle cycle; both count as
        // back once they are inactive under the pool's transform.
        if (last == LastEffect.NoneOut) rig.Kit.StepUntil(() => EffectRig.IsParked(spark) && EffectRig.IsParked(burst));
        // Both template handles and the bundle must be gone. Burst's extra template has a handle
        // of its own, so checking the pool's alone would miss it.
        Func<bool> released = () => EffectRig.Handle("effects/BattlePool.prefab") is null && EffectRig.Handle("effects/Burst.prefab") is null && !EffectRig.BundleIsOpen("effects");

        if (byInit) rig.Effects.Init();
        else rig.Effects.DestroyEffectPool("BattlePool");
        rig.Kit.Step(2);

        if (last != LastEffect.NoneOut)
        {
            // The effects out stay on screen and keep their templates' bundle open.
            Assert.Equal(1, EffectRig.Handle("effects/BattlePool.prefab")!.refCount);
            Assert.Equal(1, EffectRig.Handle("effects/Burst.prefab")!.refCount);
            Assert.All(new[] { spark, burst }, e => Assert.True(e.ActiveSelf && !e.IsDestroyed && e.Transform.Parent == rig.EffectParentTransform));
            if (last == LastEffect.DestroyedByTheScripts)
            {
                EngineObject.Destroy(spark);
                EngineObject.Destroy(burst);
            }
        }
        rig.Kit.StepUntil(released);

        // Holds for parked effects, which go with the pool, and for those that were out, which
        // have no pool left to return to.
        Assert.True(spark.IsDestroyed && burst.IsDestroyed);
        Assert.Empty(rig.Kit.Errors);
    }

    /// <summary>
    /// A reference left over from one round would show as 2 in the next, so three rounds catch a
    /// leak that a single load and destroy would hide.
    /// </summary>
    [Fact]
    public void Loading_and_destroying_a_pool_again_and_again_keeps_one_reference_on_its_template()
    {
        using var rig = new EffectRig();
        for (int i = 1; i <= 3; i++)
        {
            rig.Effects.PreloadEffectPool("BattlePool", rig.Record);
            rig.Kit.StepUntil(() => rig.Calls.Count == i);
            Assert.Equal(1, EffectRig.Handle("effects/BattlePool.prefab")!.refCount);
            rig.Effects.DestroyEffectPool("BattlePool");
            rig.Kit.Step();
        }
        rig.Kit.StepUntil(() => EffectRig.Handle("effects/BattlePool.prefab") is null && !EffectRig.BundleIsOpen("effects"));
    }

    /// <summary>
    /// Burst brings entries into the pool and extra-template dictionaries and Fire one into
    /// loadedEffSelf. Init empties the first group and leaves the second alone.
    /// </summary>
    [Fact]
    public void Init_forgets_the_pools_and_their_extra_templates_but_keeps_self_owned_effects()
    {
        using var rig = new EffectRig();
        rig.Load("Burst");
        rig.LoadSelf("Fire");
        SceneObject poolInstance = rig.Effects.loadedEffPool["BattlePool"].poolIns!;

        rig.Effects.Init();
        rig.Kit.Step();

        Assert.Empty(rig.Effects.loadedEffPool);
        Assert.Empty(rig.Effects.loadedAssist);
        Assert.Empty(rig.Effects.poolAssistBundles);
        Assert.True(poolInstance.IsDestroyed);
        Assert.True(rig.Effects.loadedEffSelf.ContainsKey("Fire"));
    }

    /// <summary>
    /// Init removes the request while its load is under way. When the load ends it must notice that
    /// and make nothing; a later request for the same pool then loads normally.
    /// </summary>
    [Fact]
    public void A_pool_load_that_Init_dropped_meanwhile_makes_no_instance_and_serves_nobody()
    {
        using var rig = new EffectRig();
        rig.Effects.LoadEffect("Ring", "BattlePool", "fx", null, rig.Record);
        rig.Effects.Init();
        rig.Kit.Step(20);

        Assert.Empty(rig.Calls);
        Assert.Null(SpawnPools.Find("BattlePool"));
        rig.Load("Ring");
        Assert.Single(rig.Calls);
    }

    /// <summary>
    /// The queue is being served while its pool is destroyed from inside the first callback. The
    /// loop must check again before the next caller, which is refused with an error and gets no
    /// callback.
    /// </summary>
    [Fact]
    public void A_pool_destroyed_from_a_callback_of_its_queue_refuses_the_callers_after_it_and_leaves_no_instance_behind()
    {
        using var rig = new EffectRig();
        rig.Effects.LoadEffect("Spark", "BattlePool", "fx", null, args =>
        {
            rig.Calls.Add(args);
            // Accepted and not refused as loading: the one error in the log belongs to the caller
            // after it.
            rig.Effects.DestroyEffectPool("BattlePool");
        });
        rig.Effects.LoadEffect("Ring", "BattlePool", "fx", null, rig.Tagged("after"));
        rig.Kit.StepUntil(() => rig.Calls.Count > 0);
        rig.Kit.Step(3);

        Assert.Single(rig.Calls);
        Assert.Equal(new[] { "读取bundle出现严重错误" }, rig.Kit.Errors);
        Assert.False(rig.Effects.loadedEffPool.ContainsKey("BattlePool"));
        Assert.Null(SpawnPools.Find("BattlePool"));
        // Searches by component as well, which would find an instance that is no longer known
        // under its pool name.
        Assert.Empty(EngineObject.FindObjectsOfType<SpawnPool>());
    }

    /// <summary>
    /// The same rule for the extra template's queue, which is served by its own road: the pool is
    /// already loaded, and both Burst callers wait on Burst alone.
    /// </summary>
    [Fact]
    public void A_pool_destroyed_from_a_callback_of_an_extra_template_refuses_the_callers_after_it()
    {
        using var rig = new EffectRig();
        rig.Effects.PreloadEffectPool("BattlePool", null);
        rig.Kit.StepUntil(() => rig.Effects.loadedEffPool["BattlePool"].loadProcess == TypeLoadProcess.Finished);
        rig.Effects.LoadEffect("Burst", "BattlePool", "fx", null, args =>
        {
            rig.Calls.Add(args);
            rig.Effects.DestroyEffectPool("BattlePool");
        });
        rig.Effects.LoadEffect("Burst", "BattlePool", "fx", null, rig.Tagged("after"));
        rig.Kit.StepUntil(() => rig.Calls.Count > 0);
        rig.Kit.Step(3);

        Assert.Single(rig.Calls);
        Assert.Equal(new[] { "读取bundle出现严重错误" }, rig.Kit.Errors);
        Assert.False(rig.Effects.loadedAssist.ContainsKey("Burst"));
        Assert.Null(SpawnPools.Find("BattlePool"));
    }

    /// <summary>
    /// The instance vanishes without the manager being told, while the request stays Finished. The
    /// next request must make a new one, and Burst has to be added again because the pool template
    /// does not contain it.
    /// </summary>
    [Fact]
    public void A_pool_instance_lost_with_its_scene_is_made_again_with_the_extra_templates_added_to_it()
    {
        using var rig = new EffectRig();
        rig.Load("Burst");
        SceneObject lost = rig.Effects.loadedEffPool["BattlePool"].poolIns!;
        EngineObject.Destroy(lost);
        rig.Kit.Step();

        SceneObject spark = rig.Load("Spark");
        SceneObject burst = rig.Load("Burst");

        EffectPoolRequest request = rig.Effects.loadedEffPool["BattlePool"];
        Assert.NotSame(lost, request.poolIns);
        Assert.Equal("Burst", burst.Name[..5]);
        Assert.Equal("Spark", spark.Name[..5]);
        Assert.Empty(rig.Kit.Errors);
    }

    /// <summary>
    /// The error text takes its name from the request that started the load. A preload has no
    /// effect name, so both places in the message stay blank, even with a Ring caller waiting
    /// behind it.
    /// </summary>
    [Fact]
    public void A_missing_pool_template_first_asked_for_by_a_preload_is_reported_without_an_effect_name()
    {
        using var rig = new EffectRig();
        rig.Effects.PreloadEffectPool("NoSuchPool", rig.Record);
        rig.Effects.LoadEffect("Ring", "NoSuchPool", "fx", null, rig.Record);
        rig.Kit.Step(5);

        Assert.Empty(rig.Calls);
        Assert.Contains("bundle包中取不到 , 有可能是  依赖的其他bundle还没有加载出来", rig.Kit.Errors);
        Assert.DoesNotContain(rig.Kit.Errors, e => e.StartsWith("bundle包中取不到 NoSuchPool", StringComparison.Ordinal));
    }

    /// <summary>
    /// A preference that was not set counts as 0, which leaves the effect's audio source disabled;
    /// 1 enables it.
    /// </summary>
    [Theory]
    [InlineData(null, false)]
    [InlineData(0, false)]
    [InlineData(1, true)]
    public void The_effect_sound_follows_the_effect_sound_preference_on_a_loaded_pool(int? state, bool enabled)
    {
        using var rig = new EffectRig();
        if (state is { } s) Preferences.SetInt(SoundManager.EffectsStateKey, s);
        rig.Effects.PreloadEffectPool("BattlePool", rig.Record);
        rig.Kit.StepUntil(() => rig.Calls.Count == 1);

        SceneObject spark = rig.Load("Spark");
        Assert.Equal(enabled, spark.GetComponent<AudioSource>()!.Enabled);
    }

    /// <summary>
    /// LoadPrefab works on what is already there and starts no load. It reports a missing pool and
    /// a missing template with different messages, and gives the effect directly when both exist.
    /// </summary>
    [Fact]
    public void Lookups_without_a_spawn_pool_or_template_report_and_return_none()
    {
        using var rig = new EffectRig();
        Assert.Null(rig.Effects.LoadPrefab("Missing", "Ring"));
        rig.Load("Ring");
        Assert.Null(rig.Effects.LoadPrefab("BattlePool", "Nope"));
        Assert.Equal(new[]
        {
            "ObjectManager:LoadPrefab() can not find SpawnPool which name is Missing",
            "ObjectManager:LoadPrefab() can not find Prefab which name is Nope , pool name is BattlePool",
        }, rig.Kit.Errors);
        SceneObject ring = rig.Effects.LoadPrefab("BattlePool", "Ring")!;
        Assert.Same(rig.EffectParentTransform, ring.Transform.Parent);
        Assert.Equal("BattlePool", ring.GetComponent<EffectParent>()!.poolName);
    }

    /// <summary>
    /// Inactive children are included because Spark's second particle system sits on the inactive
    /// Glow; without them a wrong speed there would go unseen.
    /// </summary>
    private static float[] Speeds(SceneObject effect)
        => effect.GetComponentsInChildren<ParticleSystem>(includeInactive: true).Select(p => p.SimulationSpeed).ToArray();
}
