namespace Nimbo.Engine;

/// <summary>
/// Plays a timeline asset on its scene object.
/// <para>
/// Graph build, when a stopped player starts: for each track in output order, first the track's
/// mixer step (<see cref="TrackAsset.CreateTrackMixer"/>, given the graph, this player's scene object
/// and the clip count), then each clip's node from its asset (<see cref="PlayableAsset.CreatePlayable"/>,
/// given the graph and this player's scene object), connected as the mixer's inputs in clip order.
/// </para>
/// <para>
/// Callbacks, all on the main thread, each guarded (an exception is logged and the rest still run):
/// <list type="bullet">
/// <item>graph start, inside <see cref="Play()"/>: <c>OnGraphStart</c> for every node (track by track,
/// the mixer first, then its clips); then <c>OnBehaviourPlay</c> for every mixer and every clip that
/// contains the current time, and <c>OnBehaviourPause</c> once for every other clip;</item>
/// <item>each frame while playing (stage 4 of the frame, before the per-frame steps): the time moves by
/// the frame's scaled time (see <see cref="TimeUpdateMode"/>); clips the time
/// enters get <c>OnBehaviourPlay</c>, clips it leaves <c>OnBehaviourPause</c>, clips it passes over within
/// the frame both; then <c>PrepareFrame</c> (mixer, then its playing clips) and <c>ProcessFrame</c>
/// (playing clips, then their mixer; the player data is the track's binding) for every track. The first
/// frame after a start is evaluated at the start time with a delta time of 0;</item>
/// <item>at the timeline's end: <see cref="DirectorWrapMode.Hold"/> holds the time at the end (clips that
/// reach the end stay playing); <see cref="DirectorWrapMode.Loop"/> ends the pass (every playing clip
/// pauses) and starts the next from 0 (clips there start again); <see cref="DirectorWrapMode.None"/>
/// processes the last frame at the end, then stops;</item>
/// <item><see cref="Pause"/>: <c>OnBehaviourPause</c> for the playing nodes; <see cref="Play()"/> resumes with
/// <c>OnBehaviourPlay</c>;</item>
/// <item><see cref="Stop"/>: <c>OnBehaviourPause</c> for the playing nodes, then <c>OnGraphStop</c> once for
/// every node, then <c>OnPlayableDestroy</c> (all seeing the time it stopped at); the time goes back to 0 and <see cref="stopped"/> is raised.
/// Disabling or destroying the player stops it.</item>
/// </list>
/// </para>
/// </summary>
public class PlayableDirector : Behaviour
{
    /// <summary>The timeline to play.</summary>
    public TimelineAsset? playableAsset;

    /// <summary>Start playing whenever the player is enabled (and has a timeline).</summary>
    public bool playOnAwake = true;

    public DirectorWrapMode wrapMode = DirectorWrapMode.Hold;

    public DirectorUpdateMode timeUpdateMode = DirectorUpdateMode.GameTime;

    /// <summary>Authored bindings of tracks (by output name) to scene objects.</summary>
    public DirectorSceneBinding[] sceneBindings = [];

    private readonly Dictionary<EngineObject, EngineObject?> _bindings = new(ReferenceEqualityComparer.Instance);
    private PlayableGraph? _graph;
    private TrackRun[] _runs = [];
    private double _time;
    private bool _seekPending;
    private bool _firstFramePending;

    /// <summary>Raised after the player stopped (by <see cref="Stop"/>, by reaching the end with
    /// <see cref="DirectorWrapMode.None"/>, or when disabled while it had a graph).</summary>
#pragma warning disable IDE1006
    public event Action<PlayableDirector>? stopped;
#pragma warning restore IDE1006

    public TimelineAsset? PlayableAsset
    {
        get => playableAsset;
        set
        {
            if (ReferenceEquals(playableAsset, value)) return;
            if (_graph is not null) Stop();
            playableAsset = value;
        }
    }

