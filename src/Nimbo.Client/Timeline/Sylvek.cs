using Nimbo.Engine;
using Nimbo.Lua;
using VT_Studio;

namespace SylvekPath;

/// <summary>
/// Path animator: moves <see cref="target"/> along a cubic Bézier path through <see cref="waypoints"/>
/// (local space of this object). Its clock is the nearest timeline player on this object or above it;
/// the motion is integrated in fixed sub-steps of <see cref="SettingTime"/> seconds, the unfinished part
/// of a sub-step carried into the next step, so it does not depend on the frame rate. The velocity that
/// drives the motion is sampled at the end of each whole sub-step only.
/// </summary>
[ScriptExport(Module = "SylvekPath")]
public sealed class Sylvek : Behaviour
{
    /// <summary>Called when a non-looping path reaches an end while stepping, and by <see cref="Stop"/> while playing.</summary>
    [ScriptExport(Module = "SylvekPath", Name = "Sylvek.OnStopMove")]
    public delegate void OnStopMove();

    /// <summary>Fired with the new segment index when the path enters a segment.</summary>
    [ScriptExport(Module = "SylvekPath", Name = "Sylvek.WaypointChangedEvent")]
    public delegate void WaypointChangedEvent(int waypointIndex);

    /// <summary>Which engine step drives the animator.</summary>
    [ScriptExport(Module = "SylvekPath", Name = "Sylvek.UpdateModeType")]
    public enum UpdateModeType
    {
        Update = 0,
        FixedUpdate = 1,
    }

    internal const string NoWaypointsError = "Sylvek的waypoints个数为0";
    internal const string NoTimelineError = "注意，这里的sylvek不是由timeline启动！";

    /// <summary>Editor drawing colour; nothing draws it at run time.</summary>
    public Color pathColor = Color.white;
    public OnStopMove? onStopMove;
    public Waypoint[] waypoints = [];
    public Transform? target;
    /// <summary>Kept for the scripts: the target's rotation is never set.</summary>
    public bool disableOrientation;
    public Transform? globalLookAt;
    public bool globalFollowPath;
    /// <summary>Look-ahead in path units when facing along the path.</summary>
    public float globalFollowPathBias = 0.001f;
    public UpdateModeType updateMode = UpdateModeType.Update;
    /// <summary>The path is closed: the last waypoint joins the first and the position wraps.</summary>
    public bool loop;
    public bool autoStart;
    /// <summary>When false the target's local z is forced to 0 after each placement.</summary>
    public bool unLockZ;
    public float velocityBias = 0.1f;
    /// <summary>Path parameter: 0 at the start, 1 at the end.</summary>
    public float currentPos;
    [TemplateField] private bool isPlaying;
    public WaypointChangedEvent? waypointChanged;
    [TemplateField] private bool presampledPath;
    [TemplateField] private int samplesNum = 100;
    private int _lastPassedWayponint;
    private Vector3[]? positionSamples;
    private Quaternion[]? rotationSamples;
    private float[]? velocitySamples;
    private int[]? waypointSamples;
    private float[]? samplesDistances;
    private float totalDistance;
    /// <summary>Place the target after each sub-step even when not playing (at run time it always is).</summary>
    public bool updateTransform = true;
    public float allTime;
    public float _countTimer;
    /// <summary>The timeline player's time at the last step, seconds.</summary>
    public float lastTime;
    private float _lastVelocity = 1f;
    /// <summary>The remainder of the last step, seconds.</summary>
    public float lastSection;
    /// <summary>The time still missing to complete the current sub-step, seconds.</summary>
    public float loseTime;
    /// <summary>Whole sub-steps of the current step; one list, refilled each step.</summary>
    public List<float> timeList = [];
    /// <summary>Length of one sub-step, seconds.</summary>
    public float SettingTime = 0.023f;

    private ITimelineClock? _director;

    public Waypoint[] Waypoints
    {
        get => waypoints;
        set
        {
            waypoints = value ?? [];
            if (presampledPath) UpdatePathSamples();
            UpdateTarget();
        }
    }

    public Transform? Target { get => target; set => target = value; }

