/*
 * Tests how LuaBehaviour connects scene object events to Lua functions, and when it releases those
 * functions. The constructor starts a script host, loads a small Lua recorder and attaches the
 * behaviour under test to an object called Panel. A typical test registers a recording function,
 * sends the listener's message to the object, and compares the lines gathered in the Lua table
 * "calls". Functions are also checked through IsAlive, since replacing a registration, removing a
 * click or destroying the behaviour must free them. The remaining tests cover panel start-up, pool
 * marking and event delegates.
 */
using System.Reflection;
using Nimbo.Engine;
using Nimbo.Lua;
using Nimbo.Toolkit;
using Tessarin;

namespace Nimbo.Client.Tests.Host.Scripting;

/// <summary>
/// Shares the collection name of the other world-based tests so that they do not run in parallel.
/// xUnit creates a new instance of the class for each test, so each starts with its own host and an
/// empty call list.
/// </summary>
[Collection("World")]
public sealed class LuaBehaviourTests : IDisposable
{
    /// <summary>
    /// Each call becomes one line with its arguments joined by spaces. A table with a z field is
    /// written as "x,y,z", a userdata by its Name and anything else through tostring. Thus
    /// recorder('second') called with the object Button records "second Button". Using select('#')
    /// counts nil arguments too, so an unexpected extra argument shows up in the line.
    /// </summary>
    private const string Recorder = """
        calls = {}
        function record(...)
            local t = {}
            for i = 1, select('#', ...) do
                local v = select(i, ...)
                if type(v) == 'table' and v.z then t[#t + 1] = v.x .. ',' .. v.y .. ',' .. v.z
                elseif type(v) == 'userdata' then t[#t + 1] = v.Name
                else t[#t + 1] = tostring(v) end
            end
            calls[#calls + 1] = table.concat(t, ' ')
        end
        function recorder(tag) return function(...) record(tag, ...) end end
        """;

    private readonly ScriptHostEnvironment _env = new();
    private readonly LuaManager _host;
    private readonly LuaState _lua;
    private readonly LuaBehaviour _behaviour;

    public LuaBehaviourTests()
    {
        _host = _env.AddHost();
        _lua = _host.lua!;
        _lua.DoString(Recorder);
        _behaviour = new SceneObject("Panel").AddComponent<LuaBehaviour>();
        // Lets Lua snippets call the same behaviour that the C# side holds.
        _lua["lb"] = _behaviour;
    }

    public void Dispose() => _env.Dispose();

    /// <summary>
    /// Reads the Lua table afresh on each use, so it reflects calls made since the last look.
    /// </summary>
    private string[] Calls => ((LuaTable)_lua["calls"]!).ToArray().Cast<string>().ToArray();

    /// <summary>
    /// Passes the tag as the chunk's vararg and returns the closure that the chunk hands back, so
    /// each call yields a separate function whose release can be tracked.
    /// </summary>
    private LuaFunction Recording(string tag) => (LuaFunction)_lua.DoString("return recorder(...)", "=test", tag)[0]!;

    /// <summary>
    /// Finds the filled callback fields by reflection, so an assertion on the result also catches a
    /// registration that fills a wrong or additional slot.
    /// </summary>
    private static string[] SetSlots(UIEventListener listener) => typeof(UIEventListener)
        .GetFields(BindingFlags.Public | BindingFlags.Instance)
        .Where(f => typeof(Delegate).IsAssignableFrom(f.FieldType) && f.GetValue(listener) is not null)
        .Select(f => f.Name).ToArray();

    /// <summary>
    /// The columns are the method to call, the listener field it must fill, the message that fires
    /// it, the kind of argument to send and the line expected in "calls". Object arguments are
    /// recorded by name, hence "LB Card".
    /// </summary>
    public static TheoryData<string, string, string, string, string> Registrations => new()
    {
        { "AddClick", "onClick", "OnClick", "", "LB" },
        { "AddDrag", "onDrag", "OnDrag", "vector", "LB 3,4,7" },
        { "AddDrop", "onDrop", "OnDrop", "object", "LB Card" },
        { "AddOnDragStart", "onDragStart", "OnDragStart", "", "LB" },
        { "AddOnDragEnd", "onDragEnd", "OnDragEnd", "", "LB" },
        { "AddOnDragEndSurface", "onDragEndSurface", "OnDragEndSurface", "object", "LB Card" },
        { "AddOnPress", "onPress", "OnPress", "bool", "LB true" },
        { "AddOnLongPress", "onLongPress", "OnLongPress", "", "LB" },
        { "AddOnDragOver", "onDragOver", "OnDragOver", "", "LB" },
        { "AddOnDragOut", "onDragOut", "OnDragOut", "", "LB" },
    };

