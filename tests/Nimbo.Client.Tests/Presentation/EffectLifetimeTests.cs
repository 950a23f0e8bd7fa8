/*
 * Checks when a spawned effect ends, what runs when it does, and how its particle speeds and trail
 * are put right for reuse. EffectRig loads effects by name, time is advanced with StepSeconds or
 * single steps, and an ending comes from the effect's own periodic check, from DestroySelf or
 * TryDestroySelf, or from handing it back with DespawnPrefab. A pooled effect is parked and the
 * same object returns on the next load, so many tests load twice to see which state on its
 * EffectParent survives. Effects loaded with LoadSelf are destroyed instead.
 */
using Nimbo.Engine;
using Tessarin;

namespace Nimbo.Client.Tests.Presentation;

[Collection("World")]
public sealed class EffectLifetimeTests
{
    [Fact]
    public void A_timed_effect_ends_at_the_check_that_passes_its_delay_and_goes_back_into_its_pool()
    {
        using var rig = new EffectRig();
        SceneObject spark = rig.Load("Spark");
        EffectParent effect = spark.GetComponent<EffectParent>()!;
        Assert.True(effect.isStartInvoke);

        rig.StepSeconds(1.9f);
        Assert.True(spark.ActiveSelf);
        // Elapsed time moves in whole check periods and not by frames, so it already reads 2 at
        // 1.9 seconds. The effect ends only at the following check, which falls within the next
        // 0.2 seconds.
        Assert.Equal(2f, effect.fTakenTime);
        rig.StepSeconds(0.2f);
        Assert.True(EffectRig.IsParked(spark));
        Assert.False(effect.isStartInvoke);

        // Spawned again, it counts from zero.
        Assert.Same(spark, rig.Load("Spark"));
        // The count is reset by the spawn itself, before any frame runs. A leftover count would
        // end the effect during the 1.5 seconds below.
        Assert.Equal(0f, effect.fTakenTime);
        rig.StepSeconds(1.5f);
        Assert.True(spark.ActiveSelf);
    }

    [Fact]
    public void A_check_period_that_is_not_positive_is_reported_in_invariant_numbers_and_one_second_is_used()
    {
        using var rig = new EffectRig();
        // Kept so that the finally block can put it back, as the culture would otherwise leak out
        // of this test.
        System.Globalization.CultureInfo culture = System.Globalization.CultureInfo.CurrentCulture;
        // German writes a decimal comma, so a message formatted with the current culture would say
        // "-0,5" and fail the comparison.
        System.Globalization.CultureInfo.CurrentCulture = new System.Globalization.CultureInfo("de-DE");
        try
        {
            var lone = new SceneObject("Lone");
            // Inactive while the fields are set, so that the start on activation already sees the
            // wrong period and the delay.
            lone.SetActive(false);
            EffectParent effect = lone.AddComponent<EffectParent>();
            effect.fCheckDeltaTime = -0.5f;
            effect.fDeleteDelay = 2.5f;
            effect.poolName = null;
            lone.SetActive(true);

            Assert.Equal(new[] { "EffectParent on Lone: the check period must be positive, not -0.5; 1 second is used" }, rig.Kit.Errors);
            Assert.Equal(1f, effect.fCheckDeltaTime);
            // With the period replaced by 1, two checks bring the elapsed time to 2, still short
            // of the 2.5 delay. The third brings it to 3 and ends the effect within the next
            // second.
            rig.StepSeconds(1.1f);
            Assert.True(effect.isStartInvoke);
            rig.StepSeconds(1f);
            Assert.False(effect.isStartInvoke);
        }
        finally { System.Globalization.CultureInfo.CurrentCulture = culture; }
    }

    [Fact]
    public void An_effect_without_delay_ends_at_its_first_check()
    {
        using var rig = new EffectRig();
        SceneObject ring = rig.Load("Ring");
        // Two frames are far less than a check period, so the first check must come right after
        // the spawn rather than one period later.
        rig.Kit.Step(2);
        Assert.True(EffectRig.IsParked(ring));
    }

