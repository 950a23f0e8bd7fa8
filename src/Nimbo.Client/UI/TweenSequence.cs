using Nimbo.Engine;
using Nimbo.Lua;
using Nimbo.Toolkit;

namespace Nimbo.Client.UI;

/// <summary>
/// A chain of tweeners, each started by the finish of the one it follows, plus tweeners that start with
/// the sequence. Building calls return the sequence for chaining; a sequence plays at most once.
/// </summary>
/// <remarks>
/// The chain begins with a zero-length timer, the start element. Attaching a callback to a chain element
/// adds it to the element's finish callbacks and remembers it as that element's follow-up, so that
/// <see cref="Prepend"/> can move what followed the start element behind the prepended tweener.
/// </remarks>
[ScriptExport]
public sealed class TweenSequence
{
    private readonly LinkedList<UITweener> link = new();
    private readonly List<UITweener> insertList = new();
    private readonly Dictionary<UITweener, EventDelegate> _playDele = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<UITweener, List<EventDelegate>> _nextDele = new(ReferenceEqualityComparer.Instance);
    private readonly List<UITweener> _paused = new();
    /// <summary>Tweeners whose turn came during a pause, in the order it came.</summary>
    private readonly List<UITweener> _due = new();

    public TweenSequence()
    {
        Append(Timer(0f, 0f));
    }

    /// <summary>True from <see cref="Play"/> until <see cref="Stop"/>.</summary>
    [ScriptHidden]
    public bool playing { get; private set; }

    /// <summary>Set by the first <see cref="Play"/> and never cleared.</summary>
    [ScriptHidden]
    public bool played { get; private set; }

    [ScriptHidden]
    public bool pause { get; private set; }

    /// <summary>The chain tweener whose turn came last.</summary>
    [ScriptHidden]
    public UITweener? curTweener { get; private set; }

    /// <summary>The start element: a zero-length timer that the sequence plays first.</summary>
    public UITweener firstNode => link.First!.Value;

    internal IReadOnlyCollection<UITweener> Chain => link;

    internal IReadOnlyList<UITweener> Inserted => insertList;

    public void Play()
    {
        if (played || playing) return;
        playing = true;
        played = true;
        firstNode.PlayForward();
        foreach (UITweener tweener in insertList.ToArray())
            if (!EngineObject.IsNullOrDestroyed(tweener)) tweener.PlayForward();
    }

    /// <summary>Holds every running tweener of the chain and every inserted one; turns that come meanwhile wait for <see cref="UnPause"/>.</summary>
    public void Pause()
    {
        if (!playing || pause) return;
        foreach (UITweener tweener in link)
            if (!EngineObject.IsNullOrDestroyed(tweener) && tweener.Enabled) PauseTweener(tweener);
        foreach (UITweener tweener in insertList)
            if (!EngineObject.IsNullOrDestroyed(tweener)) PauseTweener(tweener);
        pause = true;
    }

    /// <summary>Lets the held tweeners run on and starts, in order, every tweener whose turn came during the pause.</summary>
    public void UnPause()
    {
        if (!playing || !pause) return;
        // Cleared before anything plays, so that play callbacks coming due from here on start their tweeners.
        pause = false;
        UITweener[] paused = _paused.ToArray();
        _paused.Clear();
        foreach (UITweener tweener in paused)
            if (!EngineObject.IsNullOrDestroyed(tweener)) tweener.pause = false;
        UITweener[] due = _due.ToArray();
        _due.Clear();
        foreach (UITweener tweener in due)
            if (!EngineObject.IsNullOrDestroyed(tweener)) tweener.PlayForward();
    }

    private void PauseTweener(UITweener tweener)
    {
        if (tweener.pause) return;
        tweener.pause = true;
        _paused.Add(tweener);
    }

    /// <summary>Destroys every tweener of the sequence that still exists; the sequence does not play again.</summary>
    public void Stop()
    {
        foreach (UITweener tweener in link)
            if (!EngineObject.IsNullOrDestroyed(tweener)) EngineObject.Destroy(tweener);
        foreach (UITweener tweener in insertList)
            if (!EngineObject.IsNullOrDestroyed(tweener)) EngineObject.Destroy(tweener);
        playing = false;
    }

