/*
 * Checks the timer component's schedule by stepping a world with fixed frame times and counting
 * callbacks. An entry pairs a name with a behaviour, and its tick counts its runs. Tests add the
 * component, register entries, and then move time on through Run, since nothing happens between
 * frames.
 */
using Nimbo.Engine;
using Tessarin;

namespace Nimbo.Client.Tests.Host;

[Collection("World")]
public sealed class TimerManagerTests
{
    private sealed class Counter : ITimerBehaviour
    {
        public int Calls;

        public void TimerUpdate() => Calls++;
    }

    private static TimerManager AddTimerManager(ClientTestEnvironment env)
    {
        var host = new SceneObject(Facade.GameManagerObjectName);
        return host.AddComponent<TimerManager>();
    }

    /// <summary>
    /// The default step of 0.25 is exact in binary, so four frames make exactly one second with no
    /// rounding drift.
    /// </summary>
    private static void Run(ClientTestEnvironment env, int frames, float dt = 0.25f)
    {
        for (int i = 0; i < frames; i++) env.World!.Step(dt);
    }

    [Fact]
    public void Entries_run_on_the_first_frame_and_then_once_a_second()
    {
        using var env = new ClientTestEnvironment();
        TimerManager timer = AddTimerManager(env);
        var counter = new Counter();
        var info = new TimerInfo("Counter", counter);
        timer.AddTimerEvent(info);
        // The same entry is added twice on purpose; the single call after the first frame shows
        // that it runs once per period.
        timer.AddTimerEvent(info);

        Run(env, 1);
        Assert.Equal(1, counter.Calls);
        // Frames 2 to 4 end 0.75 s after the first run; frame 5 completes the second.
        Run(env, 3);
        Assert.Equal(1, counter.Calls);
        Run(env, 1);
        Assert.Equal(2, counter.Calls);
        Assert.Equal(2, info.tick);
    }

    [Fact]
    public void Stopped_entries_are_skipped_and_stay_stopped_when_resumed()
    {
        using var env = new ClientTestEnvironment();
        TimerManager timer = AddTimerManager(env);
        var counter = new Counter();
        var info = new TimerInfo("Counter", counter);
        timer.AddTimerEvent(info);

        timer.StopTimerEvent(info);
        timer.ResumeTimerEvent(info);
        // Eight frames cover two seconds, in which a live entry would have run at frames 1 and 5.
        Run(env, 8);

        Assert.Equal(0, counter.Calls);
        Assert.Contains(info, timer.Entries);
    }

    [Fact]
    public void Resuming_an_entry_marked_for_removal_keeps_it()
    {
        using var env = new ClientTestEnvironment();
        TimerManager timer = AddTimerManager(env);
        var kept = new TimerInfo("kept", new Counter());
        var removed = new TimerInfo("removed", new Counter());
        timer.AddTimerEvent(kept);
        timer.AddTimerEvent(removed);

        // Removal is a mark that takes effect later, so a resume before the next frame takes it
        // back. The other entry goes before its first run, hence its tick of 0.
        timer.RemoveTimerEvent(kept);
        timer.ResumeTimerEvent(kept);
        timer.RemoveTimerEvent(removed);
        Run(env, 1);

        Assert.Equal([kept], timer.Entries);
        Assert.Equal(1, kept.tick);
        Assert.Equal(0, removed.tick);
    }

    [Fact]
    public void Interval_changes_the_period_only_when_the_timer_starts_again()
    {
        using var env = new ClientTestEnvironment();
        TimerManager timer = AddTimerManager(env);
        var counter = new Counter();
        timer.AddTimerEvent(new TimerInfo("Counter", counter));
        Run(env, 1);

        timer.Interval = 0.5f;
        // One second at the old period gives one more run, 2 in total; a period of 0.5 would have
        // given two more.
        Run(env, 4);
        Assert.Equal(2, counter.Calls);

        // Starting again brings a run on the next frame, the third, and then one every two frames:
        // four frames add two, making 5.
        timer.StartTimer(0.5f);
        Run(env, 1);
        Assert.Equal(3, counter.Calls);
        Run(env, 4);
        Assert.Equal(5, counter.Calls);
    }

    [Fact]
    public void StopTimer_ends_the_runs()
    {
        using var env = new ClientTestEnvironment();
        TimerManager timer = AddTimerManager(env);
        var counter = new Counter();
        timer.AddTimerEvent(new TimerInfo("Counter", counter));
        Run(env, 1);

        timer.StopTimer();
        // Three seconds, enough for three more runs if the timer were still going.
        Run(env, 12);

        Assert.Equal(1, counter.Calls);
    }
}
