/*
 * Moves an object along a Sylvek path by keeping a normalized position, currentPos, that runs from
 * 0 at the start to 1 at the end. Update or FixedUpdate, whichever updateMode selects, calls
 * DoUpdate, which advances the position, samples the path and hands the pose to UpdateTarget. The
 * speed sampled in one step drives the next, so _lastVelocity carries over between calls. Poses
 * stay in the path object's local space until UpdateTarget converts them to world space.
 */
using Nimbo.Engine;

namespace SylvekPath;

/// <summary>
/// A simpler animator on the frame clock: moves its own object (its <see cref="target"/>) along the
/// path of a <see cref="Sylvek"/>, and turns it with the path unless told otherwise.
/// </summary>
public sealed class SylvekAnimator : Behaviour
{
    public Sylvek? sylvek;
    public Transform? target;
    public Sylvek.UpdateModeType updateMode = Sylvek.UpdateModeType.Update;
    public bool autoStart = true;
    public float velocityBias = 1f;
    public float currentPos;
    private bool isPlaying;
    public Transform? globalLookAt;
    public bool disableOrientation;
    public bool globalFollowPath;
    public Sylvek.WaypointChangedEvent? waypointChanged;
    /// <summary>
    /// Segment sampled by the latest step. It starts at 0, so beginning in segment 0 raises no
    /// waypoint event, and Stop and Rewind leave it unchanged.
    /// </summary>
    private int _lastPassedWayponint;
    private float _lastVelocity = 1f;

    public Sylvek? Sylvek { get => sylvek; set => sylvek = value; }

    public Transform? Target { get => target; set => target = value; }

    public Sylvek.UpdateModeType UpdateMode { get => updateMode; set => updateMode = value; }

    public bool AutoStart { get => autoStart; set => autoStart = value; }

    public float VelocityBias { get => velocityBias; set => velocityBias = value; }

    public float CurrentPos { get => currentPos; set => currentPos = value; }

    public bool IsPlaying => isPlaying;

    public Transform? GlobalLookAt { get => globalLookAt; set => globalLookAt = value; }

    public bool DisableOrientation { get => disableOrientation; set => disableOrientation = value; }

    public bool GlobalFollowPath { get => globalFollowPath; set => globalFollowPath = value; }

    public Sylvek.WaypointChangedEvent? WaypointChanged { get => waypointChanged; set => waypointChanged = value; }

    public int LastPassedWayponint => _lastPassedWayponint;

    internal float LastVelocity => _lastVelocity;

    private bool HasPath => !EngineObject.IsNullOrDestroyed(sylvek) && sylvek!.WaypointCount > 0;

    protected override void OnEnable()
    {
        // Replaces whatever target was assigned before enabling; to drive another object, set the
        // target afterwards.
        target = Transform;
        isPlaying = false;
    }

    /// <summary>
    /// Sets the flag without going through Play, so the first step uses the current _lastVelocity,
    /// initially 1, rather than the first waypoint's velocity.
    /// </summary>
    protected override void Start() => isPlaying = autoStart;

    protected override void Update()
    {
        if (updateMode == Sylvek.UpdateModeType.Update) DoUpdate();
    }

    protected override void FixedUpdate()
    {
        if (updateMode == Sylvek.UpdateModeType.FixedUpdate) DoUpdate();
    }

    public void Play()
    {
        if (!HasPath) return;
        isPlaying = true;
        // Applies to the next step only, even when resuming mid-path, because DoUpdate then stores
        // the velocity sampled there.
        _lastVelocity = sylvek!.waypoints[0].velocity;
    }

    public void Pause() => isPlaying = false;

    /// <summary>
    /// Changes only the number; the target stays put until a playing DoUpdate samples the path
    /// again.
    /// </summary>
    public void Rewind() => currentPos = 0f;

    /// <summary>Stops, back at the start of the path, the target placed and turned there.</summary>
    public void Stop()
    {
        isPlaying = false;
        currentPos = 0f;
        if (EngineObject.IsNullOrDestroyed(sylvek)) return;
        UpdateTarget(sylvek!.computePositionAtPos(0f), sylvek.computeRotationAtPos(0f));
    }

    /// <summary>One frame: advance by the frame time, sample the path and place the target.</summary>
    public void DoUpdate()
    {
        if (!HasPath) return;
        Sylvek path = sylvek!;
        Application.TargetFrameRate = 60;
        if (!isPlaying) return;

        // With bias 1, velocity 1 and a 0.02 s frame the step is 0.01, so the whole path takes
        // about 2 seconds. A negative product moves backwards.
        currentPos += velocityBias * 0.5f * _lastVelocity * Time.DeltaTime;
        if (currentPos >= 1f)
        {
            // Looping keeps the overshoot: 1.03 becomes 0.03. Otherwise the position is clamped
            // and playback pauses, yet the code below still runs and places the target exactly at
            // the end.
            if (path.loop) currentPos -= 1f;
            else
            {
                currentPos = 1f;
                Pause();
            }
        }
        else if (currentPos <= 0f)
        {
            if (path.loop) currentPos += 1f;
            else
            {
                currentPos = 0f;
                Pause();
            }
        }

        path.SampleAt(currentPos, out Vector3 position, out Quaternion rotation, out float velocity, out int segment);
        // Following the path takes precedence over globalLookAt, and either one replaces the
        // sampled rotation.
        if (globalFollowPath) rotation = path.GetFaceForwardForPos(currentPos);
        else if (!EngineObject.IsNullOrDestroyed(globalLookAt))
            rotation = Quaternion.LookRotation(path.Transform.InverseTransformPoint(globalLookAt!.Position) - position, Vector3.up);
        _lastVelocity = velocity;
        UpdateTarget(position, rotation);
        int previous = _lastPassedWayponint;
        // Stored before the events are raised, so a handler reading LastPassedWayponint sees the
        // new segment and the target already moved.
        _lastPassedWayponint = segment;
        if (segment != previous) path.RaiseWaypointEvents(segment, waypointChanged);
    }

    /// <summary>Puts the target at a position and rotation in the path object's space.</summary>
    public void UpdateTarget(Vector3 position, Quaternion rotation)
    {
        if (EngineObject.IsNullOrDestroyed(target) || EngineObject.IsNullOrDestroyed(sylvek)) return;
        Transform pathTransform = sylvek!.Transform;
        target!.Position = pathTransform.TransformPoint(position);
        if (!disableOrientation) target.Rotation = pathTransform.Rotation * rotation;
    }
}
