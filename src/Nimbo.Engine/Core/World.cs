/*
 * Owns the scenes, the behaviour lists and the queues that a frame works through, and is reached
 * by the rest of the engine through one static current instance. A behaviour enters through
 * OnComponentAdded, is woken by Wake and enabled by CallEnable, which queues it for RunStarts, and
 * leaves through DestroyNow. The flags awoken, enableCalled, startQueued and started on each
 * behaviour keep these steps from running twice, so they are set before the step they guard.
 * Destroy requests and scene loads made during a frame wait until its end. Exceptions from the
 * lifecycle steps called here are logged, and the work goes on.
 */
using System.Collections.Concurrent;

namespace Nimbo.Engine;

/// <summary>
/// The running engine: scenes, objects and the frame. <see cref="Step"/> runs exactly one frame in
/// this order:
/// 1. input is polled, then work posted from other threads runs;
/// 2. physics steps: as many fixed steps as the scaled time owes, each running the physics-step
///    callbacks and then the routines waiting for a physics step;
/// 3. first-frame steps of behaviours enabled since the last frame;
/// 4. the playing timeline players move on by the frame's time (in creation order; see
///    <see cref="PlayableDirector"/>), so per-frame steps see this frame's timeline time; then per-frame
///    steps in creation order, then the timed calls that are due;
/// 5. routines resume;
/// 6. late steps, then particle systems and trails advance (creation order);
/// 7. rendering;
/// 8. end-of-frame routines;
/// 9. deferred destroys (disable, then destroy steps), then a pending scene load.
/// One world is current at a time; everything here runs on the thread that created it.
/// </summary>
public sealed partial class World : IDisposable
{
    private static World? s_current;

    public static World Current => s_current ?? throw new InvalidOperationException("No world is running: create a World first.");
    public static bool HasCurrent => s_current is not null;

    private readonly List<Scene> _scenes = new();
    /// <summary>
    /// Kept out of _scenes, which is why a scene load, which destroys and clears that list, leaves
    /// these objects alone.
    /// </summary>
    private readonly Scene _persistent = new("DontDestroyOnLoad");
    private readonly BehaviourList _updates = new(BehaviourList.Kind.Update);
    private readonly BehaviourList _lates = new(BehaviourList.Kind.Late);
    private readonly BehaviourList _fixeds = new(BehaviourList.Kind.Fixed);
    /// <summary>
    /// Holds behaviours whatever steps they have, active or not, for the application broadcasts.
    /// Destroyed ones stay until the next sweep.
    /// </summary>
    private readonly List<Behaviour> _allBehaviours = new();
    /// <summary>
    /// Two lists that RunStarts swaps, so that one can be filled while the other is being run.
    /// </summary>
    private List<Behaviour> _pendingStart = new();
    private List<Behaviour> _pendingStartSpare = new();
    private readonly List<EngineObject> _destroyQueue = new();
    /// <summary>
    /// Due is in scaled clock time, so these wait while the time scale is zero.
    /// </summary>
    private readonly List<(EngineObject Target, double Due)> _delayedDestroys = new();
    private readonly ConcurrentQueue<Action> _posted = new();
    /// <summary>
    /// A count, not a flag: a nested build that finishes must not release the suspension of the
    /// outer one.
    /// </summary>
    private int _suspendDepth;
    /// <summary>
    /// Volatile so that the frame sees a request written on another thread.
    /// </summary>
    private volatile bool _quitRequested;
    private string? _pendingScene;
    private bool _inFrame;
    private bool _disposed;

    internal WorldClock Clock { get; } = new();
    internal RoutineScheduler Routines { get; }
    internal TimedCallScheduler TimedCalls { get; }

