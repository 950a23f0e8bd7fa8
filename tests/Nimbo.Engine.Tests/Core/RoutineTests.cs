/*
 * Checks how routines started on a behaviour are advanced, nested, stopped and ended by a stepped
 * world. Routine bodies are local iterator functions that write to a log, and the log's contents
 * after a known number of frames prove when each body resumed. Starting a routine already runs its
 * first part, so entries can appear before any frame has been stepped. Frames default to 0.1
 * seconds, which the timed cases rely on.
 */
using System.Collections;

namespace Nimbo.Engine.Tests.Core;

/// <summary>
/// Classes in the same xUnit collection do not run in parallel with each other; this matters
/// because Time and SceneObject are used through statics while each test makes its own World.
/// </summary>
[Collection("World")]
public sealed class RoutineTests : IDisposable
{
    private readonly World _world = new();
    private readonly Host _host;
    private readonly List<string> _log = new();

    /// <summary>
    /// Field initialisers run before this body, so the world already exists when the host object is
    /// made.
    /// </summary>
    public RoutineTests() { _host = new SceneObject("host").AddComponent<Host>(); }

    public void Dispose() => _world.Dispose();

    private sealed class Host : Behaviour { }

    private void Frames(int n, float dt = 0.1f) { for (int i = 0; i < n; i++) _world.Step(dt); }

    [Fact]
    public void BodyRunsAtOnceUpToTheFirstWait()
    {
        IEnumerator Body() { _log.Add("a"); yield return null; _log.Add("b"); }
        Routine r = _host.StartRoutine(Body());
        Assert.Equal(new[] { "a" }, _log);
        Frames(1);
        Assert.Equal(new[] { "a", "b" }, _log);
        Assert.True(r.IsDone);
    }

    [Fact]
    public void ScaledSecondsFollowTheTimeScaleAndRealSecondsDoNot()
    {
        IEnumerator Scaled() { yield return new WaitForSeconds(0.25f); _log.Add("scaled"); }
        IEnumerator Real() { yield return new WaitForSecondsRealtime(0.25f); _log.Add("real"); }
        // At scale 0 three frames add 0.3 s of real time, past the 0.25 s wait, but no scaled
        // time. Back at scale 1, three more frames add the 0.3 s that the scaled wait needs.
        Time.TimeScale = 0f;
        _host.StartRoutine(Scaled());
        _host.StartRoutine(Real());
        Frames(3);
        Assert.Equal(new[] { "real" }, _log);
        Time.TimeScale = 1f;
        Frames(3);
        Assert.Equal(new[] { "real", "scaled" }, _log);
    }

    [Fact]
    public void SecondsWaitResumesInTheFirstFrameThatReachesIt()
    {
        IEnumerator Body() { yield return new WaitForSeconds(0.3f); _log.Add($"at {Time.FrameCount}"); }
        _host.StartRoutine(Body());
        // Three frames of 0.1 s reach 0.3 s. The two spare frames make a late resume show up as a
        // wrong frame number.
        Frames(5);
        Assert.Equal(new[] { "at 3" }, _log);
    }

    [Fact]
    public void NestedEnumeratorsAndRoutinesResumeTheirParent()
    {
        IEnumerator Inner() { _log.Add("inner"); yield return null; _log.Add("inner done"); }
        IEnumerator Waited() { yield return null; yield return null; _log.Add("waited done"); }
        IEnumerator Outer()
        {
            yield return Inner();
            _log.Add("after inner");
            yield return _host.StartRoutine(Waited());
            _log.Add("after routine");
        }
        Routine outer = _host.StartRoutine(Outer());
        Assert.Equal(new[] { "inner" }, _log);
        // Within this one frame Inner finishes, Outer goes on, and Waited is started and runs to
        // its first yield.
        Frames(1);
        Assert.Equal(new[] { "inner", "inner done", "after inner" }, _log);
        Frames(3);
        Assert.Equal(new[] { "inner", "inner done", "after inner", "waited done", "after routine" }, _log);
        Assert.True(outer.IsDone);
    }

    [Fact]
    public void ConditionWaitsAreCheckedEveryFrame()
    {
        bool flag = false;
        IEnumerator Until() { yield return new WaitUntil(() => flag); _log.Add("until"); }
        IEnumerator While() { yield return new WaitWhile(() => !flag); _log.Add("while"); }
        _host.StartRoutine(Until());
        _host.StartRoutine(While());
        Frames(2);
        Assert.Empty(_log);
        // Both lambdas capture the variable itself, so the waits see this change at their next
        // check.
        flag = true;
        Frames(1);
        Assert.Equal(new[] { "until", "while" }, _log);
    }

    [Fact]
    public void StopByHandleAndStopAll()
    {
        IEnumerator Forever(string tag) { while (true) { _log.Add(tag); yield return null; } }
        Routine a = _host.StartRoutine(Forever("a"));
        _host.StartRoutine(Forever("b"));
        _host.StopRoutine(a);
        Frames(1);
        // Each routine logs once when started; only "b" is left to log in the frame.
        Assert.Equal(new[] { "a", "b", "b" }, _log);
        _host.StopAllRoutines();
        Frames(1);
        Assert.Equal(3, _log.Count);
    }

    [Fact]
    public void ThrowingRoutineEndsAndOthersGoOn()
    {
        // Yielding first makes the exception surface during the frame step, not inside
        // StartRoutine. Bad is started before Good, so the "good" entry shows that the failure did
        // not cut the frame short.
        IEnumerator Bad() { yield return null; throw new InvalidOperationException("x"); }
        IEnumerator Good() { yield return null; _log.Add("good"); }
        Routine bad = _host.StartRoutine(Bad());
        _host.StartRoutine(Good());
        Frames(1);
        Assert.True(bad.IsDone);
        Assert.Equal(new[] { "good" }, _log);
    }

    [Fact]
    public void AnyEnumeratorIsPolledOncePerFrameUntilItEnds()
    {
        var poll = new Polled(3);
        IEnumerator Body() { yield return poll; _log.Add($"done {Time.FrameCount}"); }
        _host.StartRoutine(Body());
        Frames(5);
        Assert.Equal(new[] { "done 3" }, _log);
    }

    /// <summary>Like an asset handle: keeps yielding null until ready.</summary>
    private sealed class Polled(int frames) : IEnumerator
    {
        private int _left = frames;
        public object? Current => null;
        /// <summary>
        /// With 3 frames the calls see 3, 2, 1 and 0, so the fourth returns false. The first call
        /// happens when the routine starts, which puts the end in frame 3.
        /// </summary>
        public bool MoveNext() => _left-- > 0;
        public void Reset() { }
    }
}
