using Nimbo.Engine;
using Nimbo.Lua;

namespace Nimbo.Toolkit;

/// <summary>
/// Springs a panel's object toward <see cref="target"/> (local position), shifting the clip offset back by
/// the same amount so the clip region stays where it is; disables itself on arrival. Runs on unscaled time.
/// </summary>
[ScriptExport]
public class SpringPanel : Behaviour
{
    [ScriptExport]
    public delegate void OnFinished();

    /// <summary>The spring whose finish callback is running.</summary>
    public static SpringPanel? current;

    public Vector3 target = Vector3.zero;
    public float strength = 10f;
    public OnFinished? onFinished;

    private UIPanel? _panel;
    private UIScrollView? _scrollView;

    protected override void Awake()
    {
        _panel = SceneObject.GetComponent<UIPanel>();
        _scrollView = SceneObject.GetComponent<UIScrollView>();
    }

    protected override void Start()
    {
        _panel ??= SceneObject.GetComponent<UIPanel>();
        _scrollView ??= SceneObject.GetComponent<UIScrollView>();
    }

    protected override void Update() => AdvanceTowardsPosition();

    /// <summary>One spring step toward the target; on arrival the spring disables itself and calls <see cref="onFinished"/>.</summary>
    protected virtual void AdvanceTowardsPosition()
    {
        float delta = Time.UnscaledDeltaTime;
        bool arrived = false;
        Vector3 before = Transform.LocalPosition;
        Vector3 after = UIMath.SpringLerp(before, target, strength, delta);
        if ((after - target).sqrMagnitude < 0.01f)
        {
            after = target;
            Enabled = false;
            arrived = true;
        }
        Transform.LocalPosition = after;
        Vector3 moved = after - before;
        if (_panel is not null && !_panel.IsDestroyed)
        {
            Vector2 co = _panel.ClipOffset;
            _panel.ClipOffset = new Vector2(co.x - moved.x, co.y - moved.y);
        }
        if (_scrollView is not null && !_scrollView.IsDestroyed) _scrollView.UpdateScrollbars(false);
        if (arrived && onFinished is not null)
        {
            SpringPanel? before2 = current;
            current = this;
            try { onFinished(); }
            finally { current = before2; }
        }
    }

    /// <summary>
    /// Starts a spring of <paramref name="go"/> toward <paramref name="position"/>. An object without a spring
    /// panel gets one, unless it carries a page turner: then nothing starts and the result is null.
    /// </summary>
    public static SpringPanel? Begin(SceneObject go, Vector3 position, float strength)
    {
        ArgumentNullException.ThrowIfNull(go);
        SpringPanel? sp = go.GetComponent<SpringPanel>();
        if (sp is null)
        {
            if (go.GetComponent<IUIPageTurner>() is not null) return null;
            sp = go.AddComponent<SpringPanel>();
        }
        sp.target = position;
        sp.strength = strength;
        sp.onFinished = null;
        sp.Enabled = true;
        return sp;
    }
}