    public World(WorldOptions? options = null)
    {
        options ??= new WorldOptions();
        // A world whose Dispose has begun but thrown midway still blocks a new one, because
        // _disposed is set only after its objects are destroyed.
        if (s_current is not null && !s_current._disposed)
            throw new InvalidOperationException("A world is already running; dispose it first.");
        MainThreadId = Environment.CurrentManagedThreadId;
        Routines = new RoutineScheduler(Clock);
        TimedCalls = new TimedCallScheduler(Clock);
        ActiveScene = new Scene("Untitled");
        _scenes.Add(ActiveScene);
        // Set before the services start, so their setup can already reach World.Current. The
        // clock, the schedulers and the active scene exist by then.
        s_current = this;
        // The event is static and would keep this world alive and listening, so Dispose has to
        // unsubscribe.
        Application.QuitRequested += OnQuitRequested;
        InitInput(options);
        InitAudio(options);
        InitRendering(options);
    }

    // Engine services implement these in their own files (World.Input.cs, World.Audio.cs, World.Particles.cs, World.Rendering.cs).
    partial void InitInput(WorldOptions options);
    /// <summary>
    /// A partial void method without a body disappears together with its calls, so a stage that no
    /// service implements costs nothing.
    /// </summary>
    partial void InitAudio(WorldOptions options);
    partial void InitRendering(WorldOptions options);
    partial void PollInputStage();
    partial void UpdateParticlesStage();
    partial void UpdateAudioStage();
    partial void RenderStage();
    partial void DisposeServices();

    public int MainThreadId { get; }
    public bool IsMainThread => Environment.CurrentManagedThreadId == MainThreadId;
    public Scene ActiveScene { get; private set; }
    public Scene PersistentScene => _persistent;
    public IReadOnlyList<Scene> LoadedScenes => _scenes;
    public bool IsQuitting { get; private set; }
    public bool IsPaused { get; private set; }

    /// <summary>Queues work for the main thread; safe from any thread. It runs in stage 1 of the next frame.</summary>
    public void Post(Action work) => _posted.Enqueue(work ?? throw new ArgumentNullException(nameof(work)));

    /// <summary>How many posted pieces of work wait for the next frame.</summary>
    internal int PendingPosts => _posted.Count;

    /// <summary>Runs one frame that took <paramref name="unscaledDeltaTime"/> seconds.</summary>
    public void Step(float unscaledDeltaTime)
    {
        if (_disposed) throw new ObjectDisposedException(nameof(World));
        if (!IsMainThread) throw new InvalidOperationException("The frame runs only on the world's own thread.");
        // A callback that calls Step from inside a frame fails here rather than advancing the
        // clock twice.
        if (_inFrame) throw new InvalidOperationException("A frame is already running.");
        _inFrame = true;
        try
        {
            // First, because input, physics and every later stage read this frame's times. With
            // the default limit, a frame of 0.5 s counts as 0.333 s scaled but stays 0.5 s
            // unscaled.
            Clock.Advance(unscaledDeltaTime);

            PollInputStage();
            RunPosted();

            RunFixedSteps();
            RunStarts();
            AdvanceTimelines();
            _updates.Run();
            TimedCalls.RunDue();
            Routines.ResumeUpdate();
            _lates.Run();
            UpdateParticlesStage();
            UpdateAudioStage();
            RenderStage();
            Routines.ResumeEndOfFrame();
            // Runs before the scene load, so objects already queued for destruction get their
            // steps before the load tears down the old scene.
            RunDestroys();
            LoadPendingScene();
            // Checked last, so a quit asked for at any point in the frame still lets that frame
            // finish.
            if (_quitRequested) Quit();
        }
        finally { _inFrame = false; }
    }

    private void RunPosted()
    {
        // The count is taken once, so work posted by running work waits a frame: if three pieces
        // are queued and one posts a fourth, three run now. Without the limit, work that reposts
        // itself would hold the frame forever.
        int budget = _posted.Count;
        while (budget-- > 0 && _posted.TryDequeue(out Action? work))
        {
            try { work(); }
            catch (Exception e) { Log.Exception(e); }
        }
    }

