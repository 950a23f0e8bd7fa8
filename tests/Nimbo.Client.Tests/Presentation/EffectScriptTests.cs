/*
 * Runs Lua chunks against a live effect manager to check that scripts can request effects, handle
 * the returned objects and read the manager's records. Each test puts the manager into the Lua
 * state as the global "effects", and the callbacks leave their findings in other globals. The
 * tests step frames until such a global is no longer nil and then compare the values from C#.
 */
using Nimbo.Engine;
using Nimbo.Lua;
using Tessarin;

namespace Nimbo.Client.Tests.Presentation;

[Collection("World")]
public sealed class EffectScriptTests
{
    [Fact]
    public void A_script_plays_an_effect_at_double_speed_and_hears_when_it_is_gone()
    {
        using var rig = new EffectRig();
        using var lua = new LuaState();
        lua["effects"] = rig.Effects;

        // The callback receives one table counted from 1: the effect, then the extra parameters,
        // so "a" and "b" are at 2 and 3 and join to "ab". The speed of 2 is not among them. The
        // delete function is given its own two arguments, which join to "xy".
        lua.DoString("""
            effects:LoadEffectwithSpeed("Spark", "BattlePool", "fx/battle", nil, function(args)
                made = args[1]
                extra = args[2] .. args[3]
                local ep = made:GetComponent(Tessarin.EffectParent)
                changed = ep.needSetDefault
                ep:SetEffectDeleteFunc(function(a, b) gone = a .. b end, "x", "y")
            end, 2, "a", "b")
            """, "@effects.lua");
        rig.Kit.StepUntil(() => lua["made"] is not null);
        // Spark ends two seconds after its spawn, so 2.1 seconds, or 105 frames of 0.02, carry it
        // past its end.
        rig.StepSeconds(2.1f);

        var made = Assert.IsType<SceneObject>(lua["made"]);
        Assert.Equal("ab", lua["extra"]);
        Assert.Equal(true, lua["changed"]);
        Assert.Equal("xy", lua["gone"]);
        Assert.True(EffectRig.IsParked(made));
        // The parked effect must be back at its template speed of 1, or the next user of the
        // pooled object would inherit the doubled speed.
        Assert.Equal(1f, made.GetComponent<ParticleSystem>()!.SimulationSpeed);
        Assert.Empty(rig.Kit.Errors);
    }

    [Fact]
    public void A_script_reaches_the_particle_systems_of_an_effect()
    {
        using var rig = new EffectRig();
        using var lua = new LuaState();
        lua["effects"] = rig.Effects;

        lua.DoString("""
            effects:LoadEffect("Spark", "BattlePool", "fx/battle", nil, function(args)
                local ps = args[1]:GetComponent(ParticleSystem)
                ps:Stop(true)
                ps:Clear(true)
                stopped = ps.IsStopped
                alive = ps:IsAlive(true)
                ps.SimulationSpeed = 3
            end)
            """, "@particles.lua");
        // The callback runs to its end within one step, so "alive" is set as well once "stopped"
        // is seen.
        rig.Kit.StepUntil(() => lua["stopped"] is not null);

        Assert.Equal(true, lua["stopped"]);
        Assert.Equal(false, lua["alive"]);
        Assert.Empty(rig.Kit.Errors);
    }

    [Fact]
    public void A_script_reads_the_records_of_extra_templates()
    {
        using var rig = new EffectRig();
        using var lua = new LuaState();
        lua["effects"] = rig.Effects;

        lua.DoString("""
            effects:LoadEffect("Burst", "BattlePool", "fx/battle", nil, function(args) made = args[1] end)
            """, "@assist.lua");
        rig.Kit.StepUntil(() => lua["made"] is not null);
        // The second chunk reuses the global "made", replacing the effect with the record's count,
        // which is 1 after a single Burst request.
        lua.DoString("""
            local record = effects.loadedAssist["Burst"]
            finished = record.loadProcess == Tessarin.TypeLoadProcess.Finished
            made = record.count
            """, "@assist2.lua");

        Assert.Equal(true, lua["finished"]);
        // Converting first makes the check independent of the numeric type in which Lua hands the
        // count back.
        Assert.Equal(1L, Convert.ToInt64(lua["made"], System.Globalization.CultureInfo.InvariantCulture));
        Assert.Empty(rig.Kit.Errors);
    }
}
