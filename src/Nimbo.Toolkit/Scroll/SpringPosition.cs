using Nimbo.Engine;
using Nimbo.Lua;

namespace Nimbo.Toolkit;

/// <summary>Springs its object toward <see cref="target"/> (local, or world with <see cref="worldSpace"/>); disables itself on arrival.</summary>
[ScriptExport]
public class SpringPosition : Behaviour
{
    [ScriptExport]
    public delegate void OnFinished();

    /// <summary>The spring whose finish callback is running.</summary>
    public static SpringPosition? current;

    public Vector3 target = Vector3.zero;
    public float strength = 10f;
    public bool worldSpace;
    public bool ignoreTimeScale;
    /// <summary>Keeps the scroll bars of the scroll view above up to date while moving.</summary>
    public bool updateScrollView;
    public OnFinished? onFinished;

    private UIScrollView? _scrollView;

    protected override void Start()
    {
        if (updateScrollView) _scrollView = SceneObject.GetComponentInParent<UIScrollView>();
    }

    protected override void Update()
    {
        float delta = ignoreTimeScale ? Time.UnscaledDeltaTime : Time.DeltaTime;
        Vector3 now = worldSpace ? Transform.Position : Transform.LocalPosition;
        Vector3 next = UIMath.SpringLerp(now, target, strength, delta);
        bool arrived = false;
        if ((next - target).sqrMagnitude < 0.01f)
        {
            next = target;
            Enabled = false;
            arrived = true;
        }
        if (worldSpace) Transform.Position = next;
        else Transform.LocalPosition = next;
        if (_scrollView is not null && !_scrollView.IsDestroyed) _scrollView.UpdateScrollbars(true);
        if (arrived && onFinished is not null)
        {
            SpringPosition? before = current;
            current = this;
            try { onFinished(); }
            finally { current = before; }
        }
    }

    /// <summary>Starts (or retargets) the spring of <paramref name="go"/>, adding the component when missing.</summary>
    public static SpringPosition Begin(SceneObject go, Vector3 position, float strength)
    {
        ArgumentNullException.ThrowIfNull(go);
        SpringPosition sp = go.GetComponent<SpringPosition>() ?? go.AddComponent<SpringPosition>();
        sp.target = position;
        sp.strength = strength;
        sp.onFinished = null;
        sp.Enabled = true;
        return sp;
    }
}