    public DirectorWrapMode WrapMode { get => wrapMode; set => wrapMode = value; }

    public DirectorUpdateMode TimeUpdateMode { get => timeUpdateMode; set => timeUpdateMode = value; }

    /// <summary>Seconds into the timeline. Setting it while a graph exists is a seek, applied at the next evaluation.</summary>
    public double Time
    {
        get => _time;
        set
        {
            if (!double.IsFinite(value)) throw new ArgumentOutOfRangeException(nameof(value), "The time is a finite number.");
            _time = Math.Max(0, value);
            if (_graph is not null) _seekPending = true;
        }
    }

    /// <summary>The timeline's duration in seconds (0 without a timeline).</summary>
    public double Duration => playableAsset?.Duration ?? 0;

    public PlayState State { get; private set; }

    public bool IsPlaying => State == PlayState.Playing;

    /// <summary>The graph while the player has one (from start to stop), else null.</summary>
    public PlayableGraph? PlayableGraph => _graph;

    /// <summary>Binds a track (or any key object) to a scene object or other value; null unbinds to nothing.</summary>
    public void SetGenericBinding(EngineObject key, EngineObject? value)
    {
        ArgumentNullException.ThrowIfNull(key);
        _bindings[key] = value;
        foreach (TrackRun run in _runs)
            if (ReferenceEquals(run.Track, key)) run.Binding = value;
    }

    /// <summary>The value bound to <paramref name="key"/>: the one set in code, else for a track the authored binding of its name, else null.</summary>
    public EngineObject? GetGenericBinding(EngineObject? key)
    {
        if (key is null) return null;
        if (_bindings.TryGetValue(key, out EngineObject? value)) return value;
        if (key is TrackAsset track)
            foreach (DirectorSceneBinding? b in sceneBindings ?? [])
                if (b is not null && string.Equals(b.streamName, track.Name, StringComparison.Ordinal)) return b.value;
        return null;
    }

    public void ClearGenericBinding(EngineObject key)
    {
        ArgumentNullException.ThrowIfNull(key);
        _bindings.Remove(key);
        foreach (TrackRun run in _runs)
            if (ReferenceEquals(run.Track, key)) run.Binding = GetGenericBinding(key);
    }

    /// <summary>Plays <paramref name="asset"/> from the start (stopping what played before).</summary>
    public void Play(TimelineAsset asset)
    {
        ArgumentNullException.ThrowIfNull(asset);
        PlayableAsset = asset;
        Play();
    }

    /// <summary>Starts a stopped player (building its graph) or resumes a paused one; nothing while playing or without a timeline.</summary>
    public void Play()
    {
        if (State == PlayState.Playing || playableAsset is null || EngineObject.IsNullOrDestroyed(this)) return;
        if (_graph is null)
        {
            BuildGraph(playableAsset);
            State = PlayState.Playing;
            _firstFramePending = true;
            StartGraph(_graph!);
            return;
        }
        State = PlayState.Playing;
        Resume(_graph);
    }

    /// <summary>Pauses a playing player; its graph and time stay.</summary>
    public void Pause()
    {
        if (State != PlayState.Playing || _graph is null) return;
        State = PlayState.Paused;
        PlayableGraph graph = _graph;
        FrameData info = Frame(0f, FrameData.EvaluationType.Playback, speed: 0f);
        foreach (TrackRun run in _runs)
        {
            foreach (ClipRun clip in run.Clips)
            {
                if (!clip.Active || clip.Node.PlayState != PlayState.Playing) continue;
                clip.Node.PlayState = PlayState.Paused;
                CallPause(clip.Node, info.WithWeight(1f));
                // A callback that played, stopped or rebuilt the player has the last word.
                if (_graph != graph || State != PlayState.Paused) return;
            }
            PauseMixer(run, info);
            if (_graph != graph || State != PlayState.Paused) return;
        }
    }