    [Theory]
    [MemberData(nameof(Registrations))]
    public void Each_registration_sets_exactly_its_listener_slot_and_calls_the_function_with_its_arguments(
        string method, string slot, string message, string value, string expected)
    {
        var go = new SceneObject("LB");
        // The drag message carries only (3, 4). The depth of 7 comes from the object's own
        // position, which is how the drag row arrives at "3,4,7".
        go.Transform.LocalPosition = new Vector3(0, 0, 7);
        _lua["go"] = go;

        // Registers from Lua, so the binding and the conversion of its arguments are exercised
        // along with the method.
        _lua.DoString($"lb:{method}(go, function(...) record(...) end)");
        Assert.Equal([slot], SetSlots(go.GetComponent<UIEventListener>()!));

        object? argument = value switch
        {
            "vector" => new Vector2(3, 4),
            "object" => new SceneObject("Card"),
            "bool" => true,
            _ => null,
        };
        go.SendMessage(message, argument);
        Assert.Equal([expected], Calls);
    }

    [Fact]
    public void A_second_click_function_replaces_the_first_which_is_released_unless_it_is_the_same()
    {
        var go = new SceneObject("Button");
        LuaFunction first = Recording("first");
        LuaFunction second = Recording("second");
        _behaviour.AddClick(go, first);
        _behaviour.AddClick(go, second);
        go.SendMessage("OnClick");

        Assert.Equal(["second Button"], Calls);
        Assert.False(first.IsAlive);
        // Adding the function that is already registered must not release it as the replaced one,
        // or the next click would call a dead function.
        _behaviour.AddClick(go, second);
        Assert.True(second.IsAlive);
        go.SendMessage("OnClick");
        Assert.Equal(["second Button", "second Button"], Calls);
    }

    /// <summary>
    /// The two objects differ only in identity, so functions filed by object name would collide
    /// here: the second would replace the first, and removing one would silence both.
    /// </summary>
    [Fact]
    public void Objects_sharing_a_name_keep_their_own_functions_and_RemoveClick_releases_only_its_own()
    {
        var a = new SceneObject("Item");
        var b = new SceneObject("Item");
        LuaFunction fa = Recording("a");
        LuaFunction fb = Recording("b");
        _behaviour.AddClick(a, fa);
        _behaviour.AddClick(b, fb);

        _behaviour.RemoveClick(a);
        Assert.False(fa.IsAlive);
        Assert.True(fb.IsAlive);
        a.SendMessage("OnClick");
        b.SendMessage("OnClick");
        Assert.Equal(["b Item"], Calls);
    }

    [Fact]
    public void A_removed_function_is_never_called_though_the_listener_keeps_its_callback()
    {
        var go = new SceneObject("Card");
        _behaviour.AddOnPress(go, Recording("press"));
        _behaviour.AddDrop(go, Recording("drop"));
        _behaviour.RemovePress(go);
        _behaviour.RemoveDrop(go);

        UIEventListener listener = go.GetComponent<UIEventListener>()!;
        // The listener still holds its delegate after removal, so silence has to come from the
        // callback finding no function to call.
        Assert.NotNull(listener.onPress);
        go.SendMessage("OnPress", true);
        go.SendMessage("OnDrop", new SceneObject("Other"));
        Assert.Empty(Calls);
        // The log check complements the empty call list: the callback must stop before it tries a
        // function that has been released.
        Assert.DoesNotContain(_env.Log.Lines, l => l.Contains("released script", StringComparison.Ordinal));
    }

    [Fact]
    public void RemoveOnLongPress_leaves_the_long_press_callback_working()
    {
        var go = new SceneObject("Card");
        _behaviour.AddOnLongPress(go, Recording("long"));
        _behaviour.RemoveOnLongPress(go);
        go.SendMessage("OnLongPress");
        Assert.Equal(["long Card"], Calls);
    }

    [Fact]
    public void A_missing_object_or_function_registers_nothing()
    {
        LuaFunction f = Recording("drop");
        _behaviour.AddDrop(null, f);
        var go = new SceneObject("Card");
        _behaviour.AddDrop(go, null);
        _lua["go"] = go;
        // Repeats the check from Lua, where nil arrives as a null object; the snippet has to
        // finish without raising an error.
        _lua.DoString("lb:AddDrop(nil, function() end) lb:RemoveClick(nil)");

        // Neither a missing object nor a missing function may leave traces: no listener component
        // on the object and no entry in the callback table.
        Assert.Null(go.GetComponent<UIEventListener>());
        Assert.Empty(_behaviour.OnDropCallBack);
    }

