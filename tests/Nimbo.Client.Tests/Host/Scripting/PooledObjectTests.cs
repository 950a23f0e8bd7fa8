/*
 * Checks what LuaBehaviour reports when its object is destroyed, depending on where the object
 * sits and how it was typed. The constructor builds a two-level parent and a HeroPool with one
 * template, and SpawnHero takes an object from it and types it as pooled. Tests then destroy, move
 * or despawn the object, step the world, and read the logged errors. Two further tests cover the
 * despawn delegate and the use of pools from Lua.
 */
using Nimbo.Engine;
using Nimbo.Lua;
using Tessarin;

namespace Nimbo.Client.Tests.Host.Scripting;

[Collection("World")]
public sealed class PooledObjectTests : IDisposable
{
    private readonly ScriptHostEnvironment _env = new();
    private readonly LuaState _lua;
    private readonly SpawnPool _pool;
    private readonly Transform _parent;

    public PooledObjectTests()
    {
        _lua = _env.AddHost().lua!;
        var root = new SceneObject("UI Root");
        // The extra level under the root gives the reported hierarchy path two ancestors to list.
        var parent = new SceneObject("DefaultObjParent");
        parent.Transform.SetParent(root.Transform);
        _parent = parent.Transform;
        _pool = SpawnPools.Create("HeroPool");
        // With nothing preloaded, an instance first comes into being when a test calls Spawn.
        _pool.CreateTemplatePool(new TemplatePool(new SceneObject("Hero")) { preloadAmount = 0 });
    }

    public void Dispose() => _env.Dispose();

    private (SceneObject Hero, LuaBehaviour Behaviour) SpawnHero()
    {
        SceneObject hero = _pool.Spawn("Hero", _parent)!;
        var behaviour = hero.AddComponent<LuaBehaviour>();
        behaviour.OnInit(null, false);
        // Typing comes after OnInit and sets the pool and object names that the error texts quote.
        behaviour.InitObjectType("Hero", hasPoolInstance: true, hasPoolTemplate: true);
        return (hero, behaviour);
    }

    [Fact]
    public void Destroying_a_spawned_object_directly_reports_its_pool_and_path()
    {
        (SceneObject hero, _) = SpawnHero();
        EngineObject.Destroy(hero);
        _env.Step();

        // The path runs from the root down to the object. It ends in hero.Name, the instance's own
        // name, while objectName is the name given to InitObjectType.
        Assert.Contains("ERROR! An object from pool was delete directly , poolName = HeroPool , objectName = Hero , path in hierarchy =  / UI Root / DefaultObjParent / " + hero.Name,
            _env.Errors);
    }

    [Fact]
    public void Destroying_an_object_parked_in_another_pool_names_both_pools()
    {
        (SceneObject hero, _) = SpawnHero();
        // The parent is what reveals the wrong pool. The exact comparison also shows that this
        // report replaces the one about direct deletion.
        hero.Transform.SetParent(SpawnPools.Create("OtherPool").Transform);
        EngineObject.Destroy(hero);
        _env.Step();

        Assert.Equal(["pool error ! my pool should be HeroPool , but it's OtherPool"], _env.Errors);
    }

    [Fact]
    public void Destroying_an_object_inside_its_pool_or_while_quitting_reports_nothing()
    {
        (SceneObject parked, _) = SpawnHero();
        _pool.Despawn(parked);
        EngineObject.Destroy(parked);
        (SceneObject quitting, _) = SpawnHero();
        // The second hero is still under the UI parent, where a destroy is normally reported, so
        // the quit flag is what keeps it silent.
        RunningManager.IsQuit = true;
        EngineObject.Destroy(quitting);
        _env.Step();

        Assert.Empty(_env.Errors);
    }

    [Fact]
    public void The_pool_taking_the_object_back_runs_the_script_despawn_delegate_with_the_object()
    {
        (SceneObject hero, LuaBehaviour behaviour) = SpawnHero();
        _lua["lb"] = behaviour;
        // The script assigns a plain Lua function to the delegate member; Despawn must call it
        // with the object being taken back.
        _lua.DoString("lb.onDespawnDelegate = function(go) despawned = go.Name end");

        Assert.True(_pool.Despawn(hero));
        Assert.Equal(hero.Name, _lua["despawned"]);
    }

    [Fact]
    public void Scripts_reach_the_spawn_pools_by_name()
    {
        _lua["parent"] = _parent;
        _lua.DoString("""
            local pool = SpawnPools.Find("HeroPool")
            hero = pool:Spawn("Hero", parent)
            known = pool:HasTemplate("Hero")
            back = pool:Despawn(hero)
            """);

        Assert.Equal(true, _lua["known"]);
        Assert.Equal(true, _lua["back"]);
        Assert.False(_pool.IsSpawned((SceneObject)_lua["hero"]!));
    }

    [Fact]
    public void A_component_that_was_never_typed_reports_the_unexpected_kind()
    {
        // InitObjectType is never called here, so the report carries an empty pool name and object
        // name.
        var stray = new SceneObject("Stray").AddComponent<LuaBehaviour>();
        EngineObject.Destroy(stray);
        _env.Step();

        Assert.Contains("这里出现意外，没有bundle的LuaBehavior应该都是Object类型才对,poolName =  , objectName = ", _env.Errors);
    }
}
