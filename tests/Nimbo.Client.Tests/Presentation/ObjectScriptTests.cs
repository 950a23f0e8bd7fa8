/*
 * Drives the object manager from Lua: a script function serves as the callback, gets its arguments
 * as one array starting at index 1, and the script gives the object back by name.
 */
using Nimbo.Engine;
using Nimbo.Lua;
using Tessarin;

namespace Nimbo.Client.Tests.Presentation;

[Collection("World")]
public sealed class ObjectScriptTests
{
    [Fact]
    public void A_script_asks_for_an_object_with_parameters_and_gives_it_back()
    {
        using var rig = new ObjectRig();
        using var lua = new LuaState();
        lua["objects"] = rig.Objects;

        lua.DoString("""
            objects:CreateObject("Hero", function(args)
                made = args[1]
                extra = args[2] .. args[3]
                count = #args

            end, "a", "b")
            """, "@objects.lua");
        // The callback runs during a step, and the global it sets shows that it has.
        rig.Kit.StepUntil(() => lua["made"] is not null);
        lua.DoString("""
            parentName = objects.Parent.Name
            objects:DespawnPrefab(made, "Hero")
            """, "@objects.lua");

        var made = Assert.IsType<SceneObject>(lua["made"]);
        Assert.Equal("Hero_1", made.Name);
        Assert.Equal("ab", lua["extra"]);
        // The object and two parameters make three; converting first keeps the check free of the
        // number type Lua returns.
        Assert.Equal(3L, Convert.ToInt64(lua["count"], System.Globalization.CultureInfo.InvariantCulture));
        Assert.Equal("DefaultObjParent", lua["parentName"]);
        // It was the only Hero, so giving it back released the request.
        Assert.False(rig.Objects.loadedObject.ContainsKey("Hero"));
        Assert.Empty(rig.Kit.Errors);
    }
}