    private void RunFixedSteps()
    {
        // The most steps one frame may run: with the defaults, 1/3 over 0.02 is 16.7, so 17. At
        // least one is allowed even when the fixed step is longer than the maximum frame time.
        int maxSteps = Math.Max(1, (int)MathF.Ceiling(Clock.MaximumDeltaTime / Clock.FixedDeltaTime));
        int steps = 0;
        // The small tolerance keeps rounding from delaying a step that is due. From an empty
        // accumulator, a frame of 0.05 s with a step of 0.02 runs two steps and carries 0.01 over.
        while (Clock.FixedAccumulator >= Clock.FixedDeltaTime - 1e-7 && steps < maxSteps)
        {
            Clock.FixedAccumulator -= Clock.FixedDeltaTime;
            Clock.FixedTime += Clock.FixedDeltaTime;
            // While set, Time reports the fixed step and fixed time. The finally clears it, or
            // later stages would read physics time as frame time.
            Clock.InFixedStep = true;
            try
            {
                _fixeds.Run();
                Routines.ResumeFixedStep();
            }
            finally { Clock.InFixedStep = false; }
            steps++;
        }
        // Drops time that the cap left unpaid. At time scale 3 a frame of 1/3 s owes 1 s; 17 steps
        // pay 0.34 and the other 0.66 is discarded, so fixed time falls behind scaled time instead
        // of slowing the coming frames.
        if (steps == maxSteps && Clock.FixedAccumulator > Clock.FixedDeltaTime) Clock.FixedAccumulator = 0;
    }

    private void RunStarts()
    {
        if (_pendingStart.Count == 0) return;
        List<Behaviour> current = _pendingStart;
        // The spare was emptied at the end of its last run. Behaviours enabled by a Start below
        // land in it and start next frame.
        _pendingStart = _pendingStartSpare;
        for (int i = 0; i < current.Count; i++)
        {
            Behaviour b = current[i];
            if (b.destroyed || b.started) { b.startQueued = false; continue; }
            // Disabled before its first frame: it stays queued and is tried again each frame.
            // startQueued stays true, so enabling it again does not add a second entry.
            if (!b.IsActiveAndEnabled) { _pendingStart.Add(b); continue; }
            // Set before the call, so a Start that throws is not retried.
            b.started = true;
            b.startQueued = false;
            try { b.Start(); }
            catch (Exception e) { Log.Exception(e); }
        }
        current.Clear();
        _pendingStartSpare = current;
    }

    // Lifecycle plumbing

    /// <summary>Suspends creation steps while a tree is built (instantiation, template and scene loads).</summary>
    internal IDisposable SuspendCreationSteps()
    {
        _suspendDepth++;
        return new Resume(this);
    }

    private sealed class Resume(World world) : IDisposable
    {
        private bool _done;
        /// <summary>
        /// The guard keeps a second Dispose from lowering the count twice and ending someone else's
        /// suspension.
        /// </summary>
        public void Dispose() { if (!_done) { _done = true; world._suspendDepth--; } }
    }

    internal bool CreationStepsSuspended => _suspendDepth > 0;

    /// <summary>Runs the creation and enable steps of a finished tree whose objects are active.</summary>
    internal void RunCreationSteps(SceneObject root)
    {
        if (root.destroyed || !root.activeInHierarchy) return;
        // Parents go before children. The child list is copied after this call, so children that a
        // parent's Awake adds are visited too; their flags stop a second wake.
        ActivateObject(root);
        foreach (Transform child in root.Transform.ChildList.ToArray())
            RunCreationSteps(child.SceneObject);
    }

    internal void OnComponentAdded(Component c)
    {
        c.OnAttached();
        if (c is not Behaviour b) return;
        // The steps are looked up per type, and the behaviour joins only the lists whose step it
        // has.
        b.steps = BehaviourStepCache.For(b.GetType());
        _allBehaviours.Add(b);
        if ((b.steps & BehaviourSteps.Update) != 0) _updates.Add(b);
        if ((b.steps & BehaviourSteps.LateUpdate) != 0) _lates.Add(b);
        if ((b.steps & BehaviourSteps.FixedUpdate) != 0) _fixeds.Add(b);
        // While suspended, the behaviour is registered but left asleep; RunCreationSteps wakes it
        // once the tree is complete. One on an inactive object wakes when the object is first
        // activated.
        if (!CreationStepsSuspended && b.SceneObject.activeInHierarchy) Wake(b);
    }

