/*
 * Checks names against a fresh LuaState through lua.Context.Resolves. Listed parses
 * ScriptNames.txt into paths with their member names, and the main test looks each of them up,
 * collecting the misses so that one run reports them together. The two theories cover the other
 * side: names that must not be globals, and nested delegate types that share a name yet must stay
 * distinct.
 */
namespace Nimbo.Lua.Tests.Names;

/// <summary>
/// Every class and member name the game's scripts use (listed in ScriptNames.txt) resolves from Lua in
/// its module, with the bindings of every program assembly registered.
/// </summary>
public sealed class ScriptNamesTests
{
    /// <summary>
    /// A line such as "Path: A B" yields Path with A and B; without a colon the member list is
    /// empty. Blank lines and lines starting with # are skipped. The list is read from the test's
    /// output directory, so it must be copied there.
    /// </summary>
    private static IEnumerable<(string Path, string[] Members)> Listed()
    {
        foreach (string raw in File.ReadLines(Path.Combine(AppContext.BaseDirectory, "Names", "ScriptNames.txt")))
        {
            string line = raw.Trim();
            if (line.Length == 0 || line.StartsWith('#')) continue;
            int colon = line.IndexOf(':');
            string path = (colon < 0 ? line : line[..colon]).Trim();
            string[] members = colon < 0 ? [] : line[(colon + 1)..].Split(' ', StringSplitOptions.RemoveEmptyEntries);
            yield return (path, members);
        }
    }

    [Fact]
    public void Every_listed_name_resolves_from_Lua_in_its_module()
    {
        using var lua = new LuaState();
        var missing = new List<string>();
        int names = 0;
        foreach ((string path, string[] members) in Listed())
        {
            names++;
            if (!lua.Context.Resolves(path, null))
            {
                // Without its class no member can be reached, so the members are counted as
                // missing without a lookup. A missing class with three members adds four to both
                // totals.
                missing.Add(path);
                names += members.Length;
                missing.AddRange(members.Select(m => path + "." + m));
                continue;
            }
            foreach (string member in members)
            {
                names++;
                if (!lua.Context.Resolves(path, member)) missing.Add(path + "." + member);
            }
        }

        Assert.True(missing.Count == 0, $"{missing.Count} of {names} names do not resolve:\n" + string.Join("\n", missing));
        // An empty or truncated list would pass the check above with little or nothing looked up;
        // this lower bound catches that.
        Assert.True(names > 900, $"only {names} names listed");
    }

    /// <summary>
    /// A null member asks about the path alone. The delegate names here are bare, without the class
    /// they are nested in.
    /// </summary>
    [Theory]
    [InlineData("LanguageTool")]
    [InlineData("Tessarin.LanguageTool")]
    [InlineData("Protocal")]
    [InlineData("Tessarin.Protocal")]
    [InlineData("ConnectStopType")]
    [InlineData("Tessarin.ConnectStopType")]
    [InlineData("LocalizeLanguage")]
    [InlineData("Tessarin.LocalizeLanguage")]
    [InlineData("GameTrack")]
    [InlineData("OnInitializeItem")]
    [InlineData("OnFinished")]
    [InlineData("OnReposition")]
    [InlineData("OnStopMove")]
    [InlineData("VoidDelegate")]
    public void Unregistered_classes_and_bare_nested_types_are_not_globals(string path)
    {
        using var lua = new LuaState();
        Assert.False(lua.Context.Resolves(path, null), path + " resolves");
    }

    [Theory]
    [InlineData("UIMultiGrid", "UIMultiCameraGrid", "OnInitializeItem")]
    [InlineData("SpringPanel", "SpringPosition", "OnFinished")]
    [InlineData("UIGrid", "UITable", "OnReposition")]
    public void Nested_delegate_types_of_one_name_are_distinct_makers(string first, string second, string nested)
    {
        using var lua = new LuaState();
        // Comparing New as well as the types shows that each class has its own maker, not one
        // shared function behind two tables. The made delegate appears to Lua as userdata.
        object?[] r = lua.DoString($"""
            local a, b = {first}.{nested}, {second}.{nested}
            return a ~= nil and b ~= nil and a ~= b, a.New ~= b.New, type(b.New(function() end))
            """);
        Assert.Equal(new object?[] { true, true, "userdata" }, r);
    }
}
