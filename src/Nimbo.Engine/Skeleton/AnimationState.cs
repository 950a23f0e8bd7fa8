namespace Nimbo.Engine;

/// <summary>
/// Plays animations of a <see cref="SkeletonData"/> on numbered tracks. Each track has a current entry and a
/// queue; a new entry takes over from the current one over a mix duration. Higher tracks apply over lower
/// ones. <see cref="Update"/> advances time and raises Start, Complete, End and Event in order once the
/// update is done (handlers may set animations); <see cref="Apply"/> poses a skeleton.
/// </summary>
public sealed class AnimationState
{
    private readonly List<TrackEntry?> _tracks = new();
    private readonly Dictionary<(SkeletonMotion From, SkeletonMotion To), float> _mixes = new();
    private readonly Queue<(int Kind, TrackEntry Entry, SkeletonEvent? Event)> _pending = new();
    private readonly HashSet<int> _keyedBefore = new();
    private readonly HashSet<int> _keyedNow = new();
    private bool _dispatching;

    private const int StartKind = 0, CompleteKind = 1, EndKind = 2, EventKind = 3;

    public AnimationState(SkeletonData data)
    {
        Data = data ?? throw new ArgumentNullException(nameof(data));
    }

    public SkeletonData Data { get; }

    /// <summary>Multiplies the time of every track.</summary>
    public float TimeScale { get; set; } = 1f;

    /// <summary>Mix duration between two animations that have no mix of their own.</summary>
    public float DefaultMix { get; set; }

    public event Action<TrackEntry>? Start;
    public event Action<TrackEntry>? Complete;
    public event Action<TrackEntry>? End;
    public event Action<TrackEntry, SkeletonEvent>? Event;

    public IReadOnlyList<TrackEntry?> Tracks => _tracks;

    public void SetMix(string fromName, string toName, float duration)
    {
        if (!float.IsFinite(duration) || duration < 0f) throw new ArgumentOutOfRangeException(nameof(duration), "A mix lasts zero or more seconds.");
        _mixes[(Find(fromName), Find(toName))] = duration;
    }

    public float GetMix(SkeletonMotion from, SkeletonMotion to) => _mixes.TryGetValue((from, to), out float d) ? d : DefaultMix;

    public TrackEntry? GetCurrent(int trackIndex) => trackIndex >= 0 && trackIndex < _tracks.Count ? _tracks[trackIndex] : null;

    /// <summary>Plays an animation now on a track, taking over from what plays there; the track's queue is dropped.</summary>
    public TrackEntry SetAnimation(int trackIndex, string animationName, bool loop)
    {
        SkeletonMotion motion = Find(animationName);
        CheckTrack(trackIndex);
        var entry = new TrackEntry(trackIndex, motion, loop);
        TrackEntry? current = GetCurrent(trackIndex);
        if (current is not null)
        {
            current.Next = null;
            entry.MixDuration = GetMix(current.Animation, motion);
        }
        BeginEntry(trackIndex, entry, current);
        Dispatch();
        return entry;
    }

    /// <summary>
    /// Queues an animation after the last entry of a track. A positive <paramref name="delay"/> starts it that many
    /// seconds after the previous entry started; zero or less starts it when the previous entry reaches its
    /// animation's end, earlier by -delay. On an empty track it starts now and waits <paramref name="delay"/> (if positive).
    /// </summary>
    public TrackEntry AddAnimation(int trackIndex, string animationName, bool loop, float delay)
    {
        SkeletonMotion motion = Find(animationName);
        CheckTrack(trackIndex);
        if (!float.IsFinite(delay)) throw new ArgumentOutOfRangeException(nameof(delay));
        var entry = new TrackEntry(trackIndex, motion, loop);
        TrackEntry? last = GetCurrent(trackIndex);
        if (last is null)
        {
            entry.Delay = Math.Max(0f, delay);
            BeginEntry(trackIndex, entry, null);
            entry.DelayLeft = entry.Delay;
            Dispatch();
            return entry;
        }
        while (last.Next is not null) last = last.Next;
        entry.Delay = delay > 0f ? delay : Math.Max(0f, last.Animation.Duration + delay);
        entry.MixDuration = GetMix(last.Animation, motion);
        last.Next = entry;
        return entry;
    }