    /// <summary><paramref name="tweener"/> starts when the last element of the chain finishes.</summary>
    public TweenSequence Append(UITweener tweener)
    {
        ArgumentNullException.ThrowIfNull(tweener);
        if (link.Last is not null) Attach(link.Last.Value, PlayCallback(tweener));
        link.AddLast(tweener);
        return this;
    }

    /// <summary><paramref name="tweener"/> starts together with the last element of the chain.</summary>
    public TweenSequence Join(UITweener tweener)
    {
        ArgumentNullException.ThrowIfNull(tweener);
        if (link.Count < 2) return Append(tweener);
        Attach(link.Last!.Previous!.Value, PlayCallback(tweener));
        link.AddLast(tweener);
        return this;
    }

    /// <summary><paramref name="tweener"/> runs first; whatever followed the start moves behind it.</summary>
    public TweenSequence Prepend(UITweener tweener)
    {
        ArgumentNullException.ThrowIfNull(tweener);
        if (link.Count < 2) return Append(tweener);
        LinkedListNode<UITweener> startNode = link.First!;
        UITweener start = startNode.Value;
        List<EventDelegate> moved = FollowUps(start);
        foreach (EventDelegate entry in moved) start.RemoveOnFinished(entry);
        _nextDele[start] = new List<EventDelegate>();
        Attach(start, PlayCallback(tweener));
        foreach (EventDelegate entry in moved) EventDelegate.Add(tweener.onFinished, entry, entry.oneShot);
        _nextDele[tweener] = moved;
        link.AddAfter(startNode, tweener);
        return this;
    }

    /// <summary><paramref name="tweener"/> starts with the sequence, <paramref name="duration"/> seconds later than its own delay says.</summary>
    public TweenSequence Insert(float duration, UITweener tweener)
    {
        ArgumentNullException.ThrowIfNull(tweener);
        tweener.delay += duration;
        insertList.Add(tweener);
        return this;
    }

    public TweenSequence AppendCallback(EventDelegate callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        Attach(link.Last!.Value, callback);
        return this;
    }

    public TweenSequence AppendCallback(EventDelegate.Callback callback) => AppendCallback(new EventDelegate(callback));

    /// <summary>Runs as the sequence starts; a later <see cref="Prepend"/> moves it behind the prepended tweener.</summary>
    public TweenSequence PrependCallback(EventDelegate callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        Attach(firstNode, callback);
        return this;
    }

    public TweenSequence PrependCallback(EventDelegate.Callback callback) => PrependCallback(new EventDelegate(callback));

    /// <summary>Runs <paramref name="duration"/> seconds after the sequence starts.</summary>
    public TweenSequence InsertCallback(float duration, EventDelegate callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        TweenFloatArray timer = Timer(0f, duration);
        timer.AddOnFinished(callback);
        insertList.Add(timer);
        return this;
    }

    public TweenSequence InsertCallback(float duration, EventDelegate.Callback callback) => InsertCallback(duration, new EventDelegate(callback));

    public TweenSequence AppendInterval(float duration) => Append(Timer(1f, duration));

    public TweenSequence PrependInterval(float duration) => Prepend(Timer(1f, duration));

    /// <summary>A factory timer, disabled so that it times itself only from the moment it is played.</summary>
    private static TweenFloatArray Timer(float to, float duration)
    {
        TweenFloatArray timer = Tween.GetTweenFloatArray(0f, to, duration);
        timer.Enabled = false;
        return timer;
    }

    private EventDelegate PlayCallback(UITweener tweener)
    {
        if (!_playDele.TryGetValue(tweener, out EventDelegate? entry))
        {
            entry = new EventDelegate(() =>
            {
                curTweener = tweener;
                if (pause)
                {
                    if (!_due.Contains(tweener)) _due.Add(tweener);
                }
                else if (!EngineObject.IsNullOrDestroyed(tweener)) tweener.PlayForward();
            });
            _playDele[tweener] = entry;
        }
        return entry;
    }

    private List<EventDelegate> FollowUps(UITweener element)
    {
        if (!_nextDele.TryGetValue(element, out List<EventDelegate>? list))
        {
            list = new List<EventDelegate>();
            _nextDele[element] = list;
        }
        return list;
    }

    private void Attach(UITweener element, EventDelegate callback)
    {
        EventDelegate.Add(element.onFinished, callback, callback.oneShot);
        List<EventDelegate> followUps = FollowUps(element);
        if (!followUps.Contains(callback)) followUps.Add(callback);
    }
}
