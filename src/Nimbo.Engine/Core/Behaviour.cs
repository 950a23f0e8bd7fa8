using System.Collections;

namespace Nimbo.Engine;

/// <summary>
/// A component with an enabled flag and the lifecycle steps of the frame. Override only the steps you
/// need: the world calls a per-frame, late, physics or before-draw step only on types that override it.
/// </summary>
public abstract class Behaviour : Component
{
    private bool _enabled = true;

    internal bool awoken;
    internal bool started;
    internal bool enableCalled;
    internal bool startQueued;
    internal BehaviourSteps steps;
    internal int updateSlot = -1, lateSlot = -1, fixedSlot = -1;

    /// <summary>Enabled behaviours on active objects take part in the frame.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (destroyed || !awoken || !SceneObject.ActiveInHierarchy) return;
            if (value) World.Current.CallEnable(this);
            else World.Current.CallDisable(this);
        }
    }

    /// <summary>True between the enable step and the disable step.</summary>
    public bool IsActiveAndEnabled => enableCalled && !destroyed;

    /// <summary>Creation step: inside the add call on an active object, else on first activation.</summary>
    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    /// <summary>First-frame step: once, on the first frame the behaviour is enabled, before its first per-frame step.</summary>
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void LateUpdate() { }
    /// <summary>Physics step, every fixed time step (0.02 s by default).</summary>
    protected internal virtual void FixedUpdate() { }
    /// <summary>Before-draw step: once per camera that draws a renderer of this object.</summary>
    protected internal virtual void OnWillRenderObject() { }
    protected internal virtual void OnApplicationPause(bool paused) { }
    protected internal virtual void OnApplicationFocus(bool focused) { }
    protected internal virtual void OnApplicationQuit() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }

    // Routines

    /// <summary>
    /// Starts a routine hosted on this behaviour. Its body runs at once up to its first wait. Routines stop
    /// when the object is deactivated or destroyed, not when the behaviour is disabled.
    /// </summary>
    public Routine StartRoutine(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        if (destroyed || !SceneObject.ActiveInHierarchy)
        {
            Log.Error($"Routine could not be started: the scene object '{Name}' is inactive or destroyed.");
            return Routine.Finished(this);
        }
        return World.Current.Routines.Start(this, routine);
    }

    public void StopRoutine(Routine? routine)
    {
        if (routine is not null && routine.Host == this) routine.Stop();
    }

    public void StopAllRoutines() => World.Current.Routines.StopAll(this);

    // Timed calls by method name; they keep running while the object is inactive and end with it.

    public void Invoke(string methodName, float delay) => World.Current.TimedCalls.Add(this, methodName, delay, -1f);

    public void InvokeRepeating(string methodName, float delay, float repeatRate)
    {
        if (repeatRate <= 0f) throw new ArgumentOutOfRangeException(nameof(repeatRate), "The repeat rate must be positive.");
        World.Current.TimedCalls.Add(this, methodName, delay, repeatRate);
    }

    public void CancelInvoke() => World.Current.TimedCalls.Cancel(this, null);
    public void CancelInvoke(string methodName) => World.Current.TimedCalls.Cancel(this, methodName);
    public bool IsInvoking() => World.Current.TimedCalls.IsInvoking(this, null);
    public bool IsInvoking(string methodName) => World.Current.TimedCalls.IsInvoking(this, methodName);
}
