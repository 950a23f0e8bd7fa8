/*
 * Drives RunningManager through pause, resume and quit on a test world and checks its static flags
 * and the order of its hooks. Setup points the two static keep-alive hooks at one list, and some
 * tests let the script actions write to that list too, so a single comparison covers the order of
 * both. A test opens its environment before calling Setup and then acts through env.World. Flags
 * and hooks are static, so the shared xUnit collection matters: classes in it do not run in
 * parallel.
 */
using Nimbo.Engine;
using Tessarin;

namespace Nimbo.Client.Tests.Host;

[Collection("World")]
public sealed class RunningManagerTests
{
    private static (RunningManager Manager, List<string> Trace) Setup()
    {
        var trace = new List<string>();
        RunningManager.KeepAliveStart = () => trace.Add("keep-alive start");
        RunningManager.KeepAliveStop = () => trace.Add("keep-alive stop");
        var manager = new SceneObject(Facade.GameManagerObjectName).AddComponent<RunningManager>();
        return (manager, trace);
    }

    [Fact]
    public void Pausing_without_a_background_action_only_sets_the_flag()
    {
        using var env = new ClientTestEnvironment();
        var (_, trace) = Setup();

        env.World!.SetPaused(true);

        Assert.True(RunningManager.InBackground);
        Assert.Empty(trace);
    }

    [Fact]
    public void Pause_and_resume_run_the_script_actions_and_resume_ends_the_keep_alive()
    {
        using var env = new ClientTestEnvironment();
        var (manager, trace) = Setup();
        // Reads the flag at the moment the action runs, so the expected "True" proves that
        // InBackground is set before the script is told.
        manager.SwitchToBackground = () => trace.Add("background, in background: " + RunningManager.InBackground);
        manager.SwitchToRunning = () => trace.Add("running, sdk focus: " + RunningManager.FocusAtSdk);

        manager.OnSdkFocus();
        env.World!.SetPaused(true);
        env.World.SetPaused(false);

        // The keep-alive brackets the script actions: it starts before the background action and
        // stops after the running one. FocusAtSdk is still true inside the running action and is
        // cleared only afterwards.
        Assert.Equal(
            ["keep-alive start", "background, in background: True", "running, sdk focus: True", "keep-alive stop"],
            trace);
        Assert.False(RunningManager.InBackground);
        Assert.False(RunningManager.FocusAtSdk);
    }

    [Fact]
    public void Resuming_clears_the_sdk_focus_and_ends_the_keep_alive_even_when_the_script_action_fails()
    {
        using var env = new ClientTestEnvironment();
        var (manager, trace) = Setup();
        // The exception must stay inside the resume: if SetPaused(false) let it through, the
        // assertions below would not be reached.
        manager.SwitchToRunning = () => throw new InvalidOperationException("script error");
        manager.OnSdkFocus();
        env.World!.SetPaused(true);

        env.World.SetPaused(false);

        Assert.False(RunningManager.FocusAtSdk);
        Assert.Equal("keep-alive stop", trace[^1]);
    }

    [Fact]
    public void Resuming_without_a_running_action_still_ends_the_keep_alive()
    {
        using var env = new ClientTestEnvironment();
        var (manager, trace) = Setup();
        // Without this call a pause leaves the trace empty, as the first test shows; with it the
        // keep-alive starts although no background action is set.
        manager.OnSdkFocus();
        env.World!.SetPaused(true);

        env.World.SetPaused(false);

        Assert.False(RunningManager.FocusAtSdk);
        Assert.Equal(["keep-alive start", "keep-alive stop"], trace);
    }

    [Fact]
    public void Quitting_sets_the_quit_flag()
    {
        using var env = new ClientTestEnvironment();
        Setup();

        env.World!.Quit();

        Assert.True(RunningManager.IsQuit);
    }
}
