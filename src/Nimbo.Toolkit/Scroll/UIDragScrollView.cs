using Nimbo.Engine;
using Nimbo.Lua;

namespace Nimbo.Toolkit;

/// <summary>
/// Forwards presses, drags and scroll-wheel steps on its object (a widget with a collider inside a
/// scroll view's content) to the scroll view, found in the parents when not set.
/// </summary>
[ScriptExport]
public class UIDragScrollView : Behaviour
{
    public UIScrollView? scrollView;

    private bool _autoFind;
    private bool _started;

    protected override void OnEnable()
    {
        if (_started && (_autoFind || EngineObject.IsNullOrDestroyed(scrollView))) FindScrollView();
    }

    protected override void Start()
    {
        _started = true;
        FindScrollView();
    }

    /// <summary>Looks for the scroll view in the parents (kept when one was set and the object is still under it).</summary>
    protected void FindScrollView()
    {
        UIScrollView? found = SceneObject.GetComponentInParent<UIScrollView>();
        if (EngineObject.IsNullOrDestroyed(scrollView) || (_autoFind && !ReferenceEquals(found, scrollView)))
        {
            scrollView = found;
            _autoFind = true;
        }
        else if (ReferenceEquals(scrollView, found))
        {
            _autoFind = true;
        }
    }

    /// <summary>Forwards a press or release to the scroll view.</summary>
    protected virtual void OnPress(bool pressed)
    {
        if (_autoFind && scrollView is not null && !ReferenceEquals(scrollView.SceneObject, SceneObject)
            && !ReferenceEquals(SceneObject.GetComponentInParent<UIScrollView>(), scrollView))
            FindScrollView();
        if (scrollView is not null && !scrollView.IsDestroyed && IsActiveAndEnabled)
            scrollView.Press(pressed);
    }

    /// <summary>Forwards a drag step to the scroll view.</summary>
    protected virtual void OnDrag(Vector2 delta)
    {
        if (scrollView is not null && !scrollView.IsDestroyed && IsActiveAndEnabled) scrollView.Drag();
    }

    /// <summary>Forwards a scroll-wheel step to the scroll view.</summary>
    protected virtual void OnScroll(float delta)
    {
        if (scrollView is not null && !scrollView.IsDestroyed && IsActiveAndEnabled) scrollView.Scroll(delta);
    }
}