    /// <summary>Stops the player: pause of the playing nodes, graph stop, time 0, <see cref="stopped"/>. Nothing without a graph.</summary>
    public void Stop()
    {
        PlayableGraph? graph = _graph;
        if (graph is null) return;
        TrackRun[] runs = _runs;
        _graph = null;
        _runs = [];
        _seekPending = false;
        _firstFramePending = false;
        bool wasPlaying = State == PlayState.Playing;
        State = PlayState.Paused;

        FrameData info = Frame(0f, FrameData.EvaluationType.Playback, speed: 0f);
        if (wasPlaying)
        {
            foreach (TrackRun run in runs)
            {
                foreach (ClipRun clip in run.Clips)
                {
                    if (!clip.Active) continue;
                    clip.Active = false;
                    clip.Node.PlayState = PlayState.Paused;
                    CallPause(clip.Node, info.WithWeight(0f));
                }
                PauseMixer(run, info);
            }
        }
        foreach (TrackRun run in runs)
        {
            CallGraphStop(run.Mixer);
            foreach (ClipRun clip in run.Clips) CallGraphStop(clip.Node);
        }
        foreach (Playable node in graph.Nodes.ToArray()) CallDestroy(node);
        graph.MarkDestroyed();
        // The callbacks saw the time the player stopped at; a callback that played again keeps its own.
        if (_graph is null) _time = 0;

        try { stopped?.Invoke(this); }
        catch (Exception e) { Log.Exception(e); }
    }

    /// <summary>
    /// Evaluates the graph at the current time without moving it (delta time 0, evaluation type
    /// Evaluate); a stopped player builds and starts its graph first, staying paused.
    /// </summary>
    public void Evaluate()
    {
        if (playableAsset is null) return;
        if (_graph is null)
        {
            BuildGraph(playableAsset);
            StartGraph(_graph!);
        }
        PlayableGraph graph = _graph!;
        bool seek = _seekPending;
        _seekPending = false;
        if (State == PlayState.Playing)
        {
            MoveTo(graph, _time, _time, seek, holding: IsHolding(_time), passOver: false, 0f);
            if (_graph != graph) return;
        }
        ProcessFrame(graph, Frame(0f, FrameData.EvaluationType.Evaluate, seek: seek, held: IsHolding(_time)), State == PlayState.Playing);
    }

    protected internal override void OnEnable()
    {
        if (playOnAwake && playableAsset is not null) Play();
    }

    protected internal override void OnDisable() => Stop();

    protected internal override void OnDestroy() => Stop();

    internal override void OnAttached() => World.Current.AddDirector(this);

    internal override void OnDetached() => World.Current.RemoveDirector(this);

    /// <summary>The timeline stage of a frame: moves a playing player by the frame's time.</summary>
    internal void AdvanceFrame(float scaledDeltaTime, float unscaledDeltaTime)
    {
        if (_graph is null || State != PlayState.Playing || !IsActiveAndEnabled) return;
        PlayableGraph graph = _graph;
        if (_firstFramePending)
        {
            _firstFramePending = false;
            bool seeking = _seekPending;
            _seekPending = false;
            if (seeking)
            {
                MoveTo(graph, _time, _time, true, IsHolding(_time), passOver: false, 0f);
                if (_graph != graph) return;
            }
            ProcessFrame(graph, Frame(0f, FrameData.EvaluationType.Playback, seek: seeking, held: IsHolding(_time)), true);
            return;
        }
        if (timeUpdateMode == DirectorUpdateMode.Manual) return;
        MoveBy(graph, timeUpdateMode == DirectorUpdateMode.UnscaledGameTime ? unscaledDeltaTime : scaledDeltaTime);
    }