    /// <summary>Stops a track at once: its entries end (End is raised) and it no longer poses the skeleton.</summary>
    public void ClearTrack(int trackIndex)
    {
        TrackEntry? current = GetCurrent(trackIndex);
        if (current is null) return;
        _tracks[trackIndex] = null;
        if (current.MixingFrom is { } from) QueueEnd(from);
        current.MixingFrom = null;
        current.Next = null;
        QueueEnd(current);
        Dispatch();
    }

    public void ClearTracks()
    {
        for (int i = 0; i < _tracks.Count; i++) ClearTrack(i);
        // End handlers may have set animations again; only the empty tracks at the end go.
        while (_tracks.Count > 0 && _tracks[^1] is null) _tracks.RemoveAt(_tracks.Count - 1);
    }

    /// <summary>Advances every track by <paramref name="deltaTime"/> seconds (times the time scales).</summary>
    public void Update(float deltaTime)
    {
        if (!float.IsFinite(deltaTime) || deltaTime < 0f) throw new ArgumentOutOfRangeException(nameof(deltaTime), "Time runs forward.");
        float delta = deltaTime * TimeScale;
        for (int i = 0; i < _tracks.Count; i++)
        {
            TrackEntry? entry = _tracks[i];
            if (entry is null) continue;
            float step = delta * entry.TimeScale;
            if (entry.DelayLeft > 0f)
            {
                entry.DelayLeft -= step;
                if (entry.DelayLeft > 0f) continue;
                step = -entry.DelayLeft;
                entry.DelayLeft = 0f;
            }
            AdvanceMix(entry, delta);
            Advance(entry, step);

            // Queued entries start when the track time reaches their delay, keeping the time beyond it.
            while (entry.Next is { } next && entry.TrackTime >= next.Delay)
            {
                float overshoot = (entry.TrackTime - next.Delay) / Math.Max(entry.TimeScale, 1e-6f) * next.TimeScale;
                entry.Next = null;
                BeginEntry(i, next, entry);
                Advance(next, overshoot);
                entry = next;
            }
        }
        Dispatch();
    }

    /// <summary>
    /// Poses the skeleton: every property that an animation keys, or keyed at the last apply, starts from its setup
    /// value; tracks apply in order, entries mixing in move the pose from the entry they take over from.
    /// World transforms are not updated.
    /// </summary>
    public void Apply(Skeleton skeleton)
    {
        ArgumentNullException.ThrowIfNull(skeleton);
        if (skeleton.Data != Data) throw new ArgumentException("The skeleton is of other skeleton data.", nameof(skeleton));
        _keyedNow.Clear();
        foreach (TrackEntry? entry in _tracks)
        {
            if (entry is null || entry.DelayLeft > 0f) continue;
            foreach (int id in entry.Animation.Properties) _keyedNow.Add(id);
            if (entry.MixingFrom is { } from)
                foreach (int id in from.Animation.Properties) _keyedNow.Add(id);
        }
        foreach (int id in _keyedNow) Reset(skeleton, id);
        foreach (int id in _keyedBefore)
            if (!_keyedNow.Contains(id)) Reset(skeleton, id);
        _keyedBefore.Clear();
        foreach (int id in _keyedNow) _keyedBefore.Add(id);

        foreach (TrackEntry? entry in _tracks)
        {
            if (entry is null || entry.DelayLeft > 0f) continue;
            float alpha = 1f;
            if (entry.MixingFrom is { } from)
            {
                alpha = entry.MixDuration <= 0f ? 1f : Math.Clamp(entry.MixTime / entry.MixDuration, 0f, 1f);
                // What both key is posed by the old entry in full and then moved towards the new one; what only
                // the old one keys fades back towards the setup pose.
                from.Animation.ApplyMixingOut(skeleton, from.AnimationTime, 1f - alpha, entry.MixOutMask(from.Animation));
            }
            entry.Animation.Apply(skeleton, entry.AnimationTime, alpha);
        }
    }

    private static void Reset(Skeleton skeleton, int propertyId)
        => skeleton.ResetProperty((TimelineProperty)(propertyId >> 24), propertyId & 0xFFFFFF);

    private SkeletonMotion Find(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        return Data.FindAnimation(name) ?? throw new ArgumentException($"Skeleton '{Data.Name}' has no animation '{name}'.", nameof(name));
    }

