/*
 * Turns pointer and enable events into one of four states and paints the matching colour on a
 * target widget. The event handlers and the state property all go through SetState, which records
 * the state and hands its colour to ApplyColor, to be set at once or faded with a TweenColor.
 * Initialisation is lazy: Awake or the first member that needs the cached widget and normal colour
 * calls OnInit. Subclasses can override SetState to add visuals and isEnabled to change what
 * counts as enabled.
 */
using Nimbo.Engine;
using Nimbo.Lua;

namespace Nimbo.Toolkit;

/// <summary>
/// Tints a target widget by the button state: normal (its colour at start), hovered, pressed and
/// disabled, fading over <see cref="duration"/> seconds.
/// </summary>
[ScriptExport]
public class UIButtonColor : Behaviour
{
    public enum State
    {
        Normal,
        Hover,
        Pressed,
        Disabled,
    }

    /// <summary>The object whose widget is tinted (this object when not set).</summary>
    public SceneObject? tweenTarget;
    public Color hover = new(225f / 255f, 200f / 255f, 150f / 255f, 1f);
    public Color pressed = new(183f / 255f, 163f / 255f, 123f / 255f, 1f);
    public Color disabledColor = Color.gray;
    public float duration = 0.2f;

    protected Color mDefaultColor;
    protected bool mInitDone;
    protected UIWidget? mWidget;
    protected State mState = State.Normal;

    /// <summary>The colour of the normal state.</summary>
    public Color defaultColor
    {
        get
        {
            if (!mInitDone) OnInit();
            return mDefaultColor;
        }
        set
        {
            // Initialising first matters: a later OnInit would overwrite the assigned colour with
            // the widget's own.
            if (!mInitDone) OnInit();
            mDefaultColor = value;
            if (mState == State.Normal) ApplyColor(value, true);
        }
    }

    public State state
    {
        get => mState;
        set => SetState(value, false);
    }

    /// <summary>False shows the disabled colour and ignores touches.</summary>
    public virtual bool isEnabled
    {
        get => Enabled;
        set => Enabled = value;
    }

    /// <summary>Takes the target's current colour as the normal colour.</summary>
    public void CacheDefaultColor()
    {
        if (!mInitDone) OnInit();
    }

    /// <summary>
    /// Resolves the widget once, so tweenTarget must be set before this runs; instant changes keep
    /// going to the cached widget. Without a widget the normal colour is white.
    /// </summary>
    protected virtual void OnInit()
    {
        mInitDone = true;
        tweenTarget ??= SceneObject;
        mWidget = tweenTarget.GetComponent<UIWidget>();
        mDefaultColor = mWidget?.Color ?? Color.white;
    }

    protected override void Awake()
    {
        if (!mInitDone) OnInit();
    }

    protected override void OnEnable()
    {
        // Instant, so the colour is repainted even when mState already holds the chosen state.
        if (mInitDone && !isEnabled) SetState(State.Disabled, true);
        else if (mInitDone) SetState(UICamera.HoveredObject is { } h && ReferenceEquals(h, SceneObject) ? State.Hover : State.Normal, true);
    }

    protected override void OnDisable()
    {
        // Before initialisation nothing has been tinted, so there is nothing to restore.
        if (!mInitDone || tweenTarget is null || tweenTarget.IsDestroyed) return;
        SetState(State.Normal, true);
        TweenColor? tc = tweenTarget.GetComponent<TweenColor>();
        if (tc is not null)
        {
            tc.value = mDefaultColor;
            tc.Enabled = false;
        }
    }

    protected virtual void OnHover(bool isOver)
    {
        if (!isEnabled) return;
        SetState(isOver ? State.Hover : State.Normal, false);
    }

    protected virtual void OnPress(bool isPressed)
    {
        // The release branches read CurrentTouch, so a press event without one is ignored.
        if (!isEnabled || UICamera.CurrentTouch is null) return;
        if (isPressed) SetState(State.Pressed, false);
        else if (ReferenceEquals(UICamera.CurrentTouch.current, SceneObject) && UICamera.CurrentTouch.isMouse) SetState(State.Hover, false);
        else SetState(State.Normal, false);
    }

    protected virtual void OnDragOver()
    {
        if (isEnabled && UICamera.CurrentTouch is { } t && ReferenceEquals(t.pressed, SceneObject)) SetState(State.Pressed, false);
    }

    protected virtual void OnDragOut()
    {
        if (isEnabled && UICamera.CurrentTouch is { } t && ReferenceEquals(t.pressed, SceneObject)) SetState(State.Normal, false);
    }

    /// <summary>Changes the state and fades (or, with <paramref name="instant"/>, sets) the colour.</summary>
    public virtual void SetState(State newState, bool instant)
    {
        if (!mInitDone) OnInit();
        // Repeating a state does not restart its fade, but an instant call always repaints.
        if (mState == newState && !instant) return;
        mState = newState;
        ApplyColor(newState switch
        {
            State.Hover => hover,
            State.Pressed => pressed,
            State.Disabled => disabledColor,
            _ => mDefaultColor,
        }, instant);
    }

    private void ApplyColor(Color color, bool instant)
    {
        if (tweenTarget is null || tweenTarget.IsDestroyed) return;
        if (instant || duration <= 0f)
        {
            TweenColor? tc = tweenTarget.GetComponent<TweenColor>();
            // A running fade is stopped first, or it would overwrite the colour set next.
            if (tc is not null) tc.Enabled = false;
            if (mWidget is not null) mWidget.Color = color;
            return;
        }
        TweenColor tween = TweenColor.Begin(tweenTarget, duration, color);
        // Lets the fade finish even while game time is paused or slowed.
        tween.ignoreTimeScale = true;
    }
}
