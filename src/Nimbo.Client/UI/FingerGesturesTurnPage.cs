using Nimbo.Engine;
using Nimbo.Lua;
using Nimbo.Toolkit;

namespace Nimbo.Client.UI;

/// <summary>
/// Sits on the widget that receives the swipe: classifies each finished drag as previous page, next page or
/// turn back (too short or across the scroll axis) and calls the matching delegate. Listens through the
/// object's event listener while enabled, next to its other handlers.
/// </summary>
[ScriptExport]
public class FingerGesturesTurnPage : Behaviour
{
    [ScriptExport]
    public delegate void PreviousPageDelegate();

    [ScriptExport]
    public delegate void NextPageDelegate();

    [ScriptExport]
    public delegate void TurnBackDelegate();

    public PreviousPageDelegate? previousPageDelegate;
    public NextPageDelegate? nextPageDelegate;
    public TurnBackDelegate? turnBackDelegate;
    /// <summary>The shortest swipe that turns a page, in screen pixels.</summary>
    public float threshold = 50f;
    /// <summary>The pager's scroll view; the nearest one in the parents when not set.</summary>
    public UIScrollView? targetScrollView;

    private Vector2 startPos = Vector2.zero;
    private Vector2 endPos = Vector2.zero;
    private bool isHorizontal = true;
    /// <summary>Kept for the templates; nothing reads it.</summary>
    internal bool isSloping = true;

    private UIEventListener? _listener;

    internal bool IsHorizontal => isHorizontal;

    protected override void OnEnable()
    {
        _listener = UIEventListener.Get(SceneObject);
        _listener.onDragStart += OnSwipeStart;
        _listener.onDragEnd += OnSwipeEnd;
    }

    protected override void OnDisable()
    {
        if (EngineObject.IsNullOrDestroyed(_listener)) return;
        _listener!.onDragStart -= OnSwipeStart;
        _listener.onDragEnd -= OnSwipeEnd;
        _listener = null;
    }

    protected override void Start()
    {
        if (EngineObject.IsNullOrDestroyed(targetScrollView)) targetScrollView = SceneObject.GetComponentInParent<UIScrollView>();
        if (targetScrollView is not null) isHorizontal = targetScrollView.movement == UIScrollView.Movement.Horizontal;
    }

    private void OnSwipeStart(SceneObject go)
    {
        if (UICamera.CurrentTouch is { } touch) startPos = touch.pos;
    }

    private void OnSwipeEnd(SceneObject go)
    {
        if (UICamera.CurrentTouch is not { } touch) return;
        endPos = touch.pos;
        Classify(endPos.x - startPos.x, endPos.y - startPos.y);
    }

    /// <summary>Calls the delegate for a finished drag of (<paramref name="dx"/>, <paramref name="dy"/>) screen pixels.</summary>
    protected virtual void Classify(float dx, float dy)
    {
        bool slope = !EngineObject.IsNullOrDestroyed(targetScrollView) && targetScrollView!.IsSlop;
        if (isHorizontal && slope)
        {
            if (dy < dx) previousPageDelegate?.Invoke();
            else nextPageDelegate?.Invoke();
        }
        else if (isHorizontal)
        {
            if (MathF.Abs(dx) > MathF.Abs(dy) && MathF.Abs(dx) > threshold)
            {
                if (dx > 0f) previousPageDelegate?.Invoke();
                else nextPageDelegate?.Invoke();
            }
            else
            {
                turnBackDelegate?.Invoke();
            }
        }
        else if (MathF.Abs(dy) > MathF.Abs(dx) && MathF.Abs(dy) > threshold)
        {
            if (dy > 0f) nextPageDelegate?.Invoke();
            else previousPageDelegate?.Invoke();
        }
        else
        {
            turnBackDelegate?.Invoke();
        }
    }
}
