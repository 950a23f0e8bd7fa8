/*
 * Starts the script host on bundles built from Lua source and checks when the script's Main and
 * its per-frame beats run. Both tests build the bundle, add the host, run the start routine and
 * then step the world frame by frame. Script prints reach the captured log as "Info: " lines, so
 * counting those lines tells how often a piece of Lua ran.
 */
using Nimbo.Engine;
using Tessarin;

namespace Nimbo.Client.Tests.Host.Scripting;

[Collection("World")]
public sealed class ScriptHostStartTests : IDisposable
{
    private readonly ScriptHostEnvironment _env = new();

    public void Dispose() => _env.Dispose();

    private const string BeatingMain = """
        print("main.lua ran")
        function Main()
            print("Main ran")
            UpdateBeat:Add(function() print("update beat") end)
            LateUpdateBeat:Add(function() print("late beat") end)
        end
        """;

    [Fact]
    public void InitStart_runs_Main_from_the_bundles_and_the_beats_start_with_the_next_frame()
    {
        _env.BuildPackaged(("Main.lua", BeatingMain));
        LuaManager host = _env.AddHost();

        // Posting makes the start run inside the stepped frame, not before it. The zero counts
        // below then show that a loop made during a frame first beats in the following one.
        _env.World.Post(() => ScriptHostEnvironment.Start(host));
        _env.Step();
        Assert.Equal(1, _env.Count("Info: main.lua ran"));
        Assert.Equal(1, _env.Count("Info: Main ran"));
        Assert.NotNull(host.loop);
        Assert.Equal(0, _env.Count("Info: update beat"));
        Assert.Equal(0, _env.Count("Info: late beat"));

        _env.Step(2);
        Assert.Equal(2, _env.Count("Info: update beat"));
        Assert.Equal(2, _env.Count("Info: late beat"));
        Assert.Empty(_env.Errors);
    }

    [Fact]
    public void ReSet_then_InitStart_runs_Main_again_in_a_fresh_state_and_the_old_beats_are_gone()
    {
        _env.BuildPackaged(("Main.lua", BeatingMain));
        LuaManager host = _env.AddHost();
        ScriptHostEnvironment.Start(host);
        // A global set in the first Lua state; reading it as null after ReSet proves the state was
        // replaced.
        host.lua!.DoString("leftover = 'old state'");
        _env.Step();
        Assert.Equal(1, _env.Count("Info: update beat"));

        host.ReSet();
        // A frame without a start in between: the count stays at 1, so the old loop no longer
        // beats.
        _env.Step();
        Assert.Equal(1, _env.Count("Info: update beat"));
        Assert.Null(host.lua!["leftover"]);

        ScriptHostEnvironment.Start(host);
        _env.Step(3);
        Assert.Equal(2, _env.Count("Info: main.lua ran"));
        Assert.Equal(2, _env.Count("Info: Main ran"));
        // One beat from the first run plus three after the restart. This start is called between
        // frames, so the first of the three steps already beats.
        Assert.Equal(1 + 3, _env.Count("Info: update beat"));
        Assert.Single(host.SceneObject.GetComponents<Nimbo.Lua.LuaLooper>());
        Assert.Empty(_env.Errors);
    }
}
