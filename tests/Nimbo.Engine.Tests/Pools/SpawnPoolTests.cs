/*
 * Tests spawn pools inside a fresh World: how they are registered by name, hand objects out, take
 * them back and cope with destroyed objects. Pools come either from a parsed template through
 * InstantiatePoolTemplate or from SpawnPools.Create with template pools added in code.
 * PoolMessageRecorder on the pooled objects writes to a static journal, which shows the order of
 * messages and the object's state when each arrived. Destruction is deferred, so tests step the
 * world before checking its effects.
 */
using Nimbo.Engine.Tests.Templates;

namespace Nimbo.Engine.Tests.Pools;

[Collection("World")]
public sealed class SpawnPoolTests : IDisposable
{
    private readonly World _world = new();

    /// <summary>
    /// The journal is static and outlives a test, so entries of an earlier one have to be cleared.
    /// </summary>
    public SpawnPoolTests() => PoolMessageRecorder.Journal.Clear();

    public void Dispose() => _world.Dispose();

    private static Template HeroTemplate() => Template.Parse(
        """{ "name": "Hero", "components": [ { "type": "PoolMessageRecorder" } ] }""", "Hero.prefab");

    /// <summary>A pool template like the content's: a spawn pool named in its fields, listing one template by asset.</summary>
    private static SceneObject InstantiatePoolTemplate(int preload)
    {
        var assets = new DictionaryResolver();
        assets.Assets["Hero.prefab"] = HeroTemplate();
        // With two dollar signs only doubled braces are filled in, so the single braces stay JSON
        // and {{preload}} becomes the number. The asset name must match the key given to the
        // resolver.
        Template pool = Template.Parse($$"""
            { "name": "HeroPool", "components": [ { "type": "SpawnPool", "fields": {
                "poolName": "HeroPool",
                "templatePools": [ { "prefab": { "asset": "Hero.prefab" }, "preloadAmount": {{preload}} } ] } } ] }
            """, "HeroPool.prefab", assets);
        return pool.Instantiate();
    }

    [Fact]
    public void A_pool_template_registers_its_spawn_pool_by_name_and_preloads_inactive_instances()
    {
        SceneObject poolObject = InstantiatePoolTemplate(preload: 2);

        SpawnPool pool = Assert.IsType<SpawnPool>(SpawnPools.Find("HeroPool"));
        Assert.Same(poolObject, pool.SceneObject);
        Assert.True(pool.HasTemplate("Hero"));
        // Preloaded instances are parked as inactive children of the pool's own object.
        Assert.Equal(2, poolObject.Transform.ChildCount);
        Assert.All(pool.GetTemplatePool("Hero")!.Despawned, o => Assert.False(o.ActiveSelf));
        // Pools are found by their pool name; a template's name is not a key.
        Assert.Null(SpawnPools.Find("Hero"));
    }

    [Fact]
    public void Spawn_hands_out_under_the_parent_and_despawn_tells_the_object_before_parking_it()
    {
        InstantiatePoolTemplate(preload: 1);
        SpawnPool pool = SpawnPools.Find("HeroPool")!;
        var parent = new SceneObject("UI");

        SceneObject hero = pool.Spawn("Hero", parent.Transform)!;
        Assert.Same(parent.Transform, hero.Transform.Parent);
        Assert.True(hero.ActiveInHierarchy);
        Assert.True(pool.IsSpawned(hero));

        Assert.True(pool.Despawn(hero));
        Assert.False(hero.ActiveSelf);
        Assert.Same(pool.Transform, hero.Transform.Parent);
        // The despawn message reports active=True, so it was sent before the object was
        // deactivated and moved back under the pool.
        Assert.Equal(new[] { $"spawned {hero.Name} from HeroPool under UI", $"despawned {hero.Name} active=True" }, PoolMessageRecorder.Journal);

        // The parked instance is handed out again rather than a new one made, so the total stays
        // at 1.
        Assert.Same(hero, pool.Spawn("Hero", parent.Transform));
        Assert.Equal(1, pool.GetTemplatePool("Hero")!.TotalCount);
    }

