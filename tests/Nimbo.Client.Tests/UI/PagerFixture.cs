using Nimbo.Client.Tests.Net;
using Nimbo.Client.UI;
using Nimbo.Engine;
using Nimbo.Toolkit;

namespace Nimbo.Client.Tests.UI;

/// <summary>
/// A pager in a headless world: a UI root (one unit per screen pixel, origin at the screen centre), a
/// panel clipping one page at the centre with a scroll view and a <see cref="TurnPage"/>, and one content
/// widget spanning all pages that forwards drags to the scroll view and carries the swipe detector.
/// Horizontal pages lie side by side to the right of the first, vertical ones below it.
/// </summary>
internal sealed class PagerFixture : IDisposable
{
    public const float Dt = 1f / 60f;
    public static readonly Vector2 Centre = new(640f, 360f);

    private readonly ClientTestEnvironment _env = new();

    public PagerFixture(bool horizontal = true, float pageWidth = 720f, int pages = 3, bool wireSwipes = true, bool slope = false)
    {
        Log = new LogCapture();
        UIRoot.Create(5);
        Touches = UITouchInjector.Install();
        float pageHeight = horizontal ? 400f : pageWidth;
        float viewWidth = horizontal ? pageWidth : 600f;

        SceneObject scroll = UITools.AddChild(UIRootObject(), "Pager");
        Panel = scroll.AddComponent<UIPanel>();
        Panel.Clipping = UIDrawCall.Clipping.SoftClip;
        Panel.ClipSoftness = Vector2.zero;
        Panel.BaseClipRegion = new Vector4(0f, 0f, viewWidth, pageHeight);
        View = scroll.AddComponent<UIScrollView>();
        View.movement = horizontal ? UIScrollView.Movement.Horizontal : UIScrollView.Movement.Vertical;
        View.IsSlop = slope;
        Pager = scroll.AddComponent<TurnPage>();
        Pager.pageWidth = pageWidth;
        Pager.pageNums = pages;
        Pager.onStopMove = index => Reports.Add(index);

        Content = UITools.AddWidget<UIWidget>(scroll, "Pages");
        if (horizontal)
        {
            Content.RawPivot = UIWidget.Pivot.Left;
            Content.SetDimensions((int)(pageWidth * pages), (int)pageHeight);
            Content.Transform.LocalPosition = new Vector3(-pageWidth / 2f, 0f, 0f);
        }
        else
        {
            Content.RawPivot = UIWidget.Pivot.Top;
            Content.SetDimensions((int)viewWidth, (int)(pageWidth * pages));
            Content.Transform.LocalPosition = new Vector3(0f, pageWidth / 2f, 0f);
        }
        UITools.AddWidgetCollider(Content.SceneObject);
        Content.SceneObject.AddComponent<UIDragScrollView>();
        Swipe = Content.SceneObject.AddComponent<FingerGesturesTurnPage>();
        if (wireSwipes)
        {
            Swipe.previousPageDelegate = () => { Swipes.Add("previous"); Pager.PreviousPage(); };
            Swipe.nextPageDelegate = () => { Swipes.Add("next"); Pager.NextPage(); };
            Swipe.turnBackDelegate = () => { Swipes.Add("back"); Pager.BackToPage(); };
        }
        Step();
    }

    public LogCapture Log { get; }
    public UITouchInjector Touches { get; }
    public UIPanel Panel { get; }
    public UIScrollView View { get; }
    public TurnPage Pager { get; }
    public UIWidget Content { get; }
    public FingerGesturesTurnPage Swipe { get; }
    public SpringPanel Spring => Panel.SceneObject.GetComponent<SpringPanel>()!;

    /// <summary>Page indices reported by the pager, in order.</summary>
    public List<int> Reports { get; } = new();

    /// <summary>Swipes classified by the detector, in order.</summary>
    public List<string> Swipes { get; } = new();

    public Vector3 Position => Panel.Transform.LocalPosition;

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) _env.World!.Step(Dt);
    }

    /// <summary>
    /// Presses at the centre, crosses the drag threshold with <paramref name="lead"/> (the swipe starts
    /// where that lands), moves on by (<paramref name="dx"/>, <paramref name="dy"/>) in four frames and releases.
    /// </summary>
    public void SwipeAfter(float dx, float dy, Vector2 lead)
    {
        Touches.Press(Centre);
        Step();
        Touches.MoveBy(lead);
        Step();
        for (int i = 0; i < 4; i++)
        {
            Touches.MoveBy(new Vector2(dx / 4f, dy / 4f));
            Step();
        }
        Touches.Release();
        Step();
    }

    /// <summary>A swipe whose threshold crossing runs along the scroll axis in the swipe's own direction.</summary>
    public void SwipeBy(float dx, float dy)
    {
        bool horizontal = View.movement == UIScrollView.Movement.Horizontal;
        Vector2 lead = horizontal ? new Vector2(dx < 0f ? -50f : 50f, 0f) : new Vector2(0f, dy < 0f ? -50f : 50f);
        SwipeAfter(dx, dy, lead);
    }

    private static SceneObject UIRootObject() => EngineObject.FindObjectOfType<UIRoot>()!.SceneObject;

    public void Dispose()
    {
        Log.Dispose();
        _env.Dispose();
    }
}
