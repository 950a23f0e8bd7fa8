using Nimbo.Engine;
using Nimbo.Lua;
using Tessarin;

namespace Nimbo.Client.Tests.Boot;

/// <summary>The boot and its restart with the real script host instead of the recording one.</summary>
[Collection("World")]
public sealed class RealScriptRestartTests : IDisposable
{
    private readonly PublishedContent _content = PublishedContent.Create(bundles: 1, changedBundles: 0, addContent: c =>
    {
        c.Write("lua/Main.lua", "mains = (mains or 0) + 1\nfunction Main() end\n");
        c.Write("lua/Game/Game.lua", "Game = {}\nfunction Game.OnInitOK(m) handedOver = (handedOver or 0) + 1 end\n");
    });

    public void Dispose()
    {
        _content.Dispose();
    }

    private static LuaManager? Host => AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua);

    /// <summary>
    /// Gives 0 while the host, its state or the global is missing, so it can be polled during the
    /// restart.
    /// </summary>
    private static double Global(string name) => Host?.lua?[name] is double d ? d : 0;

    [Fact]
    public void Loading_main_again_renews_the_script_state_and_hands_over_once_more()
    {
        using var rig = new BootRig(_content, withWorld: false);
        rig.ScriptHostType = typeof(LuaManager);
        rig.StartProcess();
        rig.RunUntil(() => Global("handedOver") >= 1);
        LuaState first = Host!.lua!;
        Assert.Equal(1, Global("mains"));

        SceneManager.LoadScene("main");
        rig.Step(2);
        rig.RunUntil(() => Host?.lua is { } state && state != first && Global("handedOver") >= 1);

        Assert.Equal(1, Global("mains"));
        Assert.Equal(1, Global("handedOver"));
        Assert.Null(SceneObject.Find("Main"));
    }
}