    private static void CheckTrack(int trackIndex)
    {
        if (trackIndex < 0) throw new ArgumentOutOfRangeException(nameof(trackIndex), "Tracks count from 0.");
    }

    /// <summary>Makes <paramref name="entry"/> the track's current entry, mixing from <paramref name="previous"/>.</summary>
    private void BeginEntry(int trackIndex, TrackEntry entry, TrackEntry? previous)
    {
        while (_tracks.Count <= trackIndex) _tracks.Add(null);
        _tracks[trackIndex] = entry;
        if (previous is not null)
        {
            // An entry still mixing out when a newer one arrives is gone at once.
            if (previous.MixingFrom is { } older)
            {
                previous.MixingFrom = null;
                QueueEnd(older);
            }
            // One that never started has no pose to mix from.
            if (entry.MixDuration > 0f && previous.DelayLeft <= 0f) entry.MixingFrom = previous;
            else QueueEnd(previous);
        }
        _pending.Enqueue((StartKind, entry, null));
    }

    private void AdvanceMix(TrackEntry entry, float delta)
    {
        if (entry.MixingFrom is not { } from) return;
        entry.MixTime += delta;
        from.TrackTime += delta * from.TimeScale;
        if (entry.MixTime >= entry.MixDuration)
        {
            entry.MixingFrom = null;
            QueueEnd(from);
        }
    }

    /// <summary>Moves an entry's time forward and queues the events and completions passed on the way.</summary>
    private void Advance(TrackEntry entry, float step)
    {
        // The first step also passes time 0, so keys at 0 count.
        float last = entry.HasAdvanced ? entry.TrackTime : -1f;
        entry.HasAdvanced = true;
        entry.TrackTime += step;
        float now = entry.TrackTime;
        float duration = entry.Animation.Duration;
        IReadOnlyList<SkeletonEvent> events = entry.Animation.Events;
        if (!entry.Loop || duration <= 0f)
        {
            QueueEvents(entry, events, last, now, duration);
            if (last < duration && now >= duration && !entry.IsComplete) QueueComplete(entry);
            return;
        }
        int firstLoop = last < 0f ? 0 : (int)MathF.Floor(last / duration);
        int lastLoop = (int)MathF.Floor(now / duration);
        for (int k = firstLoop; k <= lastLoop; k++)
        {
            float offset = k * duration;
            QueueEvents(entry, events, k == firstLoop ? last - offset : -1f, now - offset, duration);
            if (k < lastLoop) QueueComplete(entry);
        }
    }

    /// <summary>Events at times t with from &lt; t &lt;= to, within the animation.</summary>
    private void QueueEvents(TrackEntry entry, IReadOnlyList<SkeletonEvent> events, float from, float to, float duration)
    {
        for (int i = 0; i < events.Count; i++)
        {
            SkeletonEvent e = events[i];
            if (e.Time > from && e.Time <= to && e.Time <= Math.Max(duration, 0f)) _pending.Enqueue((EventKind, entry, e));
        }
    }

    private void QueueComplete(TrackEntry entry)
    {
        entry.IsComplete = true;
        _pending.Enqueue((CompleteKind, entry, null));
    }

    private void QueueEnd(TrackEntry entry)
    {
        if (entry.Ended) return;
        entry.Ended = true;
        _pending.Enqueue((EndKind, entry, null));
    }

    /// <summary>Raises the queued notifications in order; handlers that change tracks add to the same queue.</summary>
    private void Dispatch()
    {
        if (_dispatching) return;
        _dispatching = true;
        try
        {
            while (_pending.TryDequeue(out var item))
            {
                try
                {
                    switch (item.Kind)
                    {
                        case StartKind: Start?.Invoke(item.Entry); item.Entry.RaiseStart(); break;
                        case CompleteKind: Complete?.Invoke(item.Entry); item.Entry.RaiseComplete(); break;
                        case EndKind: End?.Invoke(item.Entry); item.Entry.RaiseEnd(); break;
                        default: Event?.Invoke(item.Entry, item.Event!); item.Entry.RaiseEvent(item.Event!); break;
                    }
                }
                catch (Exception e) { Log.Exception(e); }
            }
        }
        finally { _dispatching = false; }
    }
}
