/*
 * Tests EventManager, which fires named events to Lua handlers, and GlobalCallbackForLua, through
 * which C# asks scripts for values. The constructor defines a Lua factory whose handlers note
 * their name and can remove other handlers while an event is firing. Both classes keep static
 * state that outlives a Lua state, so several tests reset the host and check that functions of the
 * closed state are no longer called. Results are read from the Lua calls table and the log.
 */
using Nimbo.Lua;
using Tessarin;

namespace Nimbo.Client.Tests.Host.Scripting;

[Collection("World")]
public sealed class ScriptEventsTests : IDisposable
{
    private readonly ScriptHostEnvironment _env = new();
    private readonly LuaManager _host;

    public ScriptEventsTests()
    {
        _host = _env.AddHost();
        // A handler notes "A:1" when the event data has n = 1, and plain "A" without data. Names
        // to remove are looked up in _G at the time of the call, so a handler can name itself or
        // one defined after it.
        _host.lua!.DoString("""
            calls = {}
            function handler(name, removes)
                return function(data)
                    calls[#calls + 1] = name .. (data and (":" .. data.n) or "")
                    for _, r in ipairs(removes or {}) do EventManager.RemoveCallback("E", _G[r]) end
                end
            end
            """);
    }

    public void Dispose() => _env.Dispose();

    /// <summary>
    /// Looked up on each use because a reset gives the host a new state; a stored copy would point
    /// at the closed one.
    /// </summary>
    private LuaState Lua => _host.lua!;

    private string Calls => string.Join(" ", ((LuaTable)Lua["calls"]!).ToArray());

    /// <summary>
    /// Handlers run newest first, so registering A, B, C gives C B A. A removal during a firing
    /// does not change that firing: even when C removes A and B before their turn, both still run.
    /// </summary>
    [Theory]
    [InlineData("B", "A", "C B A")]
    [InlineData("B", "A,B", "C B A")]
    [InlineData("C", "A,B", "C B A")]
    [InlineData("C", "C", "C B A")]
    [InlineData("A", "A,B,C", "C B A")]
    public void Handlers_removing_others_during_a_firing_neither_repeat_nor_skip_a_call(string remover, string removed, string expected)
    {
        // Turns "A,B" into the Lua table {'A','B'}.
        string removes = "{" + string.Join(",", removed.Split(',').Select(r => "'" + r + "'")) + "}";
        foreach (string name in new[] { "A", "B", "C" })
            Lua.DoString($"{name} = handler('{name}', {(name == remover ? removes : "nil")}) EventManager.RegisterEvent('E', {name})");

        Lua.DoString("EventManager.OnEvent('E', { n = 1 })");
        // Adds the data suffix to each name: "C B A" becomes "C:1 B:1 A:1".
        Assert.Equal(expected.Replace(" ", ":1 ", StringComparison.Ordinal) + ":1", Calls);
        Assert.Empty(_env.Errors);
    }

    [Fact]
    public void A_lone_handler_removing_itself_runs_once_and_the_event_is_forgotten()
    {
        // The first firing runs Solo, which removes itself; with its last handler gone the event's
        // entry goes too. The second firing then finds nothing and logs the single warning.
        Lua.DoString("Solo = handler('Solo', { 'Solo' }) EventManager.RegisterEvent('E', Solo) EventManager.OnEvent('E') EventManager.OnEvent('E')");

        Assert.Equal("Solo", Calls);
        Assert.False(EventManager.events.ContainsKey("E"));
        Assert.Single(_env.Log.Lines, l => l == "Warning: E没有注册，该事件触发失败");
    }

    [Fact]
    public void After_Close_OnEvent_does_nothing_and_logs_nothing()
    {
        // Firing an unknown event normally logs a warning, so the second call shows that the
        // closed check comes before the lookup.
        Lua.DoString("A = handler('A') EventManager.RegisterEvent('E', A) EventManager.Close() EventManager.OnEvent('E') EventManager.OnEvent('Unknown', {})");

        Assert.Equal("", Calls);
        Assert.DoesNotContain(_env.Log.OwnThreadLines, l => l.Contains("事件") || l.Contains("Event ") || l.Contains("没有注册"));
        // Init opens the manager again with an empty table, so handlers registered before Close do
        // not return.
        EventManager.Init();
        Assert.False(EventManager.isClosed);
        Assert.Empty(EventManager.events);
    }

