/*
 * Checks the order and timing of a tween sequence: which tweeners and callbacks start together,
 * which wait for another to finish, and what pausing, stopping and replaying do. Probe tweeners
 * and marks write short entries stamped with the frame number into a shared list, and Step
 * advances that number together with the world. A test builds a sequence, calls Play, steps frames
 * and compares the stamps. Tweeners whose turn comes at once get their first update inside Play,
 * so they carry the frame number current at that call.
 */
using Nimbo.Client.UI;
using Nimbo.Engine;
using Nimbo.Lua;
using Nimbo.Toolkit;

namespace Nimbo.Client.Tests.UI;

[Collection("World")]
public sealed class TweenSequenceTests : IDisposable
{
    /// <summary>
    /// A quarter second is exact in binary, so delays such as 0.5 or 1.5 seconds are whole numbers
    /// of frames (2 and 6) without rounding drift.
    /// </summary>
    private const float FrameTime = 0.25f;

    /// <summary>
    /// xUnit builds a new instance of the class for each test, so the event list and the frame
    /// counter start empty and at zero.
    /// </summary>
    private readonly ClientTestEnvironment _env = new();
    private readonly List<string> _events = new();
    private int _frame;

    public void Dispose() => _env.Dispose();

    private void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            // Counted before the world steps, so entries written during a step carry that step's
            // number.
            _frame++;
            _env.World!.Step(FrameTime);
        }
    }

    /// <summary>A disabled timer that logs "name+frame" when it starts moving and "name-frame" when it finishes.</summary>
    private TweenFloatArray Probe(string name, float duration)
    {
        TweenFloatArray tween = Tween.GetTweenFloatArray(0f, 1f, duration);
        // The probe must not run by itself; the sequence enables it when its turn comes.
        tween.Enabled = false;
        bool started = false;
        tween.AddOnUpdate(() =>
        {
            // Updates arrive on each running frame, but only the first one marks the start.
            if (started) return;
            started = true;
            _events.Add($"{name}+{_frame}");
        });
        tween.AddOnFinished(() => _events.Add($"{name}-{_frame}"));
        return tween;
    }

    private EventDelegate.Callback Mark(string name) => () => _events.Add($"{name}@{_frame}");

    private int FrameOf(string prefix)
    {
        // Single also fails when the entry is missing or was logged twice, so each lookup checks
        // that the event happened exactly once. The prefix includes the sign: "A+" on "A+3" leaves
        // "3".
        string entry = Assert.Single(_events, e => e.StartsWith(prefix, StringComparison.Ordinal));
        return int.Parse(entry[prefix.Length..], System.Globalization.CultureInfo.InvariantCulture);
    }

    [Fact]
    public void Appended_tweeners_run_one_after_another_and_joined_ones_start_with_the_last()
    {
        TweenSequence seq = Tween.GetSequence()
            .Append(Probe("A", 0.5f))
            .Join(Probe("B", 1f))
            .Append(Probe("C", 0.5f));
        // Frames before Play must not start anything, which is why the first stamps are 3 and not
        // 0.
        Step(3);
        Assert.Empty(_events);

        seq.Play();
        Step(20);
        Assert.Equal(3, FrameOf("A+"));
        Assert.Equal(3, FrameOf("B+"));
        Assert.True(FrameOf("A-") > 0);
        Assert.True(FrameOf("B-") > FrameOf("A-"));
        // C waits for B, the tweener added last, and not for the shorter A it was joined to.
        Assert.Equal(FrameOf("B-"), FrameOf("C+"));
        Assert.True(FrameOf("C-") > FrameOf("C+"));
    }

    /// <summary>
    /// Only the first join shares A's start. The second one is tied to the end of A, so C starts
    /// while the longer B is still running.
    /// </summary>
    [Fact]
    public void A_second_join_starts_when_the_appended_tweener_finishes()
    {
        TweenSequence seq = Tween.GetSequence()
            .Append(Probe("A", 0.5f))
            .Join(Probe("B", 2f))
            .Join(Probe("C", 0.5f));
        seq.Play();
        Step(20);
        Assert.Equal((0, 0), (FrameOf("A+"), FrameOf("B+")));
        Assert.Equal(FrameOf("A-"), FrameOf("C+"));
        Assert.True(FrameOf("C+") < FrameOf("B-"));
    }

    /// <summary>
    /// The prepended B goes in front of the start callback as well: C was there first, yet it now
    /// runs when B finishes, right after A has started.
    /// </summary>
    [Fact]
    public void A_prepended_tweener_runs_first_and_takes_the_prepended_callbacks_behind_it()
    {
        TweenSequence seq = Tween.GetSequence()
            .Append(Probe("A", 0.5f))
            .PrependCallback(Mark("C"))
            .Prepend(Probe("B", 0.5f));
        seq.Play();
        Step(20);
        Assert.Equal(0, FrameOf("B+"));
        Assert.True(FrameOf("B-") > 0);
        Assert.Equal(FrameOf("B-"), FrameOf("A+"));
        Assert.Equal(FrameOf("B-"), FrameOf("C@"));
        // Cutting each entry to two characters drops the frame number and leaves the pure order;
        // the first four are enough, as A's end comes later.
        Assert.Equal(new[] { "B+", "B-", "A+", "C@" }, _events.Take(4).Select(e => e[..2]));
    }

    /// <summary>
    /// With nothing but the start node in the chain there is no tweener to go in front of, so B is
    /// added behind it. C runs before B, both within Play, and the chain holds two nodes.
    /// </summary>
    [Fact]
    public void On_a_sequence_of_only_its_start_a_prepend_appends_and_the_start_callback_runs_with_it()
    {
        TweenSequence seq = Tween.GetSequence()
            .PrependCallback(Mark("C"))
            .Prepend(Probe("B", 0.5f));
        Step(2);
        seq.Play();
        Assert.Equal(new[] { "C@2", "B+2" }, _events);
        Assert.Equal(2, seq.Chain.Count);
    }

    [Fact]
    public void An_appended_interval_delays_the_callback_from_the_finish_of_the_tweener_before_it()
    {
        TweenSequence seq = Tween.GetSequence()
            .Append(Probe("A", 0.75f))
            .AppendInterval(0.5f)
            .AppendCallback(Mark("C"));
        Step(6);   // building long before playing does not start the interval
        seq.Play();
        Step(20);
        Assert.Equal(6, FrameOf("A+"));
        // 0.5 / 0.25 = 2 frames, counted from the end of A and not from Play.
        Assert.Equal(0.5f / FrameTime, FrameOf("C@") - FrameOf("A-"));
    }

    [Fact]
    public void Inserted_tweeners_and_callbacks_start_with_the_sequence_after_their_offsets()
    {
        TweenFloatArray t = Probe("T", 0.25f);
        t.delay = 0.5f;
        TweenSequence seq = Tween.GetSequence()
            .Append(Probe("A", 0.25f))
            .Insert(1f, t)
            .InsertCallback(0.5f, Mark("C"));
        Step(2);
        seq.Play();
        Step(12);
        // Insert adds its offset to the delay the tweener already had: 0.5 + 1 = 1.5 seconds, or 6
        // frames after Play at frame 2. The appended A has no influence on it.
        Assert.Equal(1.5f, t.delay);
        Assert.Equal(2 + 1.5f / FrameTime, FrameOf("T+"));
        Assert.Equal(2 + 0.5f / FrameTime, FrameOf("C@"));
    }

    /// <summary>
    /// The played flag outlives Stop, so a stopped sequence cannot be started again; a new one has
    /// to be built.
    /// </summary>
    [Fact]
    public void A_sequence_plays_once_and_stop_destroys_its_tweeners()
    {
        TweenFloatArray a = Probe("A", 10f);
        TweenFloatArray inserted = Probe("I", 10f);
        TweenSequence seq = Tween.GetSequence().Append(a).Insert(0f, inserted);
        seq.Play();
        seq.Play();
        Step();
        Assert.Equal(new[] { "A+0", "I+0" }, _events);

        seq.Stop();
        Step();
        Assert.True(EngineObject.IsNullOrDestroyed(a));
        Assert.True(EngineObject.IsNullOrDestroyed(inserted));
        Assert.False(seq.playing);
        Assert.True(seq.played);

        seq.Play();
        Assert.False(seq.playing);
    }

    [Fact]
    public void Pause_holds_every_running_tweener_of_the_chain_and_the_inserted_ones()
    {
        // B and A start together (A last, so it is the current one); C follows the short B.
        TweenFloatArray a = Probe("A", 1f);
        TweenFloatArray b = Probe("B", 0.25f);
        TweenFloatArray c = Probe("C", 0.25f);
        TweenSequence seq = Tween.GetSequence()
            .Append(b)
            .Join(a)
            .Join(c);
        TweenFloatArray inserted = Probe("I", 0.5f);
        seq.Insert(0f, inserted);
        seq.Play();
        Assert.Same(a, seq.curTweener);

        seq.Pause();
        Step(10);
        // Nothing moves on during the pause: the joined B does not finish, so C's turn does not come.
        Assert.Equal(new[] { "B+0", "A+0", "I+0" }, _events);
        Assert.True(a.pause && b.pause && inserted.pause);
        // C is still waiting for B, so there is nothing running to pause on it.
        Assert.False(c.pause);

        seq.UnPause();
        Step(10);
        Assert.False(a.pause || b.pause || c.pause || inserted.pause);
        // B runs the two frames it had left when paused at its start (a factor of exactly 1 is not yet past the end).
        Assert.Equal(12, FrameOf("B-"));
        Assert.Equal(FrameOf("B-"), FrameOf("C+"));
        Assert.True(FrameOf("I-") > 10);
        Assert.True(FrameOf("A-") > FrameOf("I-"));
    }

    [Fact]
    public void Every_tweener_whose_turn_came_during_the_pause_starts_at_unpause()
    {
        // B and C both follow A; the scripts finish A (a skip) while the sequence is paused.
        TweenFloatArray a = Probe("A", 2f);
        TweenSequence seq = Tween.GetSequence()
            .Append(a)
            .Append(Probe("B", 0.5f))
            .Join(Probe("C", 0.5f));
        seq.Play();
        Step();
        seq.Pause();
        // Finishing A by hand logs its end at once, but the paused sequence holds back the two
        // followers.
        a.Finish();
        Step(3);
        Assert.Equal(new[] { "A+0", "A-1" }, _events);

        seq.UnPause();
        // No frame is stepped between UnPause and these checks: the held tweeners start inside the
        // call.
        Assert.Equal(_frame, FrameOf("B+"));
        Assert.Equal(_frame, FrameOf("C+"));
        // Three frames make 0.75 seconds, enough for both half-second tweeners to end.
        Step(3);
        Assert.Equal(FrameOf("B-"), FrameOf("C-"));
    }

    /// <summary>
    /// The script returns a closure over its log table, so the test can read the log after each
    /// frame. AppendCallback is given a plain Lua function and PrependCallback an EventDelegate.
    /// </summary>
    [Fact]
    public void Scripts_build_and_play_a_sequence()
    {
        TweenFloatArray a = Probe("A", 0.5f);
        using var lua = new LuaState();
        object?[] results = lua.DoString("""
            local a = ...
            local log = {}
            local seq = Tween.GetSequence()
            seq:Append(a):AppendInterval(0.5):AppendCallback(function() log[#log + 1] = "done" end)
            seq:PrependCallback(EventDelegate.New(function() log[#log + 1] = "start" end))
            local other = TweenSequence.New()
            seq:Play()
            return function() return table.concat(log, ",") end, seq, other.firstNode ~= nil
            """, "=sequence", a);

        var log = (LuaFunction)results[0]!;
        Assert.Equal("start", log.Call()[0]);
        int doneFrame = -1;
        for (int i = 0; i < 10 && doneFrame < 0; i++)
        {
            Step();
            if (Equals(log.Call()[0], "start,done")) doneFrame = _frame;
        }
        // The interval of 0.5 seconds is 2 frames after A ends. If "done" had not appeared within
        // ten frames, doneFrame would still be -1 and this would fail.
        Assert.Equal(FrameOf("A-") + 2, doneFrame);
        Assert.IsType<TweenSequence>(results[1]);
        Assert.Equal(true, results[2]);
    }
}
