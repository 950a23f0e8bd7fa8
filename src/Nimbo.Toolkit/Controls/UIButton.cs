using Nimbo.Engine;
using Nimbo.Lua;

namespace Nimbo.Toolkit;

/// <summary>
/// A clickable button: state colours (from <see cref="UIButtonColor"/>), optional state sprites, and the
/// <see cref="onClick"/> callbacks. Disabling it (<see cref="isEnabled"/>) turns off its collider.
/// </summary>
[ScriptExport]
public class UIButton : UIButtonColor
{
    /// <summary>The button whose click callbacks are running.</summary>
    public static UIButton? current;

    /// <summary>A drag over the button from elsewhere shows the pressed state.</summary>
    public bool dragHighlight;
    public string hoverSprite = "";
    public string pressedSprite = "";
    public string disabledSprite = "";
    public List<EventDelegate> onClick = new();

    private string _normalSprite = "";
    private UISprite? _sprite;

    /// <summary>The sprite of the normal state (the target sprite's at start).</summary>
    public string normalSprite
    {
        get
        {
            if (!mInitDone) OnInit();
            return _normalSprite;
        }
        set
        {
            if (!mInitDone) OnInit();
            _normalSprite = value;
            if (mState == State.Normal && _sprite is not null) _sprite.SpriteName = value;
        }
    }

    /// <summary>Enabled component with an enabled collider; setting it turns both and shows the disabled state.</summary>
    public override bool isEnabled
    {
        get
        {
            if (!Enabled) return false;
            Collider? c = SceneObject.GetComponent<Collider>();
            return c is null || c.Enabled;
        }
        set
        {
            if (isEnabled == value) return;
            Collider? c = SceneObject.GetComponent<Collider>();
            if (c is not null) c.Enabled = value;
            else Enabled = value;
            SetState(value ? State.Normal : State.Disabled, false);
        }
    }

    protected override void OnInit()
    {
        base.OnInit();
        _sprite = mWidget as UISprite;
        if (_sprite is not null) _normalSprite = _sprite.SpriteName;
    }

    protected override void OnEnable()
    {
        if (!mInitDone) OnInit();
        if (isEnabled) base.OnEnable();
        else SetState(State.Disabled, true);
    }

    protected override void OnDragOver()
    {
        if (isEnabled && (dragHighlight || UICamera.CurrentTouch is { } t && ReferenceEquals(t.pressed, SceneObject))) base.OnDragOver();
    }

    protected override void OnDragOut()
    {
        if (isEnabled && (dragHighlight || UICamera.CurrentTouch is { } t && ReferenceEquals(t.pressed, SceneObject))) base.OnDragOut();
    }

    /// <summary>Runs the click callbacks (only while enabled).</summary>
    protected virtual void OnClick()
    {
        if (current is not null || !isEnabled) return;
        current = this;
        try { EventDelegate.Execute(onClick); }
        finally { current = null; }
    }

    public override void SetState(State newState, bool instant)
    {
        base.SetState(newState, instant);
        if (_sprite is null) return;
        string name = newState switch
        {
            State.Hover => hoverSprite,
            State.Pressed => pressedSprite,
            State.Disabled => disabledSprite,
            _ => _normalSprite,
        };
        _sprite.SpriteName = string.IsNullOrEmpty(name) ? _normalSprite : name;
    }
}