    [Fact]
    public void Registering_the_same_function_twice_is_refused_with_its_text()
    {
        Lua.DoString("A = handler('A') EventManager.RegisterEvent('E', A) EventManager.RegisterEvent('E', A) EventManager.OnEvent('E')");

        Assert.Equal("A", Calls);
        string text = (string)Lua.DoString("return tostring(A)")[0]!;
        // The second registration is refused with an error that quotes the event and the function
        // as Lua's tostring prints it. The first stays, so one firing gives one call.
        Assert.Equal(["事件重复加载函数，事件：E, 函数：" + text], _env.Errors);
    }

    [Fact]
    public void Handlers_of_a_closed_state_are_never_called_and_the_new_state_registers_afresh()
    {
        Lua.DoString("A = handler('A') EventManager.RegisterEvent('E', A)");
        _host.ReSet();
        // Fires into the new state while the handler belonged to the old one. It must be skipped
        // without a log line, and its entry must be gone before the same event name is used again.
        EventManager.OnEvent("E");

        Assert.DoesNotContain(_env.Log.Lines, l => l.Contains("released script", StringComparison.Ordinal));
        Assert.False(EventManager.events.ContainsKey("E"));
        Lua.DoString("seen = 0 EventManager.RegisterEvent('E', function() seen = seen + 1 end) EventManager.OnEvent('E')");
        Assert.Equal(1.0, Lua["seen"]);
    }

    [Fact]
    public void Global_callbacks_answer_from_the_scripts_and_fall_back_once_their_state_is_closed()
    {
        Lua.DoString("""
            GlobalCallbackForLua.getLocalizedText = function(id) return "text " .. id end
            GlobalCallbackForLua.getGameServerId = function() return 42 end
            """);
        Assert.Equal("text 7", GlobalCallbackForLua.GetLocalizedTextFromLua(7));
        Assert.Equal(42, GlobalCallbackForLua.GetGameServerIdFromLua());

        _host.ReSet();
        Assert.Equal("UILocalizeExt Error", GlobalCallbackForLua.GetLocalizedTextFromLua(7));
        Assert.Equal(-1, GlobalCallbackForLua.GetGameServerIdFromLua());
        // One error that belongs to neither fallback is logged ahead of them, so it is skipped.
        Assert.Equal(["error at UILocalizeExt, the func is null : GetTextFromId", "Function GetGameServerId() Is Null !!!"], _env.Errors.Skip(1));
    }

    /// <summary>
    /// Each row holds the call, the value returned when no script function is set, and the logged
    /// error. Text lookups fall back to a marker text, the pay address to an empty one, and numbers
    /// to -1. The lookup by language is the one that logs nothing.
    /// </summary>
    public static TheoryData<Func<object>, object, string?> Fallbacks => new()
    {
        { () => GlobalCallbackForLua.GetLocalizedTextFromLua(1), "UILocalizeExt Error", "error at UILocalizeExt, the func is null : GetTextFromId" },
        { () => GlobalCallbackForLua.GetLocalizedTextByLanguage(1, LanguageTool.LanguageEnum.JP), "UILocalizeExt Error", null },
        { () => GlobalCallbackForLua.GetLabelFontSizeCallback(1), -1, "Function GetLabelFontSizeCallback() Is Null !!!" },
        { () => GlobalCallbackForLua.GetLabelFontSpacingXCallback(1), -1, "Function GetLabelFontSpacingXCallback() Is Null !!!" },
        { () => GlobalCallbackForLua.GetGameServerIdFromLua(), -1, "Function GetGameServerId() Is Null !!!" },
        { () => GlobalCallbackForLua.GetPayNotifyUrlFromLua(), "", "Function GetPayNotifyUrlFromLua() Is Null !!!" },
    };

    [Theory]
    [MemberData(nameof(Fallbacks))]
    public void Unset_global_callbacks_give_their_fallbacks(Func<object> ask, object fallback, string? error)
    {
        Assert.Equal(fallback, ask());
        Assert.Equal(error is null ? [] : [error], _env.Errors);
    }

    [Fact]
    public void The_language_callback_receives_the_language_id()
    {
        // The enum value reaches Lua as its number, so JP appears as 4 in "3/4".
        Lua.DoString("GlobalCallbackForLua.OnGetLocalizedByLanguage = function(id, lang) return id .. '/' .. lang end");
        Assert.Equal("3/4", GlobalCallbackForLua.GetLocalizedTextByLanguage(3, LanguageTool.LanguageEnum.JP));
    }
}