    [Fact]
    public void Destroying_the_component_releases_every_kept_function()
    {
        var go = new SceneObject("Card");
        LuaFunction click = Recording("click");
        LuaFunction drag = Recording("drag");
        _behaviour.AddClick(go, click);
        _behaviour.AddDrag(go, drag);
        _behaviour.InitObjectType("Card", hasPoolInstance: false, hasPoolTemplate: false);

        EngineObject.Destroy(_behaviour);
        _env.Step();
        Assert.False(click.IsAlive);
        Assert.False(drag.IsAlive);
        // The clicked object outlives the behaviour, so its listener can still be triggered and
        // must do nothing.
        go.SendMessage("OnClick");
        Assert.Empty(Calls);
    }

    /// <summary>
    /// Runs the release rules for each registration method: a second function frees the first, and
    /// destroying the behaviour frees the second while the target object lives on.
    /// </summary>
    [Theory]
    [MemberData(nameof(Registrations))]
    public void Destroying_the_component_releases_the_function_of_every_registration_on_a_surviving_object(
        string method, string slot, string message, string value, string expected)
    {
        // Slot and expected text come with the shared rows but play no part here; the discards
        // mark them as unused on purpose.
        _ = slot;
        _ = expected;
        var go = new SceneObject("LB");
        LuaFunction replaced = Recording("replaced");
        LuaFunction kept = Recording("kept");
        // The method name is data, so it is looked up by reflection. A name without a match makes
        // the following Invoke fail.
        MethodInfo register = typeof(LuaBehaviour).GetMethod(method)!;
        register.Invoke(_behaviour, [go, replaced]);
        register.Invoke(_behaviour, [go, kept]);
        Assert.False(replaced.IsAlive);
        Assert.True(kept.IsAlive);
        _behaviour.InitObjectType("Card", hasPoolInstance: false, hasPoolTemplate: false);

        EngineObject.Destroy(_behaviour);
        _env.Step();

        Assert.False(kept.IsAlive);
        object? argument = value switch
        {
            "vector" => new Vector2(3, 4),
            "object" => new SceneObject("Card"),
            "bool" => true,
            _ => null,
        };
        go.SendMessage(message, argument);
        Assert.Empty(Calls);
    }

    /// <summary>
    /// The object carries the same name as the global Lua table, which is how its Awake is found.
    /// The function receives the panel's own object, as the recorded name shows.
    /// </summary>
    [Fact]
    public void A_panel_calls_the_Awake_of_its_module_with_its_object()
    {
        _lua.DoString("LoginPanel = {} function LoginPanel.Awake(go) awakened = go.Name end");
        var panel = new SceneObject("LoginPanel").AddComponent<LuaBehaviour>();
        panel.OnInit(null, true);

        Assert.Equal("LoginPanel", _lua["awakened"]);
        Assert.True(panel.isPanel);
    }

    /// <summary>
    /// A pool instance gets the pool name "HeroPool", built from "Hero". With only a template the
    /// type is the same, but the pool name stays empty and an error is logged. With neither, the
    /// object is marked as having no pool and no error appears.
    /// </summary>
    [Theory]
    [InlineData(true, true, LuaBehaviourType.ObjectBehaviour, "HeroPool", false)]
    [InlineData(false, true, LuaBehaviourType.ObjectBehaviour, "", true)]
    [InlineData(false, false, LuaBehaviourType.ObjectWithoutPool, "", false)]
    public void InitObjectType_marks_the_object_by_its_request(bool poolInstance, bool poolTemplate, LuaBehaviourType type, string pool, bool error)
    {
        _behaviour.InitObjectType("Hero", poolInstance, poolTemplate);
        Assert.Equal((type, pool, "Hero"), (_behaviour.myType, _behaviour.poolName, _behaviour.objectName));
        Assert.Equal(error, _env.Errors.Contains("这不是从对象池创建的数据"));
    }

    [Fact]
    public void AddEventDelegate_adds_a_callback_calling_the_function_without_arguments()
    {
        var list = new List<EventDelegate>();
        _behaviour.AddEventDelegate(list, Recording("tween"));
        EventDelegate.Execute(list);
        // The recorder would append any argument after the tag, so the bare "tween" proves that
        // none was passed.
        Assert.Equal(["tween"], Calls);
    }
}
