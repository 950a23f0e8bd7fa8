using Nimbo.Engine;
using Nimbo.Lua;

namespace Nimbo.Toolkit;

/// <summary>
/// Advances a factor from 0 to 1 over <see cref="duration"/> seconds after <see cref="delay"/>, eases it
/// (method, then <see cref="animationCurve"/>) and hands it to <see cref="OnUpdate"/>. Plays once, in a
/// loop or back and forth, forward or in reverse; runs its finish callbacks when a single play ends.
/// A new tweener plays forward as soon as it is enabled.
/// </summary>
/// <remarks>
/// Subclasses implement <see cref="OnUpdate"/> and usually the four start/end value steps
/// (<see cref="SetStartToCurrentValue"/> and its sisters).
/// </remarks>
[ScriptExport]
public abstract class UITweener : Behaviour
{
    public enum Method
    {
        Linear,
        EaseIn,
        EaseOut,
        EaseInOut,
        BounceIn,
        BounceOut,
    }

    public enum Style
    {
        Once,
        Loop,
        PingPong,
    }

    /// <summary>The tweener whose finish callbacks are running.</summary>
    public static UITweener? current;

    public Method method = Method.Linear;
    public Style style = Style.Once;
    /// <summary>Maps the eased factor (0..1) to the value handed to <see cref="OnUpdate"/>.</summary>
    public AnimationCurve? animationCurve = AnimationCurve.Linear(0f, 0f, 1f, 1f);
    /// <summary>Runs on unscaled time (the default), so it plays while the game is paused.</summary>
    public bool ignoreTimeScale = true;
    public float delay;
    public float duration = 1f;
    /// <summary>Squares the ease-in/ease-out factors for a steeper start or end.</summary>
    public bool steeperCurves;
    /// <summary>Tweeners of one group are played together by the controls that play tweeners.</summary>
    public int tweenGroup;
    public List<EventDelegate> onFinished = new();

    private bool _pause;
    private bool _started;
    private float _startTime;
    private float _duration;
    private float _amountPerDelta = 1000f;
    private float _factor;

    /// <summary>While set the tweener does not advance; time spent paused does not count toward its delay.</summary>
    public bool pause
    {
        get => _pause;
        set => _pause = value;
    }

    /// <summary>Factor change per second: positive playing forward, negative in reverse.</summary>
    public float amountPerDelta
    {
        get
        {
            if (duration == 0f) return 1000f;
            if (_duration != duration)
            {
                _duration = duration;
                _amountPerDelta = MathF.Abs(1f / duration) * MathF.Sign(_amountPerDelta);
            }
            return _amountPerDelta;
        }
    }

    /// <summary>The raw factor, 0..1.</summary>
    public float tweenFactor
    {
        get => _factor;
        set => _factor = Mathf.Clamp01(value);
    }

    /// <summary>+1 playing forward, -1 in reverse.</summary>
    public int direction => amountPerDelta < 0f ? -1 : 1;

    /// <summary>True once the tweener has recorded its start time (its first update since being played).</summary>
    public bool HasStarted => _started;

    protected override void Start() => Update();

    protected override void Update()
    {
        float delta = ignoreTimeScale ? Time.UnscaledDeltaTime : Time.DeltaTime;
        float time = ignoreTimeScale ? Time.UnscaledTime : Time.GameTime;
        if (!_started)
        {
            // The first update only fixes the start; a paused tweener keeps its whole delay.
            delta = 0f;
            _started = true;
            _startTime = time + delay;
            if (_pause) return;
        }
        else if (_pause)
        {
            _startTime += delta;
            return;
        }
        if (time < _startTime) return;
        _factor += duration == 0f ? 1f : amountPerDelta * delta;
        if (style == Style.Loop)
        {
            if (_factor > 1f) _factor -= MathF.Floor(_factor);
        }
        else if (style == Style.PingPong)
        {
            if (_factor > 1f)
            {
                _factor = 1f - (_factor - MathF.Floor(_factor));
                _amountPerDelta = -_amountPerDelta;
            }
            else if (_factor < 0f)
            {
                _factor = -_factor;
                _factor -= MathF.Floor(_factor);
                _amountPerDelta = -_amountPerDelta;
            }
        }
        if (style == Style.Once && (duration == 0f || _factor > 1f || _factor < 0f))
        {
            _factor = Mathf.Clamp01(_factor);
            Sample(_factor, true);
            Enabled = false;
            RunFinished();
        }
        else
        {
            Sample(_factor, false);
        }
    }

    /// <summary>Runs the finish callbacks: one-shot entries are dropped, entries added meanwhile stay ahead of the others.</summary>
    private void RunFinished()
    {
        if (ReferenceEquals(current, this)) return;
        UITweener? before = current;
        current = this;
        try
        {
            List<EventDelegate> running = onFinished;
            onFinished = new List<EventDelegate>();
            EventDelegate.Execute(running);
            foreach (EventDelegate entry in running)
                if (entry is not null && !entry.oneShot && !onFinished.Contains(entry)) onFinished.Add(entry);
        }
        finally
        {
            current = before;
        }
    }

    /// <summary>Replaces every finish callback with one calling <paramref name="callback"/>; returns the new entry.</summary>
    public EventDelegate? SetOnFinished(EventDelegate.Callback callback) => EventDelegate.Set(onFinished, callback);