    private void MoveBy(PlayableGraph graph, float dt)
    {
        bool seek = _seekPending;
        _seekPending = false;
        double duration = Duration;
        double from = _time;
        double to = from + dt;
        bool looped = false, held = false, ended = false;

        if (dt >= 0 && to >= duration)
        {
            switch (wrapMode)
            {
                case DirectorWrapMode.Loop when duration > 0:
                    // The rest of this pass, where every clip has ended, then the next pass from 0.
                    _time = duration;
                    MoveTo(graph, from, duration, seek, holding: false, passOver: true, dt);
                    if (_graph != graph) return;
                    EndPass(graph, dt);
                    if (_graph != graph) return;
                    to -= duration * Math.Floor(to / duration);
                    _time = to;
                    MoveTo(graph, 0, to, seek: false, holding: false, passOver: true, dt, newPass: true);
                    looped = true;
                    break;
                case DirectorWrapMode.None:
                    to = duration;
                    _time = to;
                    MoveTo(graph, from, to, seek, holding: false, passOver: true, dt);
                    ended = true;
                    break;
                default:
                    to = duration;
                    _time = to;
                    held = true;
                    MoveTo(graph, from, to, seek, holding: true, passOver: true, dt);
                    break;
            }
        }
        else
        {
            _time = to;
            MoveTo(graph, from, to, seek, holding: false, passOver: !seek, dt);
        }
        if (_graph != graph) return;
        ProcessFrame(graph, Frame(dt, FrameData.EvaluationType.Playback, seek: seek, held: held, looped: looped), true);
        if (ended && _graph == graph) Stop();
    }

    private bool IsHolding(double time) => wrapMode == DirectorWrapMode.Hold && Duration > 0 && time >= Duration;

    /// <summary>
    /// Starts and ends clips for a move of the time from <paramref name="from"/> to <paramref name="to"/>:
    /// clips entered start, clips left end, and (when <paramref name="passOver"/>) clips lying wholly
    /// inside the move start and end. With <paramref name="newPass"/> no clip counts as playing before.
    /// </summary>
    private void MoveTo(PlayableGraph graph, double from, double to, bool seek, bool holding, bool passOver, float dt, bool newPass = false)
    {
        double duration = Duration;
        FrameData info = Frame(dt, FrameData.EvaluationType.Playback, seek: seek, held: holding, looped: newPass);
        foreach (TrackRun run in _runs)
        {
            for (int i = 0; i < run.Clips.Length; i++)
            {
                ClipRun clip = run.Clips[i];
                TimelineClip c = clip.Clip;
                bool now = c.Contains(to, holding, duration);
                clip.Node.Time = Math.Max(0, to - c.Start);
                if (now && !clip.Active)
                {
                    StartClip(run, i, info);
                }
                else if (!now && clip.Active)
                {
                    EndClip(run, i, info);
                }
                else if (!now && passOver && !seek && c.End <= to && c.End > from && c.Start >= from)
                {
                    StartClip(run, i, info);
                    if (_graph != graph) return;
                    EndClip(run, i, info);
                }
                if (_graph != graph) return;
            }
        }
    }

    /// <summary>Ends the clips still playing at the end of a pass: those running past a fixed duration.</summary>
    private void EndPass(PlayableGraph graph, float dt)
    {
        FrameData info = Frame(dt, FrameData.EvaluationType.Playback);
        foreach (TrackRun run in _runs)
            for (int i = 0; i < run.Clips.Length; i++)
            {
                if (!run.Clips[i].Active) continue;
                EndClip(run, i, info);
                if (_graph != graph) return;
            }
    }

    private void StartClip(TrackRun run, int index, FrameData info)
    {
        ClipRun clip = run.Clips[index];
        clip.Active = true;
        clip.Node.PlayState = PlayState.Playing;
        run.Mixer.SetInputWeight(index, 1f);
        CallPlay(clip.Node, info.WithWeight(1f));
    }

    private void EndClip(TrackRun run, int index, FrameData info)
    {
        ClipRun clip = run.Clips[index];
        clip.Active = false;
        clip.Node.PlayState = PlayState.Paused;
        run.Mixer.SetInputWeight(index, 0f);
        CallPause(clip.Node, info.WithWeight(0f));
    }