    [Fact]
    public void An_effect_with_a_main_particle_system_ends_at_the_first_check_after_the_system_has_finished()
    {
        using var rig = new EffectRig();
        SceneObject burst = rig.Load("Burst");
        ParticleSystem particles = burst.GetComponent<ParticleSystem>()!;
        rig.StepSeconds(0.5f);
        // The system is already finished here, yet the effect stays out, because only a check
        // looks at it.
        Assert.False(particles.IsAlive());
        Assert.True(burst.ActiveSelf); // the next check is a second after the spawn
        rig.StepSeconds(0.6f);
        Assert.True(EffectRig.IsParked(burst));
    }

    [Fact]
    public void Ending_calls_the_auto_destroy_callback_then_the_delete_function_with_its_parameters_alone()
    {
        using var rig = new EffectRig();
        SceneObject ring = rig.Load("Ring");
        EffectParent effect = ring.GetComponent<EffectParent>()!;
        var order = new List<string>();
        // Records the state at the moment of the call: the effect is still active for this
        // callback and already inactive when the delete function runs.
        effect.autoDestroyCallback = o => order.Add("auto " + (o == ring) + " " + o.ActiveSelf);
        var deleted = new List<object?[]>();
        // Five parameters are given but only four are kept. The fifth is dropped with an error,
        // while the null in the middle counts as a parameter and is passed on.
        effect.SetEffectDeleteFunc(args => { deleted.Add(args); order.Add("delete " + ring.ActiveSelf); }, "a", 2, null, 4, 5);
        rig.Kit.Step(2);

        Assert.Equal(new[] { "auto True True", "delete False" }, order);
        Assert.Equal(new object?[] { "a", 2, null, 4 }, Assert.Single(deleted));
        Assert.Equal(new[] { "参数太多了" }, rig.Kit.Errors);

        // The function stays set for the next spawn; DestroySelf skips the auto-destroy callback.
        rig.Load("Ring");
        effect.DestroySelf();
        Assert.Equal(2, deleted.Count);
        // Two entries came from the first ending and DestroySelf adds only the "delete" one, which
        // makes three.
        Assert.Equal(3, order.Count);
    }

    /// <summary>
    /// Pairs of endings tried on one spawn; the second of each pair must change nothing.
    /// </summary>
    public enum TwoEndings { DestroySelfTwice, TryDestroySelfTwice, ByItselfThenDestroySelf, HandedBackThenDestroySelf }

    [Theory]
    [InlineData(TwoEndings.DestroySelfTwice)]
    [InlineData(TwoEndings.TryDestroySelfTwice)]
    [InlineData(TwoEndings.ByItselfThenDestroySelf)]
    [InlineData(TwoEndings.HandedBackThenDestroySelf)]
    public void An_effect_ends_once_each_time_it_is_out(TwoEndings endings)
    {
        using var rig = new EffectRig();
        // TryDestroySelf works only on an effect with a timeline player, which Ring would not
        // offer.
        string name = endings == TwoEndings.TryDestroySelfTwice ? "Timed" : "Ring";
        SceneObject effect = rig.Load(name);
        EffectParent parent = effect.GetComponent<EffectParent>()!;
        var deleted = new List<object?[]>();
        int autoEnded = 0;
        parent.SetEffectDeleteFunc(args => deleted.Add(args), "gone");
        parent.autoDestroyCallback = _ => autoEnded++;

        // The second round shows that the guard against ending twice is lifted by the next spawn
        // and does not block the effect for good.
        for (int round = 1; round <= 2; round++)
        {
            switch (endings)
            {
                case TwoEndings.DestroySelfTwice:
                    parent.DestroySelf();
                    parent.DestroySelf();
                    break;
                case TwoEndings.TryDestroySelfTwice:
                    parent.TryDestroySelf();
                    parent.TryDestroySelf();
                    break;
                case TwoEndings.ByItselfThenDestroySelf:
                    // Waits for the delete function instead of a fixed time, so that DestroySelf
                    // surely comes after the effect's own ending.
                    rig.Kit.StepUntil(() => deleted.Count == round);
                    parent.DestroySelf();
                    break;
                case TwoEndings.HandedBackThenDestroySelf:
                    // Handing the effect back directly parks it without calling the delete
                    // function, and DestroySelf on the parked effect must not make up for that.
                    // The count therefore stays at 0 in both rounds.
                    rig.Effects.DespawnPrefab(effect, "BattlePool");
                    parent.DestroySelf();
                    break;
            }
            rig.Kit.Step();
            Assert.True(EffectRig.IsParked(effect));
            Assert.Equal(endings == TwoEndings.HandedBackThenDestroySelf ? 0 : round, deleted.Count);
            // The auto-destroy callback belongs to endings by the effect itself and through
            // TryDestroySelf; DestroySelf and DespawnPrefab leave it out.
            Assert.Equal(endings is TwoEndings.TryDestroySelfTwice or TwoEndings.ByItselfThenDestroySelf ? round : 0, autoEnded);
            // Out again, it can end again.
            Assert.Same(effect, rig.Load(name));
        }
        Assert.Empty(rig.Kit.Errors);
    }

