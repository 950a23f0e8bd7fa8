using Nimbo.Engine;
using Nimbo.Lua;

namespace Nimbo.Toolkit;

/// <summary>
/// Sits on the content under a scroll view: after each release it springs the scroll view so that the
/// child nearest the panel's centre (or the next one, past <see cref="nextPageThreshold"/> pixels of drag)
/// lies in the centre.
/// </summary>
[ScriptExport]
public class UICenterOnChild : Behaviour
{
    [ScriptExport]
    public delegate void OnCenterCallback(SceneObject centeredObject);

    public float springStrength = 8f;
    /// <summary>A drag longer than this (screen pixels) moves on to the neighbouring child; 0 always takes the nearest.</summary>
    public float nextPageThreshold;
    public SpringPanel.OnFinished? onFinished;
    public OnCenterCallback? onCenter;

    private UIScrollView? _scrollView;
    private SceneObject? _centered;

    /// <summary>The child centred last.</summary>
    public SceneObject? centeredObject => _centered;

    protected override void Start() => Recenter();

    protected override void OnEnable()
    {
        if (_scrollView is not null) _scrollView.centerOnChild = this;
    }

    protected override void OnDisable()
    {
        if (_scrollView is not null && ReferenceEquals(_scrollView.centerOnChild, this)) _scrollView.centerOnChild = null;
    }

    private bool FindScrollView()
    {
        if (_scrollView is not null && !_scrollView.IsDestroyed) return true;
        _scrollView = SceneObject.GetComponentInParent<UIScrollView>();
        if (_scrollView is null) return false;
        _scrollView.centerOnChild = this;
        return true;
    }

    /// <summary>Centres the nearest child (or the neighbour in the drag's direction past the threshold).</summary>
    public void Recenter()
    {
        if (!FindScrollView() || _scrollView!.panel is null || Transform.ChildCount == 0) return;
        UIPanel panel = _scrollView.panel;
        Vector3[] corners = panel.WorldCorners;
        Vector3 centre = (corners[0] + corners[2]) * 0.5f;
        Transform? closest = null;
        int closestIndex = -1, index = 0;
        float best = float.MaxValue;
        for (int i = 0; i < Transform.ChildCount; i++)
        {
            Transform t = Transform.GetChild(i);
            if (!t.SceneObject.ActiveInHierarchy) continue;
            float d = (t.Position - centre).sqrMagnitude;
            if (d < best)
            {
                best = d;
                closest = t;
                closestIndex = index;
            }
            index++;
        }
        if (closest is null) return;
        if (nextPageThreshold > 0f && UICamera.CurrentTouch is { } touch)
        {
            Vector2 total = touch.totalDelta;
            float drag = _scrollView.movement switch
            {
                UIScrollView.Movement.Horizontal => total.x,
                UIScrollView.Movement.Vertical => -total.y,
                _ => total.magnitude,
            };
            if (MathF.Abs(drag) > nextPageThreshold)
            {
                int step = drag > 0f ? -1 : 1;
                Transform? neighbour = ActiveChild(closestIndex + step);
                if (neighbour is not null && ReferenceEquals(ActiveChild(closestIndex), closest)) closest = neighbour;
            }
        }
        CenterOn(closest, centre);
    }

    private Transform? ActiveChild(int activeIndex)
    {
        if (activeIndex < 0) return null;
        int n = 0;
        for (int i = 0; i < Transform.ChildCount; i++)
        {
            Transform t = Transform.GetChild(i);
            if (!t.SceneObject.ActiveInHierarchy) continue;
            if (n++ == activeIndex) return t;
        }
        return null;
    }

    /// <summary>Springs the scroll view so that <paramref name="target"/> lies in the panel's centre.</summary>
    public void CenterOn(Transform target)
    {
        if (!FindScrollView() || _scrollView!.panel is null) return;
        Vector3[] corners = _scrollView.panel.WorldCorners;
        CenterOn(target, (corners[0] + corners[2]) * 0.5f);
    }

    private void CenterOn(Transform target, Vector3 panelCentre)
    {
        UIScrollView sv = _scrollView!;
        Transform panelTransform = sv.Transform;
        _centered = target.SceneObject;
        Vector3 offset = panelTransform.InverseTransformPoint(target.Position) - panelTransform.InverseTransformPoint(panelCentre);
        if (!sv.canMoveHorizontally) offset.x = 0f;
        if (!sv.canMoveVertically) offset.y = 0f;
        offset.z = 0f;
        Vector3 inParent = panelTransform.LocalRotation * Vector3.Scale(offset, panelTransform.LocalScale);
        SpringPanel? spring = SpringPanel.Begin(sv.SceneObject, panelTransform.LocalPosition - inParent, springStrength);
        if (spring is not null) spring.onFinished = onFinished;
        onCenter?.Invoke(_centered);
    }
}
