/*
 * Covers how objects and behaviours come to life, switch on and off, and end. Recorder writes each
 * callback into a static Journal, which the constructor clears, while small private behaviours act
 * or look at a chosen point in the frame. The tests separate what happens inside a call, such as
 * SetActive or DestroyImmediate, from what waits for World.Step, such as Destroy and LoadScene.
 * Routines, timed calls and scene loads are checked against the same rules.
 */
using System.Collections;

namespace Nimbo.Engine.Tests.Core;

[Collection("World")]
public sealed class LifecycleTests : IDisposable
{
    private readonly World _world = new();

    public LifecycleTests() => Recorder.Journal.Clear();

    public void Dispose() => _world.Dispose();

    [Fact]
    public void DestroyedObjectTestsAsGoneOnlyAfterTheEndOfTheFrame()
    {
        var o = new SceneObject("a");
        var r = o.AddComponent<Recorder>();
        var killer = new SceneObject("k").AddComponent<DestroyOnUpdate>();
        killer.target = o;
        var observer = new SceneObject("obs").AddComponent<ObserveLate>();
        observer.target = o;

        // One frame covers the whole sequence: Update asks for the destroy, LateUpdate still sees
        // the object alive, and the removal follows at the end.
        _world.Step(0.01f);

        Assert.False(observer.sawGoneInLate, "still alive during the frame that destroyed it");
        Assert.True(EngineObject.IsNullOrDestroyed(o));
        Assert.True(EngineObject.IsNullOrDestroyed(r));
        Assert.True(r.IsDestroyed);
        int disable = Recorder.Journal.IndexOf("r.OnDisable"), destroy = Recorder.Journal.IndexOf("r.OnDestroy");
        // The recorder takes part in the frame up to LateUpdate, and is then disabled before it is
        // destroyed.
        Assert.True(disable > Recorder.Journal.IndexOf("r.LateUpdate") && destroy > disable);
        Assert.DoesNotContain(o, _world.ActiveScene.GetRootObjects());
    }

    private sealed class DestroyOnUpdate : Behaviour
    {
        public SceneObject? target;
        protected internal override void Update() => EngineObject.Destroy(target);
    }

    private sealed class ObserveLate : Behaviour
    {
        public SceneObject? target;
        public bool sawGoneInLate;
        /// <summary>
        /// The |= keeps a true from any frame, so a later frame cannot hide it.
        /// </summary>
        protected internal override void LateUpdate() => sawGoneInLate |= EngineObject.IsNullOrDestroyed(target);
    }

    [Fact]
    public void DestroyImmediateIsGoneAtOnceAndTakesTheChildren()
    {
        var parent = new SceneObject("p");
        var child = new SceneObject("c");
        child.Transform.SetParent(parent.Transform);
        var r = child.AddComponent<Recorder>();
        // Only the child carries a recorder, so its entries show that the destroy went down the
        // tree. Start is absent because no frame has run.
        EngineObject.DestroyImmediate(parent);
        Assert.True(EngineObject.IsNullOrDestroyed(parent));
        Assert.True(EngineObject.IsNullOrDestroyed(child));
        Assert.Equal(new[] { "r.Awake", "r.OnEnable", "r.OnDisable", "r.OnDestroy" }, Recorder.Journal);
        Assert.Null(SceneObject.Find("c"));
    }

    [Fact]
    public void DelayedDestroyWaitsForScaledTime()
    {
        var o = new SceneObject("a");
        // After 0.03 seconds the delay of 0.05 is still running; after 0.06 it has passed.
        EngineObject.Destroy(o, 0.05f);
        _world.Step(0.03f);
        Assert.False(EngineObject.IsNullOrDestroyed(o));
        _world.Step(0.03f);
        Assert.True(EngineObject.IsNullOrDestroyed(o));
    }

