/*
 * Fixes the order in which a world's frame calls its behaviours. Recorder components append
 * "label.Step" entries to one static Journal, and the tests compare that list after calling
 * World.Step by hand. Because the journal is shared, the constructor clears it, and tests clear it
 * again once their set-up has run. The expected counts rest on a physics step of 0.02 seconds of
 * scaled time.
 */
namespace Nimbo.Engine.Tests.Core;

[Collection("World")]
public sealed class FrameOrderTests : IDisposable
{
    private readonly World _world = new();

    public FrameOrderTests() => Recorder.Journal.Clear();

    public void Dispose() => _world.Dispose();

    [Fact]
    public void CreationStepRunsInsideTheAddCall()
    {
        var o = new SceneObject("a");
        var r = o.AddComponent<Recorder>();
        Assert.Equal(new[] { "r.Awake", "r.OnEnable" }, Recorder.Journal);
        Assert.True(r.IsActiveAndEnabled);
    }

    [Fact]
    public void OneFrameRunsTheStagesInOrder()
    {
        var r = new SceneObject("a").AddComponent<Recorder>();
        _world.Step(0f); // first frame: Start; no physics step before it
        // Started before the journal is cleared, so that whatever starting them records is left
        // out of the expected list.
        r.StartRoutine(r.EveryFrame());
        r.StartRoutine(r.EndOfFrame());
        r.StartRoutine(r.AfterFixed());
        r.Invoke("Timed", 0f);
        Recorder.Journal.Clear();

        // 0.02 seconds owe exactly one physics step. The timed call with zero delay is due in this
        // same frame, after Update and before the per-frame routine.
        _world.Step(0.02f);

        Assert.Equal(new[]
        {
            "r.FixedUpdate", "r.AfterFixed",
            "r.Update", "r.Timed",
            "r.Routine",
            "r.LateUpdate",
            "r.EndOfFrame",
        }, Recorder.Journal);
    }

    [Fact]
    public void NoPhysicsStepBeforeTheFirstFrameStep()
    {
        new SceneObject("a").AddComponent<Recorder>();
        Recorder.Journal.Clear();
        // Enough time for one physics step, yet none is expected, because Start has not run when
        // the frame begins.
        _world.Step(0.02f);
        Assert.Equal(new[] { "r.Start", "r.Update", "r.LateUpdate" }, Recorder.Journal);
    }

    [Fact]
    public void FirstFrameStepRunsOnceAndBeforeTheFirstPerFrameStep()
    {
        var r = new SceneObject("a").AddComponent<Recorder>();
        Recorder.Journal.Clear();
        _world.Step(0.01f);
        _world.Step(0.01f);
        // Switching off and on repeats OnDisable and OnEnable, but Start must not appear a second
        // time.
        r.Enabled = false;
        r.Enabled = true;
        _world.Step(0.01f);
        // Physics entries are filtered out because the 0.03 seconds stepped in total are enough to
        // owe one, which is not the subject here.
        Assert.Equal(new[] { "r.Start", "r.Update", "r.LateUpdate", "r.Update", "r.LateUpdate", "r.OnDisable", "r.OnEnable", "r.Update", "r.LateUpdate" },
            Recorder.Journal.Where(s => !s.EndsWith("FixedUpdate", StringComparison.Ordinal)));
    }

    [Fact]
    public void DisabledBehaviourStartsOnTheFrameAfterItIsEnabled()
    {
        var o = new SceneObject("a");
        // The object is inactive before the component is added, which puts even Awake off until
        // SetActive(true).
        o.SetActive(false);
        var r = o.AddComponent<Recorder>();
        Assert.Empty(Recorder.Journal);
        _world.Step(0.01f);
        Assert.Empty(Recorder.Journal);
        o.SetActive(true);
        Assert.Equal(new[] { "r.Awake", "r.OnEnable" }, Recorder.Journal);
        _world.Step(0.01f);
        // Index 2 follows Awake and OnEnable, so Start is the first thing the new frame records.
        Assert.Equal("r.Start", Recorder.Journal[2]);
        Assert.True(r.IsActiveAndEnabled);
    }

    [Fact]
    public void PerFrameStepsFollowCreationOrder()
    {
        var a = new SceneObject("a").AddComponent<Recorder>();
        a.label = "a";
        var b = new SceneObject("b").AddComponent<Recorder>();
        b.label = "b";
        var c = new SceneObject("c").AddComponent<Recorder>();
        c.label = "c";
        _world.Step(0.01f);
        Recorder.Journal.Clear();
        _world.Step(0.01f);
        // The leading dot matters: ".Update" does not match "a.FixedUpdate" or "a.LateUpdate".
        Assert.Equal(new[] { "a.Update", "b.Update", "c.Update" }, Recorder.Journal.Where(s => s.EndsWith(".Update", StringComparison.Ordinal)));
    }

    [Fact]
    public void ComponentAddedDuringUpdateWaitsForTheNextFrame()
    {
        var spawner = new SceneObject("s").AddComponent<SpawnOnUpdate>();
        _world.Step(0.01f);
        Assert.NotNull(spawner.spawned);
        // The spawned recorder is labelled "late" during this frame's Update, so an Update of its
        // own in the same frame would show under that name.
        Assert.DoesNotContain("late.Update", Recorder.Journal);
        _world.Step(0.01f);
        Assert.Contains("late.Start", Recorder.Journal);
        Assert.Contains("late.Update", Recorder.Journal);
    }

    private sealed class SpawnOnUpdate : Behaviour
    {
        public Recorder? spawned;
        protected internal override void Update()
        {
            // Limits the spawning to one recorder, although Update runs again in the second frame.
            if (spawned is not null) return;
            spawned = new SceneObject("child").AddComponent<Recorder>();
            spawned.label = "late";
        }
    }

    [Fact]
    public void PhysicsStepsFollowTheScaledTimeOwed()
    {
        var r = new SceneObject("a").AddComponent<Recorder>();
        // Uses up the first frame, which runs no physics, without adding any time to carry over.
        _world.Step(0f);
        Recorder.Journal.Clear();
        _world.Step(0.05f); // 2 steps, 0.01 carried
        Assert.Equal(2, Recorder.Journal.Count(s => s == "r.FixedUpdate"));
        _world.Step(0.01f); // carried 0.01 + 0.01 = one more step
        Assert.Equal(3, Recorder.Journal.Count(s => s == "r.FixedUpdate"));
        // At scale 0 the half second below adds no scaled time, so the count stays at 3 instead of
        // growing by 25.
        Time.TimeScale = 0f;
        _world.Step(0.5f);
        Assert.Equal(3, Recorder.Journal.Count(s => s == "r.FixedUpdate"));
    }

    [Fact]
    public void ExceptionInOneStepDoesNotStopTheFrame()
    {
        // The failing behaviour is created first because Update follows creation order. Created
        // second, it would throw only after the recorder had run and the test would prove nothing.
        new SceneObject("bad").AddComponent<Throwing>();
        var r = new SceneObject("good").AddComponent<Recorder>();
        _world.Step(0.01f);
        Assert.Contains("r.Update", Recorder.Journal);
    }

    private sealed class Throwing : Behaviour
    {
        protected internal override void Update() => throw new InvalidOperationException("boom");
    }
}