    private void Wake(Behaviour b)
    {
        if (b.awoken || b.destroyed) return;
        // Set before the call, so an Awake that toggles its own object does not start another
        // Awake.
        b.awoken = true;
        try { b.Awake(); }
        catch (Exception e) { Log.Exception(e); }
        // Asked again after Awake, which may have disabled or destroyed the behaviour or switched
        // its object off.
        if (b.Enabled && !b.destroyed && b.SceneObject.activeInHierarchy) CallEnable(b);
    }

    internal void CallEnable(Behaviour b)
    {
        if (b.enableCalled) return;
        b.enableCalled = true;
        // Queued for Start on the first enable only: later enables find started or startQueued
        // set.
        if (!b.started && !b.startQueued)
        {
            b.startQueued = true;
            _pendingStart.Add(b);
        }
        try { b.OnEnable(); }
        catch (Exception e) { Log.Exception(e); }
    }

    internal void CallDisable(Behaviour b)
    {
        // Pairs each disable with an earlier enable, so a behaviour that was never enabled gets no
        // OnDisable.
        if (!b.enableCalled) return;
        b.enableCalled = false;
        try { b.OnDisable(); }
        catch (Exception e) { Log.Exception(e); }
    }

    /// <summary>
    /// Re-evaluates the active state of an object and its descendants, then runs the matching steps down
    /// the tree: every flag is settled first, so an enable or disable step sees the whole tree's new state.
    /// </summary>
    internal void RefreshActivation(SceneObject o)
    {
        bool now = o.ComputeActiveInHierarchy();
        if (now == o.activeInHierarchy) return;
        var changed = new List<SceneObject>();
        CollectActivationChanges(o, changed);
        // The flags are settled even while suspended; the steps are left to RunCreationSteps.
        if (CreationStepsSuspended) return;
        foreach (SceneObject target in changed)
        {
            // A step run for an earlier object may have destroyed this one or switched it back, in
            // which case the steps for the old state no longer apply.
            if (target.destroyed || target.activeInHierarchy != now) continue;
            if (now) ActivateObject(target);
            else DeactivateObject(target);
        }
    }

    private static void CollectActivationChanges(SceneObject o, List<SceneObject> changed)
    {
        bool now = o.ComputeActiveInHierarchy();
        if (now == o.activeInHierarchy) return;
        // Written before the children are visited, since they compute their state from it. A child
        // that is off by its own flag does not change, and the walk stops there.
        o.activeInHierarchy = now;
        changed.Add(o);
        foreach (Transform child in o.Transform.ChildList)
            CollectActivationChanges(child.SceneObject, changed);
    }

    private void ActivateObject(SceneObject o)
    {
        foreach (Component c in o.ComponentList.ToArray())
        {
            // Checked before each component, because the previous one's step may have switched off
            // or destroyed the object.
            if (!o.activeInHierarchy || o.destroyed) return;
            if (c is not Behaviour b || b.destroyed) continue;
            // Wake makes the enable call itself, so a new behaviour needs no second one here.
            if (!b.awoken) Wake(b);
            else if (b.Enabled) CallEnable(b);
        }
    }

    private void DeactivateObject(SceneObject o)
    {
        foreach (Component c in o.ComponentList.ToArray())
            if (c is Behaviour b && !b.destroyed) CallDisable(b);
        // After the disable steps, so routines started by an OnDisable are stopped as well.
        Routines.StopAllOn(o);
    }

    // Destruction

    internal void QueueDestroy(EngineObject obj, float delay)
    {
        // A delay of 2 at clock time 10 comes due at 12. destroyQueued is not set for it, so a
        // plain Destroy can still come first; the late entry then finds the object destroyed and
        // does nothing. Zero and negative delays go to the end of this frame.
        if (delay > 0f)
        {
            _delayedDestroys.Add((obj, Clock.Time + delay));
            return;
        }
        if (obj.destroyQueued) return;
        obj.destroyQueued = true;
        _destroyQueue.Add(obj);
    }

