using Nimbo.Engine;

namespace Nimbo.Toolkit;

/// <summary>The event system's state of one world: touch records, hover, selection and the current event.</summary>
internal sealed class UIEventState
{
    public readonly Dictionary<int, UICamera.MouseOrTouch> Touches = new();
    public readonly List<UIPointer> Pointers = new();
    public UICamera.MouseOrTouch? CurrentTouch;
    public int CurrentTouchId = -100;
    public UICamera? Current;
    public Camera? CurrentCamera;
    public SceneObject? Hovered;
    public SceneObject? Selected;
    public Vector2 LastEventPosition;
    public RaycastHit LastHit;
    public int ProcessedFrame = -1;
    public IUITouchSource? Source;
    public SceneObject? GenericEventHandler;
    // Reused every frame: the hits of one raycast and the touches a long-press check walks.
    public readonly List<RaycastHit> Hits = new();
    public readonly List<UICamera.MouseOrTouch> TouchScratch = new();
}