    public bool DisableOrientation { get => disableOrientation; set => disableOrientation = value; }

    public Transform? GlobalLookAt { get => globalLookAt; set => globalLookAt = value; }

    public bool GlobalFollowPath { get => globalFollowPath; set => globalFollowPath = value; }

    public float GlobalFollowPathBias { get => globalFollowPathBias; set => globalFollowPathBias = value; }

    public UpdateModeType UpdateMode { get => updateMode; set => updateMode = value; }

    public bool Loop { get => loop; set => loop = value; }

    public bool AutoStart { get => autoStart; set => autoStart = value; }

    public bool UnLockZ { get => unLockZ; set => unLockZ = value; }

    public float VelocityBias { get => velocityBias; set => velocityBias = value; }

    /// <summary>Setting the position places the target there.</summary>
    public float CurrentPos
    {
        get => currentPos;
        set
        {
            currentPos = value;
            UpdateTarget();
        }
    }

    public WaypointChangedEvent? WaypointChanged { get => waypointChanged; set => waypointChanged = value; }

    public bool UpdateTransform { get => updateTransform; set => updateTransform = value; }

    public bool IsPlaying => isPlaying;

    public bool PresampledPath => presampledPath;

    public int SamplesNum => samplesNum;

    public int LastPassedWayponint => _lastPassedWayponint;

    public Vector3[]? PositionSamples => positionSamples;

    public Quaternion[]? RotationSamples => rotationSamples;

    public float[]? VelocitySamples => velocitySamples;

    public int[]? WaypointSamples => waypointSamples;

    public float[]? SamplesDistances => samplesDistances;

    public float TotalDistance => totalDistance;

    /// <summary>
    /// The timeline player on this object or its nearest ancestor that has one (an engine
    /// <see cref="PlayableDirector"/> or another <see cref="ITimelineClock"/>); cached, and looked up
    /// again while none is cached (or the cached one is gone).
    /// </summary>
    public ITimelineClock? pbDirector
    {
        get
        {
            if (_director is null || IsGone(_director))
                _director = DirectorClock.Nearest(Transform);
            return _director;
        }
    }

    private static bool IsGone(ITimelineClock clock) => clock switch
    {
        DirectorClock d => EngineObject.IsNullOrDestroyed(d.Director),
        EngineObject o => EngineObject.IsNullOrDestroyed(o),
        _ => false,
    };

    /// <summary>Velocity sampled at the last whole sub-step.</summary>
    internal float LastVelocity => _lastVelocity;

    internal int WaypointCount => waypoints?.Length ?? 0;

    internal void SetPresampling(bool presampled, int samples)
    {
        presampledPath = presampled;
        samplesNum = samples;
    }

    private float SegmentStep => 1f / (loop ? WaypointCount : WaypointCount - 1);

    // Engine steps

    protected override void Start()
    {
        if (presampledPath) UpdatePathSamples();
        if (!isPlaying) isPlaying = autoStart;
    }

    protected override void Update()
    {
        if (updateMode == UpdateModeType.Update) DoUpdate();
    }

    protected override void FixedUpdate()
    {
        if (updateMode == UpdateModeType.FixedUpdate) DoUpdate();
    }

    // Playback

    public void Play()
    {
        if (WaypointCount == 0) return;
        isPlaying = true;
        if (pbDirector is { } director) lastTime = (float)director.Time;
    }

    public void Pause()
    {
        if (WaypointCount == 0) return;
        isPlaying = false;
    }

    /// <summary>Calls <see cref="onStopMove"/> when playing, then resets the position and the carried time and puts the target at the start.</summary>
    public void Stop()
    {
        if (WaypointCount == 0) return;
        if (isPlaying) onStopMove?.Invoke();
        isPlaying = false;
        currentPos = 0f;
        loseTime = 0f;
        _lastVelocity = waypoints[0].velocity;
        UpdateTarget(computePositionAtPos(0f), computeRotationAtPos(0f));
    }

    public void Rewind()
    {
        if (WaypointCount == 0) return;
        currentPos = 0f;
    }