    private void PauseMixer(TrackRun run, FrameData info)
    {
        if (run.Mixer.PlayState != PlayState.Playing) return;
        run.Mixer.PlayState = PlayState.Paused;
        CallPause(run.Mixer, info.WithWeight(1f));
    }

    private void ProcessFrame(PlayableGraph graph, FrameData info, bool playing)
    {
        double duration = Duration;
        foreach (TrackRun run in _runs)
        {
            run.Mixer.Time = _time;
            run.Mixer.Duration = duration;
            CallPrepare(run.Mixer, info.WithWeight(1f));
            if (_graph != graph) return;
            foreach (ClipRun clip in run.Clips)
            {
                if (!IsEvaluated(clip, playing, info)) continue;
                clip.Node.Time = Math.Max(0, _time - clip.Clip.Start);
                CallPrepare(clip.Node, info.WithWeight(1f));
                if (_graph != graph) return;
            }
        }
        foreach (TrackRun run in _runs)
        {
            foreach (ClipRun clip in run.Clips)
            {
                if (!IsEvaluated(clip, playing, info)) continue;
                CallProcess(clip.Node, info.WithWeight(1f), run.Binding);
                if (_graph != graph) return;
            }
            CallProcess(run.Mixer, info.WithWeight(1f), run.Binding);
            if (_graph != graph) return;
        }
    }

    private bool IsEvaluated(ClipRun clip, bool playing, FrameData info)
        => playing ? clip.Active : clip.Clip.Contains(_time, info.timeHeld, Duration);

    private void BuildGraph(TimelineAsset timeline)
    {
        var graph = new PlayableGraph(this);
        _graph = graph;
        SceneObject owner = SceneObject;
        var runs = new List<TrackRun>();
        foreach (TrackAsset track in timeline.Tracks.ToArray())
        {
            TimelineClip[] clips = track.GetClips().ToArray();
            Playable? mixer = null;
            try { mixer = track.CreateTrackMixer(graph, owner, clips.Length); }
            catch (Exception e) { Log.Exception(e); }
            if (mixer is null || mixer.Graph != graph)
            {
                if (mixer is not null) Log.Error($"Timeline '{timeline.Name}': the mixer of track '{track.Name}' belongs to another graph; the track plays with a plain mixer.");
                mixer = Playable.Create(graph, clips.Length);
            }
            var clipRuns = new ClipRun[clips.Length];
            for (int i = 0; i < clips.Length; i++)
            {
                Playable? node = null;
                if (clips[i].Asset is { } asset)
                {
                    try { node = asset.CreatePlayable(graph, owner); }
                    catch (Exception e) { Log.Exception(e); }
                    if (node is not null && node.Graph != graph)
                    {
                        Log.Error($"Timeline '{timeline.Name}': clip {i} of track '{track.Name}' made a node of another graph; it plays without behaviour.");
                        node = null;
                    }
                }
                node ??= Playable.Create(graph);
                node.Duration = clips[i].Duration;
                mixer.ConnectInput(i, node, 0f);
                clipRuns[i] = new ClipRun(clips[i], node);
            }
            runs.Add(new TrackRun(track, mixer, clipRuns) { Binding = GetGenericBinding(track) });
        }
        _runs = runs.ToArray();
    }

    private void StartGraph(PlayableGraph graph)
    {
        foreach (TrackRun run in _runs)
        {
            CallGraphStart(run.Mixer);
            if (_graph != graph) return;
            foreach (ClipRun clip in run.Clips)
            {
                CallGraphStart(clip.Node);
                if (_graph != graph) return;
            }
        }
        if (State != PlayState.Playing)
        {
            FrameData paused = Frame(0f, FrameData.EvaluationType.Evaluate, speed: 0f);
            foreach (TrackRun run in _runs)
                foreach (ClipRun clip in run.Clips)
                {
                    CallPause(clip.Node, paused.WithWeight(0f));
                    if (_graph != graph) return;
                }
            return;
        }
        Resume(graph, atGraphStart: true);
    }