    private void RunDestroys()
    {
        if (_delayedDestroys.Count > 0)
        {
            // Runs backwards so that RemoveAt does not shift entries still to be visited. Objects
            // coming due in the same frame are therefore queued latest request first.
            for (int i = _delayedDestroys.Count - 1; i >= 0; i--)
            {
                if (Clock.Time < _delayedDestroys[i].Due - 1e-5) continue;
                QueueDestroy(_delayedDestroys[i].Target, 0f);
                _delayedDestroys.RemoveAt(i);
            }
        }
        // Destroy steps may destroy more objects; those go in the same pass.
        for (int i = 0; i < _destroyQueue.Count; i++)
            DestroyNow(_destroyQueue[i]);
        _destroyQueue.Clear();
        _updates.Compact();
        _lates.Compact();
        _fixeds.Compact();
        if (_allBehaviours.RemoveAll(static b => b.destroyed) > 0) { }
    }

    internal void DestroyNow(EngineObject obj)
    {
        if (obj.destroyed) return;
        switch (obj)
        {
            case SceneObject o:
                DestroyTree(o);
                break;
            // Has to stand before the Component case, which would also match a transform.
            case Transform t:
                Log.Error($"Destroying the transform of '{t.Name}' is not allowed; destroy the scene object instead.");
                break;
            case Component c:
                DestroyComponent(c);
                break;
            default:
                // Marked before its release step, so destroying the asset again from inside that
                // step returns at once.
                obj.destroyed = true;
                try { obj.OnObjectDestroyed(); }
                catch (Exception e) { Log.Exception(e); }
                break;
        }
    }

    private void DestroyComponent(Component c)
    {
        if (c is Behaviour b) CallDisable(b);
        EndComponent(c);
        // Taken off the list last, so the disable and destroy steps can still find the component
        // on its object.
        c.SceneObject.RemoveComponent(c);
    }

    /// <summary>A behaviour's destroy step (once it has woken), its routines and timed calls stopped; then the component is gone.</summary>
    private void EndComponent(Component c)
    {
        if (c is Behaviour b)
        {
            // A behaviour on an object that was never active has run no Awake, so it gets no
            // OnDestroy either.
            if (b.awoken)
            {
                try { b.OnDestroy(); }
                catch (Exception e) { Log.Exception(e); }
            }
            // Stopped after the destroy step, which also catches routines and timed calls that
            // OnDestroy itself started.
            Routines.StopAll(b);
            TimedCalls.Cancel(b, null);
            Unregister(b);
        }
        c.destroyed = true;
        c.OnDetached();
    }

    private void DestroyTree(SceneObject root)
    {
        var objects = new List<SceneObject>();
        // The tree is listed up front, so both passes cover the same objects even if a step moves
        // or adds children.
        Collect(root, objects);
        foreach (SceneObject o in objects)
        {
            // The whole tree is disabled before the first destroy step runs. Inactive objects were
            // disabled when they went inactive.
            if (!o.activeInHierarchy) continue;
            DeactivateObject(o);
        }
        // Destroy steps see the hierarchy as it was; the tree leaves its parent afterwards.
        foreach (SceneObject o in objects)
        {
            foreach (Component c in o.ComponentList.ToArray())
                EndComponent(c);
            o.activeInHierarchy = false;
            o.destroyed = true;
        }
        root.Transform.DetachForDestroy();
    }

    private static void Collect(SceneObject o, List<SceneObject> into)
    {
        into.Add(o);
        foreach (Transform child in o.Transform.ChildList)
            Collect(child.SceneObject, into);
    }

    /// <summary>
    /// Leaves _allBehaviours alone; that list is swept by the destroyed flag at the end of the
    /// frame and on a scene load.
    /// </summary>
    private void Unregister(Behaviour b)
    {
        _updates.Remove(b);
        _lates.Remove(b);
        _fixeds.Remove(b);
    }

    // Scenes

    internal void KeepAcrossLoads(SceneObject o)
    {
        // Works on the topmost ancestor, so asking for a child keeps its entire tree.
        Transform root = o.Transform.Root;
        SceneObject top = root.SceneObject;
        if (top.scene == _persistent) return;
        top.scene?.RemoveRoot(top);
        root.SetScene(_persistent);
        _persistent.AddRoot(top);
    }