    /// <summary>One step: the time since the last step on the timeline clock, in sub-steps.</summary>
    public void DoUpdate()
    {
        if (!isPlaying) return;
        if (WaypointCount == 0)
        {
            VT_Debug.LogError(NoWaypointsError);
            return;
        }

        float dt;
        if (pbDirector is { } director)
        {
            float now = (float)director.Time;
            dt = now - lastTime;
            lastTime = now;
        }
        else
        {
            VT_Debug.LogError(NoTimelineError);
            dt = Nimbo.Engine.Time.DeltaTime;
        }

        if (loseTime < dt)
        {
            // Complete the sub-step begun earlier, then whole sub-steps, then begin the next one.
            CalculationAdvance(loseTime, refreshVelocity: true);
            float rest = dt - loseTime;
            timeList.Clear();
            AddTimeList(rest, SettingTime);
            for (int i = 0; i < timeList.Count; i++) CalculationAdvance(timeList[i], refreshVelocity: true);
            CalculationAdvance(lastSection, refreshVelocity: false);
        }
        else if (loseTime == dt)
        {
            CalculationAdvance(loseTime, refreshVelocity: true);
            loseTime = 0f;
        }
        else
        {
            // Still inside the current sub-step (or the clock went back): keep the velocity.
            CalculationAdvance(dt, refreshVelocity: false);
            loseTime -= dt;
        }
    }

    private void AddTimeList(float time, float settingTime)
    {
        if (settingTime <= 0f) return;
        while (true)
        {
            float rest = time - settingTime;
            if (rest > 0f)
            {
                timeList.Add(settingTime);
                time = rest;
            }
            else if (rest < 0f)
            {
                lastSection = time;
                loseTime = settingTime - time;
                return;
            }
            else
            {
                timeList.Add(time);
                lastSection = 0f;
                loseTime = 0f;
                return;
            }
        }
    }

    private void CalculationAdvance(float time, bool refreshVelocity)
    {
        if (time > 0f && velocityBias != 0f && _lastVelocity != 0f)
        {
            currentPos += velocityBias * 0.5f * _lastVelocity * time;
            if (currentPos >= 1f)
            {
                if (loop) currentPos -= 1f;
                else
                {
                    onStopMove?.Invoke();
                    currentPos = 1f;
                    Pause();
                }
            }
            else if (currentPos <= 0f)
            {
                if (loop) currentPos += 1f;
                else
                {
                    onStopMove?.Invoke();
                    currentPos = 0f;
                    Pause();
                }
            }
        }
        Place(refreshVelocity);
    }

    // Placement

    /// <summary>Full placement at <see cref="currentPos"/>: the target, the sampled velocity and the waypoint events.</summary>
    public void UpdateTarget() => Place(refreshVelocity: true);

    /// <summary>Puts the target at a position in this object's local space; the rotation is not applied.</summary>
    public void UpdateTarget(Vector3 position, Quaternion rotation)
    {
        if (EngineObject.IsNullOrDestroyed(target)) return;
        target!.Position = Transform.TransformPoint(position);
        if (!unLockZ)
        {
            Vector3 local = target.LocalPosition;
            target.LocalPosition = new Vector3(local.x, local.y, 0f);
        }
    }

    private void Place(bool refreshVelocity)
    {
        SampleAt(currentPos, out Vector3 position, out Quaternion rotation, out float velocity, out int segment);
        if (refreshVelocity) _lastVelocity = isPlaying ? velocity : 0f;
        UpdateTarget(position, rotation);
        int previous = _lastPassedWayponint;
        _lastPassedWayponint = segment;
        if (segment != previous) RaiseWaypointEvents(segment, waypointChanged);
    }

    /// <summary>Position, rotation, velocity and segment at a path parameter, from the samples when pre-sampled.</summary>
    internal void SampleAt(float pos, out Vector3 position, out Quaternion rotation, out float velocity, out int segment)
    {
        if (presampledPath)
        {
            sampledPositionAndRotationAndVelocityAndWaypointAtPos(pos, out position, out rotation, out velocity, out segment);
            return;
        }
        position = computePositionAtPos(pos);
        rotation = computeRotationAtPos(pos);
        velocity = computeVelocityAtPos(pos);
        segment = GetWaypointFromPos(pos);
    }

