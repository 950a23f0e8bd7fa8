/*
 * Runs framework.lua in a fresh LuaState and passes only when the script's first result is 6.
 */
namespace Nimbo.Lua.Tests.Binding;

public sealed class FrameworkScriptTests
{
    [Fact]
    public void FrameworkClassesAreReachableFromScripts()
    {
        using var lua = new LuaState();
        string code = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Scripts", "framework.lua"));
        Assert.Equal(6.0, lua.DoString(code, "@framework.lua")[0]);
    }
}