    public void SetOnFinished(EventDelegate entry) => EventDelegate.Set(onFinished, entry);

    public EventDelegate? AddOnFinished(EventDelegate.Callback callback) => EventDelegate.Add(onFinished, callback);

    public void AddOnFinished(EventDelegate entry) => EventDelegate.Add(onFinished, entry);

    public void RemoveOnFinished(EventDelegate entry) => EventDelegate.Remove(onFinished, entry);

    /// <summary>Eases <paramref name="factor"/> and updates the value.</summary>
    public void Sample(float factor, bool isFinished)
    {
        float v = Mathf.Clamp01(factor);
        switch (method)
        {
            case Method.EaseIn:
                v = 1f - MathF.Sin(0.5f * MathF.PI * (1f - v));
                if (steeperCurves) v *= v;
                break;
            case Method.EaseOut:
                v = MathF.Sin(0.5f * MathF.PI * v);
                if (steeperCurves)
                {
                    v = 1f - v;
                    v = 1f - v * v;
                }
                break;
            case Method.EaseInOut:
                const float twoPi = MathF.PI * 2f;
                v -= MathF.Sin(v * twoPi) / twoPi;
                if (steeperCurves)
                {
                    v = v * 2f - 1f;
                    float sign = MathF.Sign(v);
                    v = 1f - MathF.Abs(v);
                    v = 1f - v * v;
                    v = sign * v * 0.5f + 0.5f;
                }
                break;
            case Method.BounceIn:
                v = 1f - Bounce(1f - v);
                break;
            case Method.BounceOut:
                v = Bounce(v);
                break;
        }
        OnUpdate(animationCurve is not null ? animationCurve.Evaluate(v) : v, isFinished);
    }

    private static float Bounce(float v)
    {
        if (v < 1f / 2.75f) return 7.5625f * v * v;
        if (v < 2f / 2.75f) { v -= 1.5f / 2.75f; return 7.5625f * v * v + 0.75f; }
        if (v < 2.5f / 2.75f) { v -= 2.25f / 2.75f; return 7.5625f * v * v + 0.9375f; }
        v -= 2.625f / 2.75f;
        return 7.5625f * v * v + 0.984375f;
    }

    public void PlayForward() => Play(true);

    public void PlayReverse() => Play(false);

    /// <summary>Plays in the given direction from the current factor; a disabled tweener times its delay afresh.</summary>
    public virtual void Play(bool forward)
    {
        _amountPerDelta = MathF.Abs(amountPerDelta);
        if (!forward) _amountPerDelta = -_amountPerDelta;
        if (!Enabled)
        {
            Enabled = true;
            _started = false;
        }
        Update();
    }

    /// <summary>Plays in the other direction.</summary>
    public void Toggle()
    {
        if (_factor > 0f) _amountPerDelta = -amountPerDelta;
        else _amountPerDelta = MathF.Abs(amountPerDelta);
        Enabled = true;
    }

    /// <summary>Back to the start of the current direction (factor 0 forward, 1 in reverse), delay included.</summary>
    public void ResetToBeginning()
    {
        _started = false;
        _factor = amountPerDelta < 0f ? 1f : 0f;
        Sample(_factor, false);
    }

    /// <summary>Jumps to the end of the current direction and runs the finish callbacks of a single play.</summary>
    public void Finish()
    {
        _factor = amountPerDelta < 0f ? 0f : 1f;
        Sample(_factor, true);
        Enabled = false;
        if (style == Style.Once) RunFinished();
    }

    /// <summary>Called with the eased value (0..1, the curve may leave that range); <paramref name="isFinished"/> on the last call of a play.</summary>
    protected abstract void OnUpdate(float factor, bool isFinished);

    /// <summary>The start value becomes what the target shows now.</summary>
    public virtual void SetStartToCurrentValue() { }

    /// <summary>The end value becomes what the target shows now.</summary>
    public virtual void SetEndToCurrentValue() { }

    /// <summary>The target shows the start value.</summary>
    public virtual void SetCurrentValueToStart() { }

    /// <summary>The target shows the end value.</summary>
    public virtual void SetCurrentValueToEnd() { }

    /// <summary>The tweener of type <typeparamref name="T"/> on <paramref name="go"/> (added when missing), reset to play once forward over <paramref name="duration"/>.</summary>
    public static T Begin<T>(SceneObject go, float duration, float delay = 0f) where T : UITweener
    {
        ArgumentNullException.ThrowIfNull(go);
        T tween = go.GetComponent<T>() ?? go.AddComponent<T>();
        tween._started = false;
        tween._pause = false;
        tween.duration = duration;
        tween.delay = delay;
        tween._factor = 0f;
        tween._amountPerDelta = MathF.Abs(tween.amountPerDelta);
        tween.style = Style.Once;
        tween.animationCurve = AnimationCurve.Linear(0f, 0f, 1f, 1f);
        if (duration > 0f) tween.Enabled = true;
        else tween.EndAtOnceWhenInstant();
        return tween;
    }

    /// <summary>A tween without duration shows its end value at once and stays disabled.</summary>
    protected void EndAtOnceWhenInstant()
    {
        if (duration > 0f) return;
        Sample(1f, true);
        Enabled = false;
    }
}