    /// <summary>Fires the segment change, then the entered waypoint's own event.</summary>
    internal void RaiseWaypointEvents(int segment, WaypointChangedEvent? changed)
    {
        changed?.Invoke(segment);
        Waypoint[] points = waypoints ?? [];
        if ((uint)segment < (uint)points.Length) points[segment]?.reached?.Invoke();
    }

    // Path queries

    /// <summary>The segment that holds a path parameter (the waypoint it starts at).</summary>
    public int GetWaypointFromPos(float pos)
    {
        int n = WaypointCount;
        if (n == 0) return 0;
        int index = (int)MathF.Floor(pos / SegmentStep) % n;
        return index < 0 ? index + n : index;
    }

    public int GetCurrentWaypoint() => GetWaypointFromPos(currentPos);

    public Vector3 computePositionAtPos(float pos)
    {
        int n = WaypointCount;
        if (n == 0) return Vector3.zero;
        if (n == 1 || pos == 0f) return waypoints[0].position;
        if (pos >= 1f) return loop ? waypoints[0].position : waypoints[n - 1].position;
        Segment(pos, out Waypoint from, out Waypoint to, out float t);
        return MathUtils.Vector3Bezier(from.position, from.position + from.outTangent, to.position + to.inTangent, to.position, t);
    }

    public float computeVelocityAtPos(float pos)
    {
        int n = WaypointCount;
        if (n == 0) return 1f;
        if (n == 1) return waypoints[0].velocity;
        if (pos >= 1f) return loop ? waypoints[0].velocity : waypoints[n - 1].velocity;
        Segment(pos, out Waypoint from, out Waypoint to, out float t);
        float vi = from.velocity, vj = to.velocity, mean = (vi + vj) * 0.5f;
        float c1 = from.outVariation switch
        {
            Waypoint.VelocityVariation.Slow => vi,
            Waypoint.VelocityVariation.Fast => vj,
            _ => mean,
        };
        float c2 = to.inVariation switch
        {
            Waypoint.VelocityVariation.Slow => vj,
            Waypoint.VelocityVariation.Fast => vi,
            _ => mean,
        };
        return MathUtils.FloatBezier(vi, c1, c2, vj, t);
    }

    public Quaternion computeRotationAtPos(float pos)
    {
        if (globalFollowPath) return GetFaceForwardForPos(pos);
        if (!EngineObject.IsNullOrDestroyed(globalLookAt))
            return Quaternion.LookRotation(LocalPositionOf(globalLookAt!) - computePositionAtPos(pos), Vector3.up);
        int n = WaypointCount;
        if (n == 0) return Quaternion.identity;
        if (n == 1) return GetWaypointRotation(0);
        if (pos >= 1f) return loop ? GetWaypointRotation(0) : GetWaypointRotation(n - 1);
        int i = Segment(pos, out _, out _, out float t);
        return MathUtils.QuaternionBezier(GetWaypointRotation(i), GetWaypointRotation(i - 1), GetWaypointRotation(i + 1), GetWaypointRotation(i + 2), t);
    }

    /// <summary>A waypoint's rotation: looking toward its look-at when set, else its Euler angles. The index wraps around the path.</summary>
    public Quaternion GetWaypointRotation(int index)
    {
        int n = WaypointCount;
        if (n == 0) return Quaternion.identity;
        index %= n;
        if (index < 0) index += n;
        Waypoint point = waypoints[index];
        if (!EngineObject.IsNullOrDestroyed(point.lookAt))
            return Quaternion.LookRotation(LocalPositionOf(point.lookAt!) - point.position, Vector3.up);
        return Quaternion.Euler(point.rotation);
    }

