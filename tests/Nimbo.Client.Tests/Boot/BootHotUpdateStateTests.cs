/*
 * Boots the game against a server that whitelists the device, checks that the updater's state and
 * GameManager's static variables show the same values, then reloads the scene and starts a fresh
 * process in the same rig. The reload must keep the updater, while the new process must get
 * another state object.
 */
using Nimbo.Engine;
using Tessarin;

namespace Nimbo.Client.Tests.Boot;

/// <summary>The hot update's state belongs to the boot manager's updater; the scripts' variables read it.</summary>
[Collection("World")]
public sealed class BootHotUpdateStateTests : IDisposable
{
    private readonly PublishedContent _content = PublishedContent.Create(bundles: 1, changedBundles: 1);

    public void Dispose() => _content.Dispose();

    [Fact]
    public void The_scripts_variables_are_the_boot_managers_update_state_and_a_restart_keeps_it()
    {
        // BootRig answers getDeviceId with dev-1, and this entry is what makes IsWhiteUser true.
        _content.WriteServer("whiteList.txt", """{ "whiteList": { "a": "dev-1" } }""");
        using var rig = new BootRig(_content, hotUpdate: true);
        rig.RunUntil(() => rig.View?.WarningText is not null);
        HotUpdater updater = rig.Game!.Updater!;
        HotUpdateState state = updater.State;

        Assert.Equal(rig.Server.BaseUrl + "A/StreamingAssets/", state.ServerUrl);
        Assert.Equal(state.ServerUrl, GameManager.serverUrl);
        Assert.True(state.IsWhiteUser);
        Assert.Equal(PublishedContent.PackageVersion, state.PackageVersion);
        GameManager.updateSpeedString = "7 kb/s";
        Assert.Equal("7 kb/s", state.SpeedText);

        SceneManager.LoadScene("main");
        rig.Step(2);
        Assert.Same(updater, rig.Game!.Updater);
        Assert.True(updater.State.IsWhiteUser);

        // Another process (a fresh boot manager) starts from a state of its own.
        rig.StartProcess();
        // Stops at the first frame that has an updater; the server still lists dev-1, so running
        // on could set the flag again.
        rig.RunUntil(() => rig.Game?.Updater is not null);
        Assert.NotSame(state, rig.Game!.Updater!.State);
        Assert.False(rig.Game.Updater.State.IsWhiteUser);
    }
}
