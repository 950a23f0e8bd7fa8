using Nimbo.Engine;
using Nimbo.Lua;

namespace Nimbo.Toolkit;

/// <summary>
/// A check box or, with a <see cref="group"/>, one option of a radio group: a click flips it, its
/// <see cref="activeSprite"/> fades in while checked, and the change callbacks run on every change.
/// </summary>
[ScriptExport]
public class UIToggle : Behaviour
{
    /// <summary>Decides whether the toggle may take the new value.</summary>
    [ScriptExport]
    public delegate bool Validate(bool choice);

    /// <summary>Raised after the change callbacks whenever the toggle became checked.</summary>
    [ScriptExport]
    public delegate void OnChangeLua();

    private static readonly List<UIToggle> s_list = new();

    /// <summary>The toggle whose change callbacks are running.</summary>
    public static UIToggle? current;

    /// <summary>Toggles of the same non-zero group are exclusive.</summary>
    public int group;
    /// <summary>Shown while checked.</summary>
    public UIWidget? activeSprite;
    public bool startsActive;
    /// <summary>Shows the change at once instead of fading.</summary>
    public bool instantTween;
    /// <summary>A grouped toggle may be unchecked by clicking it, leaving no option checked.</summary>
    public bool optionCanBeNone;
    public List<EventDelegate> onChange = new();
    public Validate? validator;
    public OnChangeLua? onChangeLua;

    private bool _isActive = true;
    private bool _started;

    /// <summary>Enabled toggles.</summary>
    public static IReadOnlyList<UIToggle> list => s_list;

    /// <summary>The checked toggle of a group, or null.</summary>
    public static UIToggle? GetActiveToggle(int group)
    {
        foreach (UIToggle t in s_list)
            if (t.group == group && t._isActive) return t;
        return null;
    }

    /// <summary>Checked state; setting it runs the change callbacks when it changes.</summary>
    public bool value
    {
        get => _started ? _isActive : startsActive;
        set
        {
            if (!_started) startsActive = value;
            else if (group == 0 || value || optionCanBeNone || !_started) Set(value, true);
        }
    }

    public bool isChecked
    {
        get => value;
        set => this.value = value;
    }

    protected override void OnEnable()
    {
        if (!s_list.Contains(this)) s_list.Add(this);
    }

    protected override void OnDisable() => s_list.Remove(this);

    protected override void Start()
    {
        if (_started) return;
        _isActive = !startsActive;
        _started = true;
        bool instant = instantTween;
        instantTween = true;
        Set(startsActive, true);
        instantTween = instant;
    }

    protected virtual void OnClick()
    {
        if (!IsActiveAndEnabled) return;
        Collider? c = SceneObject.GetComponent<Collider>();
        if (c is not null && !c.Enabled) return;
        value = !value;
    }

    /// <summary>Sets the state: unchecks the group's other toggles, shows the active sprite, runs the callbacks.</summary>
    public void Set(bool state, bool notify = true)
    {
        if (validator is not null && !validator(state)) return;
        if (!_started)
        {
            _isActive = state;
            startsActive = state;
            if (activeSprite is not null) activeSprite.Alpha = state ? 1f : 0f;
            return;
        }
        if (_isActive == state) return;
        if (group != 0 && state)
        {
            foreach (UIToggle other in s_list.ToArray())
                if (!ReferenceEquals(other, this) && other.group == group) other.Set(false, notify);
            if (!s_list.Contains(this)) s_list.Add(this);
        }
        _isActive = state;
        if (activeSprite is not null)
        {
            if (instantTween || !IsActiveAndEnabled)
            {
                TweenAlpha? tween = activeSprite.SceneObject.GetComponent<TweenAlpha>();
                if (tween is not null) tween.Enabled = false;
                activeSprite.Alpha = state ? 1f : 0f;
            }
            else
            {
                TweenAlpha.Begin(activeSprite.SceneObject, 0.15f, state ? 1f : 0f);
            }
        }
        if (!notify) return;
        UIToggle? previous = current;
        current = this;
        try { EventDelegate.Execute(onChange); }
        finally { current = previous; }
        if (state) onChangeLua?.Invoke();
    }
}