    /// <summary>The rotation facing along the path at a parameter, looking <see cref="globalFollowPathBias"/> ahead.</summary>
    public Quaternion GetFaceForwardForPos(float pos)
    {
        int n = WaypointCount;
        if (n < 2) return Quaternion.identity;
        Vector3 direction;
        if (!loop)
        {
            Vector3 here = computePositionAtPos(pos);
            Vector3 ahead = computePositionAtPos(Mathf.Clamp01(pos + globalFollowPathBias));
            if (here == ahead)
            {
                Waypoint last = waypoints[n - 1];
                direction = last.outTangent - last.inTangent;
            }
            else direction = ahead - here;
        }
        else
        {
            float p = pos > 0f ? pos : pos + 1f;
            direction = computePositionAtPos((p + globalFollowPathBias) % 1f) - computePositionAtPos(p);
        }
        return Quaternion.LookRotation(direction, Vector3.up);
    }

    /// <summary>
    /// Samples the path in <see cref="SamplesNum"/> points (the last one at the start when looping, else
    /// at the end) with the distances between them, so the target can move at constant speed.
    /// </summary>
    public void UpdatePathSamples()
    {
        totalDistance = 0f;
        int count = Math.Max(samplesNum, 1);
        positionSamples = new Vector3[count];
        rotationSamples = new Quaternion[count];
        velocitySamples = new float[count];
        waypointSamples = new int[count];
        samplesDistances = new float[count];
        if (WaypointCount == 0) return;
        for (int k = 0; k < count; k++)
        {
            float pos = k < count - 1 ? k / (float)(count - 1) : loop ? 0f : 1f;
            positionSamples[k] = computePositionAtPos(pos);
            rotationSamples[k] = computeRotationAtPos(pos);
            velocitySamples[k] = computeVelocityAtPos(pos);
            waypointSamples[k] = GetWaypointFromPos(pos);
        }
        for (int k = 1; k < count; k++)
        {
            samplesDistances[k] = Vector3.Distance(positionSamples[k - 1], positionSamples[k]);
            totalDistance += samplesDistances[k];
        }
    }

    /// <summary>
    /// The path at a parameter taken as a share of the sampled length: the blend of the two samples
    /// around that distance.
    /// </summary>
    public void sampledPositionAndRotationAndVelocityAndWaypointAtPos(float pos, out Vector3 position, out Quaternion rotation, out float velocity, out int waypoint)
    {
        if (positionSamples is null || rotationSamples is null || velocitySamples is null || waypointSamples is null || samplesDistances is null)
            UpdatePathSamples();
        int n = WaypointCount;
        int last = positionSamples!.Length - 1;
        float distance = totalDistance * pos;
        float sum = 0f;
        for (int k = 0; k < last; k++)
        {
            float length = samplesDistances![k + 1];
            sum += length;
            if (sum < distance) continue;
            // Coincident samples have no length to blend over: take the first of them.
            float f = length > 0f ? 1f - (sum - distance) / length : 0f;
            position = Vector3.Lerp(positionSamples[k], positionSamples[k + 1], f);
            rotation = !EngineObject.IsNullOrDestroyed(globalLookAt)
                ? Quaternion.LookRotation(LocalPositionOf(globalLookAt!) - position, Vector3.up)
                : Quaternion.Slerp(rotationSamples![k], rotationSamples[k + 1], f);
            velocity = Mathf.Lerp(velocitySamples![k], velocitySamples[k + 1], f);
            waypoint = pos >= 1f ? (loop ? 0 : n - 1) : waypointSamples![k];
            return;
        }
        position = positionSamples[last];
        rotation = rotationSamples![last];
        velocity = velocitySamples![last];
        waypoint = n - 1;
    }

    /// <summary>The segment of a parameter: its waypoints and the local parameter t; returns its index.</summary>
    private int Segment(float pos, out Waypoint from, out Waypoint to, out float t)
    {
        int n = WaypointCount;
        float step = SegmentStep;
        float whole = MathF.Floor(pos / step);
        int i = (int)whole % n;
        if (i < 0) i += n;
        from = waypoints[i];
        to = waypoints[(i + 1) % n];
        t = (pos - whole * step) / step;
        return i;
    }

    private Vector3 LocalPositionOf(Transform other) => Transform.InverseTransformPoint(other.Position);
}