    internal void RequestSceneLoad(string name)
    {
        if (string.IsNullOrEmpty(name)) throw new ArgumentException("A scene name is required.", nameof(name));
        // A later request in the same frame replaces an earlier one.
        _pendingScene = name;
    }

    /// <summary>Loads a scene now (outside a frame, e.g. the host's first scene).</summary>
    public void LoadSceneNow(string name)
    {
        _pendingScene = name;
        LoadPendingScene();
    }

    private void LoadPendingScene()
    {
        if (_pendingScene is null) return;
        string name = _pendingScene;
        // Cleared before loading, so a failed name is not retried each frame, and a load requested
        // while the new scene is populated is kept for later.
        _pendingScene = null;
        ISceneSource? source = SceneManager.Source;
        // Tested before anything is destroyed, so an unknown name leaves the current scene
        // running.
        if (source is null || !source.HasScene(name))
        {
            Log.Error($"Scene '{name}' couldn't be loaded: it is not in the built-in resources.");
            return;
        }
        foreach (Scene old in _scenes)
        {
            foreach (SceneObject root in old.GetRootObjects()) DestroyNow(root);
            old.IsLoaded = false;
        }
        _scenes.Clear();
        _updates.Compact();
        _lates.Compact();
        _fixeds.Compact();
        _allBehaviours.RemoveAll(static b => b.destroyed);
        var scene = new Scene(name);
        _scenes.Add(scene);
        // Made active before it is populated, because new objects join the active scene by
        // default.
        ActiveScene = scene;
        source.Populate(name, scene);
        SceneManager.RaiseLoaded(scene);
    }

    private IEnumerable<Scene> ScenesInSearchOrder()
    {
        foreach (Scene s in _scenes) yield return s;
        yield return _persistent;
    }

    internal SceneObject? FindByName(string nameOrPath)
    {
        if (nameOrPath.Contains('/'))
        {
            // "/UI/Menu/Play" splits into the root "UI" and the rest "Menu/Play"; "/UI" names just
            // the root.
            string trimmed = nameOrPath.TrimStart('/');
            int slash = trimmed.IndexOf('/');
            string rootName = slash < 0 ? trimmed : trimmed[..slash];
            foreach (Scene s in ScenesInSearchOrder())
                foreach (SceneObject root in s.Roots)
                {
                    // Roots may share a name, so a root whose path leads nowhere, or to an
                    // inactive object, does not end the search.
                    if (root.Name != rootName) continue;
                    Transform? t = slash < 0 ? root.Transform : root.Transform.Find(trimmed[(slash + 1)..]);
                    if (t is not null && t.SceneObject.ActiveInHierarchy) return t.SceneObject;
                }
            return null;
        }
        foreach (Scene s in ScenesInSearchOrder())
            foreach (SceneObject root in s.Roots)
                if (FindIn(root, o => o.Name == nameOrPath) is { } found) return found;
        return null;
    }

    internal SceneObject? FindWithTag(string tag)
    {
        foreach (Scene s in ScenesInSearchOrder())
            foreach (SceneObject root in s.Roots)
                if (FindIn(root, o => o.CompareTag(tag)) is { } found) return found;
        return null;
    }

    internal SceneObject[] FindAllWithTag(string tag)
    {
        var list = new List<SceneObject>();
        foreach (SceneObject o in AllObjects(false))
            if (o.CompareTag(tag)) list.Add(o);
        return list.ToArray();
    }

    private static SceneObject? FindIn(SceneObject o, Func<SceneObject, bool> match)
    {
        // Prunes the whole branch, since nothing below an inactive object is active.
        if (!o.ActiveInHierarchy) return null;
        if (match(o)) return o;
        foreach (Transform child in o.Transform.ChildList)
            if (FindIn(child.SceneObject, match) is { } found) return found;
        return null;
    }

