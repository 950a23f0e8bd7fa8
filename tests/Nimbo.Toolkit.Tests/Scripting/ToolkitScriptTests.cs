/*
 * Checks that Lua scripts can reach toolkit classes as globals and can read and write the members
 * of a widget handed to them.
 */
using Nimbo.Engine;
using Nimbo.Lua;

namespace Nimbo.Toolkit.Tests.Scripting;

[Collection("World")]
public sealed class ToolkitScriptTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test and disposes it afterwards, so no scene objects
    /// carry over.
    /// </summary>
    private readonly World _world = new();

    public void Dispose() => _world.Dispose();

    [Fact]
    public void ToolkitClassesAreReachableFromScripts()
    {
        using var lua = new LuaState();
        object?[] results = lua.DoString("""
            return UILabel ~= nil, UIScrollView ~= nil, UIEventListener ~= nil, UITweener ~= nil, UIPanel ~= nil
            """);
        Assert.All(results, r => Assert.Equal(true, r));
    }

    [Fact]
    public void ScriptsReadAndWriteWidgetMembers()
    {
        var panel = new SceneObject("panel").AddComponent<UIPanel>();
        var label = new SceneObject("label").AddComponent<UILabel>();
        label.Transform.SetParent(panel.Transform, false);
        using var lua = new LuaState();
        // The label passed after the chunk name arrives in the script as the vararg. Text must
        // come back with its markup intact, both in Lua and in C#.
        object?[] results = lua.DoString("""
            local label = ...
            label.Text = "[ff0000]hi[-]"
            return label.Text
            """, "=widgets", label);
        Assert.Equal("[ff0000]hi[-]", results[0]);
        Assert.Equal("[ff0000]hi[-]", label.Text);
    }
}