    [Fact]
    public void DestroyingAComponentLeavesTheObject()
    {
        var o = new SceneObject("a");
        var r = o.AddComponent<Recorder>();
        EngineObject.Destroy(r);
        // Destroy only marks the component, so GetComponent still returns it until the frame ends.
        Assert.Same(r, o.GetComponent<Recorder>());
        _world.Step(0.01f);
        Assert.Null(o.GetComponent<Recorder>());
        Assert.False(EngineObject.IsNullOrDestroyed(o));
        Recorder.Journal.Clear();
        _world.Step(0.01f);
        Assert.Empty(Recorder.Journal);
    }

    /// <summary>
    /// Deactivating the object finishes its routines at once and for good, whereas calls scheduled
    /// by name do not depend on the object being active.
    /// </summary>
    [Fact]
    public void RoutinesStopOnDeactivationButTimedCallsKeepRunning()
    {
        var o = new SceneObject("a");
        var r = o.AddComponent<Recorder>();
        Routine routine = r.StartRoutine(r.EveryFrame());
        // Due immediately and then every 0.01 seconds, which makes one call in each of the two
        // steps below.
        r.InvokeRepeating("Timed", 0f, 0.01f);
        o.SetActive(false);
        Assert.True(routine.IsDone);
        Recorder.Journal.Clear();
        _world.Step(0.01f);
        _world.Step(0.01f);
        Assert.Equal(new[] { "r.Timed", "r.Timed" }, Recorder.Journal);
        o.SetActive(true);
        Assert.True(routine.IsDone, "a stopped routine stays stopped");
    }

    [Fact]
    public void DisablingABehaviourKeepsItsRoutines()
    {
        var r = new SceneObject("a").AddComponent<Recorder>();
        Routine routine = r.StartRoutine(r.EveryFrame());
        // Disables the behaviour, not its object. Start, Update and LateUpdate stay away, while
        // the routine goes on and is the frame's only entry.
        r.Enabled = false;
        Recorder.Journal.Clear();
        _world.Step(0.01f);
        Assert.False(routine.IsDone);
        Assert.Equal(new[] { "r.Routine" }, Recorder.Journal);
    }

    [Fact]
    public void RoutineOnInactiveObjectDoesNotStart()
    {
        var o = new SceneObject("a");
        var r = o.AddComponent<Recorder>();
        o.SetActive(false);
        // The call still returns a Routine, already done, and the body never reaches its first
        // journal entry.
        Routine routine = r.StartRoutine(r.EveryFrame());
        Assert.True(routine.IsDone);
        Assert.DoesNotContain("r.Routine", Recorder.Journal);
    }

    [Fact]
    public void TimedCallsEndWithTheirObject()
    {
        var o = new SceneObject("a");
        var r = o.AddComponent<Recorder>();
        r.InvokeRepeating("Timed", 0.01f, 0.01f);
        Assert.True(r.IsInvoking("Timed"));
        r.CancelInvoke("Timed");
        // Without a name, IsInvoking asks about any pending timed call on the behaviour.
        Assert.False(r.IsInvoking());
        r.Invoke("Timed", 0.02f);
        EngineObject.DestroyImmediate(o);
        // The step goes well past the 0.02 second delay, so the call would have fired had the
        // object lived.
        _world.Step(0.05f);
        Assert.DoesNotContain("r.Timed", Recorder.Journal);
    }

    [Fact]
    public void ActivationRunsEnableAndDisableStepsDownTheTree()
    {
        var parent = new SceneObject("p");
        var child = new SceneObject("c");
        child.Transform.SetParent(parent.Transform);
        var rp = parent.AddComponent<Recorder>();
        rp.label = "p";
        // Switched off before its recorder is added, so the child has had no Awake yet. That is
        // why c.Awake appears only at the end, when both it and its parent are active.
        child.SetActive(false);
        var rc = child.AddComponent<Recorder>();
        rc.label = "c";
        Recorder.Journal.Clear();
        parent.SetActive(false);
        child.SetActive(true); // still inactive in hierarchy: no steps
        Assert.False(child.ActiveInHierarchy);
        Assert.Equal(new[] { "p.OnDisable" }, Recorder.Journal);
        parent.SetActive(true);
        // The parent's steps come before the child's.
        Assert.Equal(new[] { "p.OnDisable", "p.OnEnable", "c.Awake", "c.OnEnable" }, Recorder.Journal);
    }