    /// <summary>Starts the mixers and the clips containing the time; at graph start the other clips get their one pause.</summary>
    private void Resume(PlayableGraph graph, bool atGraphStart = false)
    {
        double duration = Duration;
        bool holding = IsHolding(_time);
        FrameData info = Frame(0f, FrameData.EvaluationType.Playback, seek: _seekPending, held: holding);
        foreach (TrackRun run in _runs)
        {
            run.Mixer.PlayState = PlayState.Playing;
            run.Mixer.Time = _time;
            CallPlay(run.Mixer, info.WithWeight(1f));
            if (_graph != graph) return;
            for (int i = 0; i < run.Clips.Length; i++)
            {
                ClipRun clip = run.Clips[i];
                bool now = clip.Clip.Contains(_time, holding, duration);
                clip.Node.Time = Math.Max(0, _time - clip.Clip.Start);
                if (now) StartClip(run, i, info);
                else if (atGraphStart) EndClip(run, i, info);
                else if (clip.Active) { clip.Active = false; run.Mixer.SetInputWeight(i, 0f); }
                if (_graph != graph) return;
            }
        }
        _seekPending = false;
    }

    private static FrameData Frame(float dt, FrameData.EvaluationType type, bool seek = false, bool held = false, bool looped = false, float speed = 1f)
        => new(dt, speed, 1f, type, (ulong)Math.Max(0, Nimbo.Engine.Time.FrameCount), seek, held, looped, 1f);

    // One guarded call per callback kind, so that no closure is made per node and frame.
    private static void CallGraphStart(Playable node)
    {
        if (node.GetBehaviour() is not { } behaviour) return;
        try { behaviour.OnGraphStart(node); }
        catch (Exception e) { Log.Exception(e); }
    }

    private static void CallGraphStop(Playable node)
    {
        if (node.GetBehaviour() is not { } behaviour) return;
        try { behaviour.OnGraphStop(node); }
        catch (Exception e) { Log.Exception(e); }
    }

    private static void CallDestroy(Playable node)
    {
        if (node.GetBehaviour() is not { } behaviour) return;
        try { behaviour.OnPlayableDestroy(node); }
        catch (Exception e) { Log.Exception(e); }
    }

    private static void CallPlay(Playable node, FrameData info)
    {
        if (node.GetBehaviour() is not { } behaviour) return;
        try { behaviour.OnBehaviourPlay(node, info); }
        catch (Exception e) { Log.Exception(e); }
    }

    private static void CallPause(Playable node, FrameData info)
    {
        if (node.GetBehaviour() is not { } behaviour) return;
        try { behaviour.OnBehaviourPause(node, info); }
        catch (Exception e) { Log.Exception(e); }
    }

    private static void CallPrepare(Playable node, FrameData info)
    {
        if (node.GetBehaviour() is not { } behaviour) return;
        try { behaviour.PrepareFrame(node, info); }
        catch (Exception e) { Log.Exception(e); }
    }

    private static void CallProcess(Playable node, FrameData info, object? playerData)
    {
        if (node.GetBehaviour() is not { } behaviour) return;
        try { behaviour.ProcessFrame(node, info, playerData); }
        catch (Exception e) { Log.Exception(e); }
    }

    private sealed class TrackRun(TrackAsset track, Playable mixer, ClipRun[] clips)
    {
        public TrackAsset Track { get; } = track;
        public Playable Mixer { get; } = mixer;
        public ClipRun[] Clips { get; } = clips;
        public EngineObject? Binding { get; set; }
    }

    private sealed class ClipRun(TimelineClip clip, Playable node)
    {
        public TimelineClip Clip { get; } = clip;
        public Playable Node { get; } = node;
        public bool Active { get; set; }
    }
}