    [Fact]
    public void Despawn_refuses_objects_that_are_not_handed_out()
    {
        InstantiatePoolTemplate(preload: 1);
        SpawnPool pool = SpawnPools.Find("HeroPool")!;
        SceneObject hero = pool.Spawn("Hero")!;
        Assert.True(pool.Despawn(hero));

        // A second despawn of the same object, and one of an object the pool never made, return
        // false and send no message.
        Assert.False(pool.Despawn(hero));
        Assert.False(pool.Despawn(new SceneObject("Stranger")));
        Assert.Single(PoolMessageRecorder.Journal, e => e.StartsWith("despawned", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(true, "first")]
    [InlineData(false, null)]
    public void At_the_limit_a_spawn_reuses_the_oldest_instance_only_first_in_first_out(bool fifo, string? expected)
    {
        SpawnPool pool = SpawnPools.Create("Effects");
        var template = new SceneObject("Spark");
        template.AddComponent<PoolMessageRecorder>();
        // The limit counts every instance, including the preloaded one: two spawns reach it, and
        // the third must recycle or fail.
        var templatePool = new TemplatePool(template) { preloadAmount = 1, limitInstances = true, limitAmount = 2, limitFIFO = fifo };
        Assert.True(pool.CreateTemplatePool(templatePool));
        Assert.Contains(templatePool, pool.templatePools);

        SceneObject first = pool.Spawn("Spark")!;
        // Renamed so that the result and the journal show which instance was recycled.
        first.Name = "first";
        SceneObject second = pool.Spawn("Spark")!;
        SceneObject? third = pool.Spawn("Spark");

        // With FIFO the third spawn is the first instance again; without it the spawn returns
        // null. Neither makes a third instance.
        Assert.Equal(expected, third?.Name);
        Assert.Equal(2, templatePool.TotalCount);
        if (fifo)
        {
            // The recycled instance moves to the end, so second is now the oldest and next in
            // line.
            Assert.Equal(new[] { second, first }, templatePool.Spawned);
            // Recycling is a full despawn, with its message sent while the object is active,
            // followed by a spawn. Without a given parent the object sits under the pool itself.
            Assert.Equal(["despawned first active=True", "spawned first from Effects under Effects"], PoolMessageRecorder.Journal[^2..]);
        }
    }

    [Fact]
    public void A_template_pool_added_at_run_time_preloads_and_rejects_a_second_template_of_the_same_name()
    {
        SpawnPool pool = SpawnPools.Create("Effects");
        var template = new SceneObject("Smoke");
        Assert.True(pool.CreateTemplatePool(new TemplatePool(template) { preloadAmount = 3 }));
        Assert.Equal(3, pool.GetTemplatePool("Smoke")!.Despawned.Count);

        // Template names are unique within a pool, and a template pool without a template is
        // refused. Neither attempt is added to the list.
        Assert.False(pool.CreateTemplatePool(new TemplatePool(new SceneObject("Smoke"))));
        Assert.False(pool.CreateTemplatePool(new TemplatePool()));
        Assert.Single(pool.templatePools);
    }

    [Fact]
    public void An_instance_destroyed_directly_is_forgotten_and_replaced_by_a_new_one()
    {
        InstantiatePoolTemplate(preload: 1);
        SpawnPool pool = SpawnPools.Find("HeroPool")!;
        SceneObject hero = pool.Spawn("Hero")!;
        EngineObject.Destroy(hero);
        // Lets the destruction take effect before the pool is examined.
        _world.Step(0.016f);

        Assert.Empty(pool.GetTemplatePool("Hero")!.Spawned);
        SceneObject next = pool.Spawn("Hero")!;
        Assert.NotSame(hero, next);
        // The pool no longer knows the destroyed instance, so handing it back is refused while its
        // replacement is accepted.
        Assert.False(pool.Despawn(hero));
        Assert.True(pool.Despawn(next));
    }

    [Fact]
    public void A_destroyed_pool_leaves_the_table_without_taking_a_newer_pool_of_its_name_along()
    {
        SpawnPool old = SpawnPools.Create("Shared");
        EngineObject.Destroy(old.SceneObject);
        // Created while the old pool still awaits destruction, so the old one is cleaned up after
        // the newer has taken the name. Removing by name alone would drop the wrong pool.
        SpawnPool newer = SpawnPools.Create("Shared");
        _world.Step(0.016f);

        Assert.Same(newer, SpawnPools.Find("Shared"));
        Assert.True(SpawnPools.Destroy("Shared"));
        _world.Step(0.016f);
        Assert.False(SpawnPools.Contains("Shared"));
        Assert.DoesNotContain("Shared", SpawnPools.Names);
    }
}