    /// <summary>
    /// The active state of the whole tree is settled before any callback runs. OnDisable on the
    /// parent already finds the child inactive, and OnEnable finds it active again.
    /// </summary>
    [Fact]
    public void AnEnableStepSeesTheWholeTreesNewState()
    {
        var parent = new SceneObject("p");
        var child = new SceneObject("c");
        child.Transform.SetParent(parent.Transform);
        var probe = parent.AddComponent<ChildProbe>();
        probe.child = child;
        parent.SetActive(false);
        Assert.False(probe.childActiveAtDisable);
        parent.SetActive(true);
        Assert.True(probe.childActiveAtEnable);
    }

    private sealed class ChildProbe : Behaviour
    {
        public SceneObject? child;
        /// <summary>
        /// Both fields start at the opposite of what the test expects, so a callback that never ran
        /// would fail it. The ?? fallbacks do the same while child is still null, as in the
        /// OnEnable that runs inside AddComponent.
        /// </summary>
        public bool childActiveAtEnable, childActiveAtDisable = true;
        protected internal override void OnEnable() => childActiveAtEnable = child?.ActiveInHierarchy ?? false;
        protected internal override void OnDisable() => childActiveAtDisable = child?.ActiveInHierarchy ?? true;
    }

    [Fact]
    public void ReparentingUnderAnInactiveParentDeactivates()
    {
        var inactive = new SceneObject("i");
        inactive.SetActive(false);
        var o = new SceneObject("o");
        var r = o.AddComponent<Recorder>();
        // The object's own switch is not touched; the inactive ancestor alone makes it inactive
        // and triggers OnDisable inside SetParent.
        o.Transform.SetParent(inactive.Transform);
        Assert.False(o.ActiveInHierarchy);
        Assert.Equal("r.OnDisable", Recorder.Journal[^1]);
        Assert.False(r.IsActiveAndEnabled);
    }

    [Fact]
    public void KeptObjectsSurviveASceneLoadAndOthersAreDestroyed()
    {
        // The scene source is static, so the previous one is kept and put back in the finally
        // block, even if an assertion fails.
        ISceneSource? previous = SceneManager.Source;
        SceneManager.Source = new EmptyScenes();
        try
        {
            var kept = new SceneObject("kept");
            EngineObject.DontDestroyOnLoad(kept);
            var dropped = new SceneObject("dropped");
            // Only requests the load; the swap, with the destruction of objects not marked to be
            // kept, takes place in the Step below.
            SceneManager.LoadScene("next");
            Assert.False(EngineObject.IsNullOrDestroyed(dropped), "the load waits for the end of the frame");
            _world.Step(0.01f);
            Assert.True(EngineObject.IsNullOrDestroyed(dropped));
            Assert.False(EngineObject.IsNullOrDestroyed(kept));
            Assert.Equal("next", _world.ActiveScene.Name);
            Assert.Same(kept, SceneObject.Find("kept"));
            Assert.NotNull(SceneObject.Find("from-next"));
        }
        finally { SceneManager.Source = previous; }
    }

    private sealed class EmptyScenes : ISceneSource
    {
        public bool HasScene(string name) => name == "next";
        /// <summary>
        /// Leaves behind an object named after the scene, so finding "from-next" proves that
        /// Populate ran with that name.
        /// </summary>
        public void Populate(string name, Scene scene) => _ = new SceneObject("from-" + name);
    }

    [Fact]
    public void UnknownSceneKeepsTheCurrentOne()
    {
        var o = new SceneObject("stay");
        // A name that cannot be loaded does not throw here, and the following frame destroys
        // nothing.
        SceneManager.LoadScene("missing");
        _world.Step(0.01f);
        Assert.False(EngineObject.IsNullOrDestroyed(o));
    }
}