    [Fact]
    public void A_delete_function_needs_both_function_and_parameters()
    {
        using var rig = new EffectRig();
        SceneObject ring = rig.Load("Ring");
        EffectParent effect = ring.GetComponent<EffectParent>()!;
        ArgumentsCallback kept = _ => { };
        effect.SetEffectDeleteFunc(kept, "p");
        effect.SetEffectDeleteFunc(null, "q");
        // A bare null for a params argument passes a null array, not an array holding one null, so
        // this call has no parameters at all and is refused.
        effect.SetEffectDeleteFunc(_ => { }, null);

        // Both refused calls leave the earlier pair whole; neither half is overwritten on its own.
        Assert.Same(kept, effect.effectDeleteFunc);
        Assert.Equal(new object?[] { "p" }, effect.effectDeleteParams);
        Assert.Equal(2, rig.Kit.Errors.Count(e => e == "在赋值的时候传入的值是空"));
    }

    [Fact]
    public void A_timeline_driven_effect_waits_for_its_timeline_and_TryDestroySelf_needs_a_timeline_player()
    {
        using var rig = new EffectRig();
        SceneObject timed = rig.LoadSelf("Timed");
        SceneObject fire = rig.LoadSelf("Fire");
        var ended = new List<SceneObject>();
        timed.GetComponent<EffectParent>()!.autoDestroyCallback = ended.Add;
        // Ten seconds pass without ending Timed, so elapsed time alone does not finish an effect
        // that follows a timeline.
        rig.StepSeconds(10f);
        Assert.False(timed.IsDestroyed);
        Assert.True(fire.IsDestroyed); // Fire ended after its five seconds

        // Fire has no timeline player, so the request is only reported, with the object's name
        // joined straight onto the message.
        rig.LoadSelf("Fire").GetComponent<EffectParent>()!.TryDestroySelf();
        Assert.Equal(new[] { "没有playableDirector" + "Fire_1" }, rig.Kit.Errors);
        timed.GetComponent<EffectParent>()!.TryDestroySelf();
        rig.Kit.Step();
        Assert.Equal(new[] { timed }, ended);
        Assert.True(timed.IsDestroyed);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0f)]
    [InlineData(-2f)]
    public void Speeds_that_are_not_positive_or_are_one_leave_the_particle_systems_alone(float speed)
    {
        using var rig = new EffectRig();
        SceneObject spark = rig.Load("Spark", speed: speed);
        // These are the template's own speeds, and no restore is left pending for the end of the
        // effect.
        Assert.Equal(new[] { 1f, 0.5f }, Speeds(spark));
        Assert.False(spark.GetComponent<EffectParent>()!.needSetDefault);
    }

    /// <summary>
    /// The ways a sped-up effect can leave play; they differ in whether its speeds are restored on
    /// the way out.
    /// </summary>
    public enum Ending { ByItself, DestroySelf, DespawnPrefab }

    [Theory]
    [InlineData(Ending.ByItself, new[] { 1f, 0.5f })]
    [InlineData(Ending.DestroySelf, new[] { 1f, 0.5f })]
    [InlineData(Ending.DespawnPrefab, new[] { 2f, 2f })]
    public void A_speed_request_plays_every_system_faster_until_the_effect_ends_or_is_spawned_again(Ending ending, float[] parked)
    {
        using var rig = new EffectRig();
        SceneObject spark = rig.Load("Spark", speed: 2f);
        EffectParent effect = spark.GetComponent<EffectParent>()!;
        // The requested speed replaces each system's own and does not multiply it: 0.5 becomes 2,
        // not 1. That is why the old values have to be saved, as they cannot be worked out again.
        Assert.Equal(new[] { 2f, 2f }, Speeds(spark));
        Assert.True(effect.needSetDefault);
        Assert.Equal(new[] { 1f, 0.5f }, effect.defaultSimulationSpeeds);

        switch (ending)
        {
            case Ending.ByItself: rig.StepSeconds(2.1f); break;
            case Ending.DestroySelf: effect.DestroySelf(); break;
            case Ending.DespawnPrefab: rig.Effects.DespawnPrefab(spark, "BattlePool"); break;
        }
        Assert.True(EffectRig.IsParked(spark));
        // Handed back directly, it skips the restore; its next spawn plays at the template's own speeds.
        Assert.Equal(parked, Speeds(spark));
        Assert.Same(spark, rig.Load("Spark"));
        Assert.Equal(new[] { 1f, 0.5f }, Speeds(spark));
        Assert.False(effect.needSetDefault);

        // Also when the scripts spawn it themselves.
        rig.Effects.DespawnPrefab(spark, "BattlePool");
        Assert.Same(spark, rig.Load("Spark", speed: 2f));
        rig.Effects.DespawnPrefab(spark, "BattlePool");
        // This spawn does not pass through the speed-aware loading, yet it too must undo the 2
        // left behind by the direct hand-back.
        Assert.Same(spark, rig.Effects.LoadPrefab("BattlePool", "Spark"));
        Assert.Equal(new[] { 1f, 0.5f }, Speeds(spark));
    }

    [Fact]
    public void Callers_queued_behind_a_pool_load_and_extra_templates_play_at_their_own_speeds_until_they_end()
    {
        using var rig = new EffectRig();
        // The three requests are made before any frame runs, so the later two wait behind the pool
        // load started by the first. Each must keep its own speed while queued.
        rig.Effects.LoadEffectwithSpeed("Spark", "BattlePool", "fx", null, rig.Tagged("first"), 2f);
        rig.Effects.LoadEffectwithSpeed("Spark", "BattlePool", "fx", null, rig.Tagged("queued"), 3f);
        rig.Effects.LoadEffect("Burst", "BattlePool", "fx", null, rig.Tagged("extra"));
        rig.Kit.StepUntil(() => rig.Calls.Count == 3);

        // Waiting callers are served in the order they asked. Each recorded call holds the tag
        // first and the effect second.
        Assert.Equal(new[] { "first", "queued", "extra" }, rig.Calls.Select(c => (string)c[0]!));
        SceneObject[] effects = rig.Calls.Select(c => (SceneObject)c[1]!).ToArray();
        Assert.Equal(new[] { 2f, 2f }, Speeds(effects[0]));
        Assert.Equal(new[] { 3f, 3f }, Speeds(effects[1]));
        Assert.Equal(new[] { 1f }, Speeds(effects[2]));
        Assert.False(effects[2].GetComponent<EffectParent>()!.needSetDefault);
        // Ends only the second effect, whose saved speeds must be the template's and not the 2
        // given to the first caller.
        effects[1].GetComponent<EffectParent>()!.DestroySelf();
        Assert.Equal(new[] { 1f, 0.5f }, Speeds(effects[1]));

        // A loaded pool that lacks the effect: the extra template plays at the caller's speed.
        rig.Effects.PreloadEffectPool("OtherPool", rig.Record);
        // The preload callback is recorded like the others and becomes the fourth call.
        rig.Kit.StepUntil(() => rig.Calls.Count == 4);
        SceneObject spark = rig.Load("Spark", "OtherPool", speed: 3f);
        Assert.Equal(new[] { 3f, 3f }, Speeds(spark));
        spark.GetComponent<EffectParent>()!.DestroySelf();
        Assert.Equal(new[] { 1f, 0.5f }, Speeds(spark));
    }

    [Fact]
    public void A_second_speed_request_before_the_restore_keeps_the_templates_own_speeds_to_restore()
    {
        using var rig = new EffectRig();
        SceneObject spark = rig.Load("Spark", speed: 2f);
        // Goes back without a restore, so the parked systems still run at 2 when the next request
        // arrives.
        rig.Effects.DespawnPrefab(spark, "BattlePool");
        Assert.Same(spark, rig.Load("Spark", speed: 3f));
        Assert.Equal(new[] { 3f, 3f }, Speeds(spark));

        // If the second request had saved the speeds it found, this would restore 2 and 2 instead
        // of the template's 1 and 0.5.
        spark.GetComponent<EffectParent>()!.DestroySelf();
        Assert.Equal(new[] { 1f, 0.5f }, Speeds(spark));
    }

    [Fact]
    public void A_count_mismatch_on_restore_is_reported_and_the_systems_found_get_their_speeds()
    {
        using var rig = new EffectRig();
        SceneObject spark = rig.Load("Spark", speed: 2f);
        // Two speeds were saved at the load, but only one system is left to receive them.
        EngineObject.DestroyImmediate(spark.Transform.Find("Glow")!.SceneObject);
        // Opened just before the ending, so that it catches the error logged during the restore.
        using var engineLog = new Nimbo.Client.Tests.Net.LogCapture();
        spark.GetComponent<EffectParent>()!.DestroySelf();

        // The remaining system takes the first saved speed; the mismatch does not stop the
        // restore.
        Assert.Equal(new[] { 1f }, Speeds(spark));
        Assert.Contains("Error: Effect find NeedReset ParticleSystem Count is Wrong, Please Check \nGETNUMBER: 1  SETNUMBER: 2\n GameObje Is: " + spark.Name, engineLog.Lines);
    }

    [Fact]
    public void A_reused_effect_has_its_trail_cleared_before_it_is_handed_over()
    {
        using var rig = new EffectRig();
        SceneObject spark = rig.Load("Spark");
        TrailRenderer trail = spark.GetComponentInChildren<TrailRenderer>()!;
        // Moving the effect in each of five frames adds one trail point per frame, so there is
        // something to clear.
        for (int i = 0; i < 5; i++)
        {
            spark.Transform.LocalPosition = new Vector3(i, 0f, 0f);
            rig.Kit.Step();
        }
        Assert.Equal(5, trail.PositionCount);
        rig.Effects.DespawnPrefab(spark, "BattlePool");

        // Starts at a value no trail can report, so the test also fails if the callback never
        // runs.
        int seen = -1;
        rig.Effects.LoadEffect("Spark", "BattlePool", "fx", null, args => seen = ((SceneObject)args[0]!).GetComponentInChildren<TrailRenderer>()!.PositionCount);
        // Read inside the callback, so the trail was already empty when the caller received the
        // effect and not merely by the next frame.
        Assert.Equal(0, seen);

        // Without a callback too.
        rig.Kit.Step();
        rig.Effects.DespawnPrefab(spark, "BattlePool");
        rig.Effects.LoadEffect("Spark", "BattlePool", "fx", null, null);
        // Shows that the same object came out of the pool, so the trail held from before is the
        // one now in play.
        Assert.True(spark.ActiveSelf);
        Assert.Equal(0, trail.PositionCount);
    }

    /// <summary>
    /// Speeds of all particle systems under the effect, with the root before its children. Inactive
    /// objects are included because parked effects are inactive and would otherwise yield an empty
    /// array.
    /// </summary>
    private static float[] Speeds(SceneObject effect)
        => effect.GetComponentsInChildren<ParticleSystem>(includeInactive: true).Select(p => p.SimulationSpeed).ToArray();
}