    /// <summary>Every live object of the loaded scenes, depth first, roots in scene order.</summary>
    internal IEnumerable<SceneObject> AllObjects(bool includeInactive)
    {
        var stack = new Stack<SceneObject>();
        foreach (Scene s in ScenesInSearchOrder())
            for (int i = s.Roots.Count - 1; i >= 0; i--) stack.Push(s.Roots[i]);
        while (stack.Count > 0)
        {
            SceneObject o = stack.Pop();
            // Children are pushed further down, so skipping an object here skips its descendants
            // too.
            if (o.destroyed || (!includeInactive && !o.activeInHierarchy)) continue;
            yield return o;
            List<Transform> children = o.Transform.ChildList;
            for (int i = children.Count - 1; i >= 0; i--) stack.Push(children[i].SceneObject);
        }
    }

    internal T? FindObjectOfType<T>(bool includeInactive) where T : class
    {
        // Without includeInactive, disabled behaviours are left out as well; other components have
        // no such test and need just an active object.
        foreach (SceneObject o in AllObjects(includeInactive))
            foreach (Component c in o.ComponentList)
                if (c is T t && !c.destroyed && (includeInactive || c is not Behaviour b || b.Enabled)) return t;
        return null;
    }

    internal T[] FindObjectsOfType<T>(bool includeInactive) where T : class
    {
        var list = new List<T>();
        foreach (SceneObject o in AllObjects(includeInactive))
            foreach (Component c in o.ComponentList)
                if (c is T t && !c.destroyed && (includeInactive || c is not Behaviour b || b.Enabled)) list.Add(t);
        return list.ToArray();
    }

    /// <summary>Delivers a message from outside (the phone side) to a named object: method by name, one text argument.</summary>
    public bool SendMessageTo(string objectName, string methodName, string argument)
    {
        // Accepts a path as well as a name and finds active objects alone. A false result can also
        // mean that no behaviour there took the message.
        SceneObject? target = FindByName(objectName);
        if (target is null)
        {
            Log.Warning($"SendMessage: no active object named '{objectName}' for '{methodName}'.");
            return false;
        }
        return target.SendMessage(methodName, argument);
    }

    // Application events

    public void SetPaused(bool paused)
    {
        // Repeats are ignored, so each pause or resume is broadcast once. SetFocused has no such
        // test and broadcasts every call.
        if (IsPaused == paused) return;
        IsPaused = paused;
        Application.SetPaused(paused);
        Broadcast(BehaviourSteps.Pause, b => b.OnApplicationPause(paused));
    }

    public void SetFocused(bool focused)
    {
        Application.SetFocus(focused);
        Broadcast(BehaviourSteps.Focus, b => b.OnApplicationFocus(focused));
    }

    private void OnQuitRequested() => _quitRequested = true;

    /// <summary>Runs the quit steps once and saves the preferences; the host ends its loop when <see cref="IsQuitting"/> is set.</summary>
    public void Quit()
    {
        if (IsQuitting) return;
        // Set before the broadcast, so a quit step that calls Quit returns at once.
        IsQuitting = true;
        Broadcast(BehaviourSteps.Quit, static b => b.OnApplicationQuit());
        Preferences.Save();
    }

    private void Broadcast(BehaviourSteps step, Action<Behaviour> call)
    {
        // Copied because handlers may add behaviours. Activity is read just before each call, so
        // one disabled by an earlier handler is skipped.
        foreach (Behaviour b in _allBehaviours.ToArray())
        {
            if ((b.steps & step) == 0 || b.destroyed || !b.IsActiveAndEnabled) continue;
            try { call(b); }
            catch (Exception e) { Log.Exception(e); }
        }
    }

    public void Dispose()
    {
        if (_disposed) return;
        // Objects go first, while this world is still current and its services are up, because
        // their destroy steps may use both. The quit steps are not run from here.
        foreach (Scene s in ScenesInSearchOrder().ToArray())
            foreach (SceneObject root in s.GetRootObjects()) DestroyNow(root);
        _disposed = true;
        Application.QuitRequested -= OnQuitRequested;
        DisposeServices();
        if (s_current == this) s_current = null;
    }
}
