using Nimbo.Engine;
using Nimbo.Lua;

namespace Nimbo.Toolkit;

/// <summary>
/// Turns pointers into messages to the objects under them. Put it on a camera that draws UI: each frame
/// the first enabled UI camera processes every pointer, hit-testing the colliders of all UI cameras
/// (highest camera depth first; on one camera the widget of highest panel and widget depth wins, among
/// hits inside their panel's clip region). Messages (sent with <see cref="SceneObject.SendMessage"/>):
/// "OnHover"(bool), "OnPress"(bool), "OnSelect"(bool), "OnClick", "OnDoubleClick", "OnDragStart",
/// "OnDrag"(Vector2), "OnDragOver"(SceneObject dragged), "OnDragOut"(SceneObject dragged), "OnDrop"(SceneObject dragged),
/// "OnDragEnd", "OnDragEndSurface"(SceneObject surface), "OnScroll"(float), "OnLongPress", "OnTooltip"(bool).
/// </summary>
[ScriptExport]
public class UICamera : Behaviour
{
    public enum ClickNotification
    {
        None,
        Always,
        BasedOnDelta,
    }

    /// <summary>The record of one touch (or the mouse, id -1) while it is tracked.</summary>
    [ScriptExport]
    public sealed class MouseOrTouch
    {
        public int id;
        public bool isMouse;
        /// <summary>Screen position this frame, pixels.</summary>
        public Vector2 pos;
        public Vector2 lastPos;
        /// <summary>Movement since the previous frame.</summary>
        public Vector2 delta;
        /// <summary>Movement since the press.</summary>
        public Vector2 totalDelta;
        public Camera? pressedCam;
        /// <summary>The object under the touch in the previous drag step.</summary>
        public SceneObject? last;
        /// <summary>The object under the touch now.</summary>
        public SceneObject? current;
        /// <summary>The object the touch went down on.</summary>
        public SceneObject? pressed;
        /// <summary>The object being dragged (the pressed one unless a handler handed it over).</summary>
        public SceneObject? dragged;
        /// <summary>Unscaled time of the press and of the last click.</summary>
        public float pressTime;
        public float clickTime = float.NegativeInfinity;
        public ClickNotification clickNotification = ClickNotification.Always;
        public bool pressStarted;
        public bool dragStarted;
        internal bool tooltipShown;

        public bool IsOverUI => current is not null;
    }

    /// <summary>Layers whose colliders receive events (and'ed with the camera's culling mask).</summary>
    public int eventReceiverMask = -1;
    public bool useMouse = true;
    public bool useTouch = true;
    /// <summary>Seconds a touch must be held on the same object for a long press (and a tooltip).</summary>
    public float tooltipDelay = 1f;
    /// <summary>A long press also shows the tooltip ("OnTooltip" true, false at release).</summary>
    public bool longPressTooltip;
    /// <summary>Pixels a pointer must move before a drag starts.</summary>
    public float mouseDragThreshold = 4f;
    public float touchDragThreshold = 40f;
    /// <summary>Pixels of movement after which a release is no click.</summary>
    public float mouseClickThreshold = 10f;
    public float touchClickThreshold = 40f;
    /// <summary>How far rays reach; 0 or less: the camera's clip range.</summary>
    public float rangeDistance = -1f;

    /// <summary>Two clicks closer than this (seconds) make a double click.</summary>
    public const float DoubleClickSeconds = 0.25f;

    private Camera? _camera;

    private static UIEventState State => UIWorldState.Current.Events;

    /// <summary>Enabled UI cameras of the current world, highest camera depth first.</summary>
    public static IReadOnlyList<UICamera> List => UIWorldState.CurrentOrNull?.Cameras ?? (IReadOnlyList<UICamera>)Array.Empty<UICamera>();

    /// <summary>The camera of this component.</summary>
    public Camera? CachedCamera => _camera ??= SceneObject.GetComponent<Camera>();

    /// <summary>The UI camera that processes events this frame.</summary>
    public static UICamera? Current => State.Current;

    /// <summary>The camera whose collider was hit by the event being sent.</summary>
    public static Camera? CurrentCamera => State.CurrentCamera;

    /// <summary>The touch whose event is being sent (null between events).</summary>
    public static MouseOrTouch? CurrentTouch => State.CurrentTouch;

    public static int CurrentTouchId => State.CurrentTouchId;

    /// <summary>Screen position of the last processed pointer.</summary>
    public static Vector2 LastEventPosition => State.LastEventPosition;

    /// <summary>The last raycast hit.</summary>
    public static RaycastHit LastHit => State.LastHit;

    /// <summary>True while the current touch drags.</summary>
    public static bool IsDragging => State.CurrentTouch is { dragStarted: true };

    /// <summary>The object under the mouse (or the last pressed touch).</summary>
    public static SceneObject? HoveredObject
    {
        get => Alive(State.Hovered);
        set
        {
            UIEventState s = State;
            SceneObject? old = Alive(s.Hovered);
            if (ReferenceEquals(old, value)) return;
            s.Hovered = value;
            Notify(old, "OnHover", false);
            Notify(value, "OnHover", true);
        }
    }

    /// <summary>The selected object; changing it sends "OnSelect" false to the old one and true to the new one.</summary>
    public static SceneObject? SelectedObject
    {
        get => Alive(State.Selected);
        set
        {
            UIEventState s = State;
            SceneObject? old = Alive(s.Selected);
            if (ReferenceEquals(old, value)) return;
            s.Selected = value;
            Notify(old, "OnSelect", false);
            Notify(value, "OnSelect", true);
        }
    }

    /// <summary>Gets a copy of every message sent to objects.</summary>
    public static SceneObject? GenericEventHandler
    {
        get => State.GenericEventHandler;
        set => State.GenericEventHandler = value;
    }

    /// <summary>Where pointers come from; null reads the engine's input.</summary>
    public static IUITouchSource? TouchSource
    {
        get => State.Source;
        set => State.Source = value;
    }

    /// <summary>Number of touches being tracked (the mouse included while its button is down).</summary>
    public static int TouchCount
    {
        get
        {
            int n = 0;
            foreach (MouseOrTouch t in State.Touches.Values)
                if (t.pressStarted) n++;
            return n;
        }
    }

    /// <summary>The record of touch <paramref name="id"/>, or null when it is not tracked.</summary>
    public static MouseOrTouch? GetTouch(int id) => State.Touches.GetValueOrDefault(id);

    /// <summary>Stops tracking a touch (a control that takes a touch over drops the old record).</summary>
    public static void RemoveTouch(int id) => State.Touches.Remove(id);

    /// <summary>True when a tracked touch is pressed on <paramref name="go"/>.</summary>
    public static bool IsPressed(SceneObject? go)
    {
        if (go is null) return false;
        foreach (MouseOrTouch t in State.Touches.Values)
            if (t.pressStarted && ReferenceEquals(t.pressed, go)) return true;
        return false;
    }

    /// <summary>The UI camera that draws <paramref name="layer"/>, or null.</summary>
    public static UICamera? FindCameraForLayer(int layer)
    {
        if (!World.HasCurrent) return null;
        foreach (UICamera c in UIWorldState.Current.Cameras)
        {
            Camera? camera = c.CachedCamera;
            if (camera is not null && (camera.cullingMask & (1 << layer)) != 0) return c;
        }
        return null;
    }

    /// <summary>Sends a message to an active object (and its copy to the generic handler).</summary>
    public static void Notify(SceneObject? go, string funcName, object? obj)
    {
        if (go is null || go.IsDestroyed || !go.ActiveInHierarchy) return;
        go.SendMessage(funcName, obj);
        SceneObject? generic = State.GenericEventHandler;
        if (generic is not null && !ReferenceEquals(generic, go) && !generic.IsDestroyed) generic.SendMessage(funcName, obj);
    }

    /// <summary>Sends "OnTooltip" true to an object.</summary>
    public static void ShowTooltip(SceneObject? go) => Notify(go, "OnTooltip", true);

    /// <summary>
    /// Hit-tests a screen position against the UI cameras; the object hit is in <see cref="LastHit"/>
    /// and returned (null when nothing was hit).
    /// </summary>
    public static SceneObject? Raycast(Vector2 screenPosition)
    {
        UIEventState s = State;
        s.LastHit = default;
        foreach (UICamera uiCamera in UIWorldState.Current.Cameras)
        {
            if (!uiCamera.IsActiveAndEnabled) continue;
            Camera? camera = uiCamera.CachedCamera;
            if (camera is null || !camera.IsActiveAndEnabled) continue;
            Rect pixels = camera.PixelRect;
            if (!pixels.Contains(screenPosition)) continue;
            Ray ray = camera.ScreenPointToRay(screenPosition);
            float distance = uiCamera.rangeDistance > 0f ? uiCamera.rangeDistance : camera.farClipPlane - camera.nearClipPlane;
            int mask = camera.cullingMask & uiCamera.eventReceiverMask;
            List<RaycastHit> hits = s.Hits;
            Physics.RaycastAll(ray, hits, distance, mask);
            if (hits.Count == 0) continue;
            int best = -1;
            (int, int, int, int) bestKey = default;
            for (int i = 0; i < hits.Count; i++)
            {
                Collider? collider = hits[i].Collider;
                if (collider is null) continue;
                SceneObject go = collider.SceneObject;
                UIPanel? panel = UIPanel.Find(go.Transform);
                if (panel is not null && !PanelsShow(panel, hits[i].Point)) continue;
                (int, int, int, int) key = RaycastKey(go, panel);
                if (best < 0 || key.CompareTo(bestKey) > 0)
                {
                    best = i;
                    bestKey = key;
                }
            }
            if (best < 0) continue;
            s.LastHit = hits[best];
            s.CurrentCamera = camera;
            return hits[best].Collider!.SceneObject;
        }
        return null;
    }

    private static bool PanelsShow(UIPanel panel, Vector3 point)
    {
        for (UIPanel? p = panel; p is not null; p = p.ParentPanel)
            if (!p.IsVisible(point)) return false;
        return true;
    }

    /// <summary>Hit priority: objects with widgets first, then panel sorting order, panel depth and widget depth.</summary>
    private static (int, int, int, int) RaycastKey(SceneObject go, UIPanel? panel)
    {
        int depth = UITools.CalculateRaycastDepth(go, out bool hasWidget);
        return (hasWidget ? 1 : 0, panel?.SortingOrder ?? 0, panel?.Depth ?? 0, depth);
    }

    protected override void Awake()
    {
        UIToolkit.Initialize();
        _camera = SceneObject.GetComponent<Camera>();
    }

    protected override void OnEnable()
    {
        List<UICamera> cameras = UIWorldState.Current.Cameras;
        if (!cameras.Contains(this)) cameras.Add(this);
        SortCameras(cameras);
    }

    protected override void OnDisable()
    {
        UIWorldState? state = UIWorldState.CurrentOrNull;
        state?.Cameras.Remove(this);
    }

    internal static void SortCameras(List<UICamera> cameras)
        => cameras.Sort(static (a, b) => (b.CachedCamera?.depth ?? 0f).CompareTo(a.CachedCamera?.depth ?? 0f));

    protected override void Update()
    {
        UIEventState s = State;
        int frame = Time.FrameCount;
        if (s.ProcessedFrame == frame) return;
        s.ProcessedFrame = frame;
        SortCameras(UIWorldState.Current.Cameras);
        s.Current = this;
        try { ProcessEvents(s); }
        finally
        {
            s.CurrentTouch = null;
            s.CurrentTouchId = -100;
        }
    }

    private void ProcessEvents(UIEventState s)
    {
        IUITouchSource source = s.Source ?? EngineTouchSource.Instance;
        s.Pointers.Clear();
        source.Collect(s.Pointers);
        foreach (UIPointer p in s.Pointers)
        {
            if (p.IsMouse ? !useMouse : !useTouch) continue;
            ProcessPointer(s, p);
        }
        float scroll = source.ScrollDelta;
        if (scroll != 0f) Notify(HoveredObject, "OnScroll", scroll);
        CheckLongPresses(s);
    }

    private void ProcessPointer(UIEventState s, UIPointer p)
    {
        if (!s.Touches.TryGetValue(p.Id, out MouseOrTouch? touch))
        {
            if (p.Phase is not (UIPointerPhase.Began or UIPointerPhase.Hover)) return;
            // Records stay after a release: the next tap of the same finger may be a double click.
            touch = new MouseOrTouch { id = p.Id, pos = p.Position, lastPos = p.Position };
            s.Touches[p.Id] = touch;
        }
        touch.isMouse = p.IsMouse;
        touch.lastPos = touch.pos;
        touch.delta = p.Phase == UIPointerPhase.Began ? Vector2.zero : p.Position - touch.pos;
        touch.pos = p.Position;
        s.CurrentTouch = touch;
        s.CurrentTouchId = p.Id;
        s.LastEventPosition = p.Position;
        touch.current = Raycast(p.Position);

        switch (p.Phase)
        {
            case UIPointerPhase.Hover:
                HoveredObject = touch.current;
                break;
            case UIPointerPhase.Began:
                ProcessPress(s, touch);
                break;
            case UIPointerPhase.Held:
                ProcessDrag(touch);
                break;
            case UIPointerPhase.Ended:
                ProcessDrag(touch);
                ProcessRelease(touch);
                break;
        }
    }

    private void ProcessPress(UIEventState s, MouseOrTouch touch)
    {
        touch.pressStarted = true;
        touch.dragStarted = false;
        touch.tooltipShown = false;
        touch.pressTime = Time.UnscaledTime;
        touch.totalDelta = Vector2.zero;
        touch.pressed = touch.current;
        touch.dragged = touch.current;
        touch.last = touch.current;
        touch.pressedCam = s.CurrentCamera;
        touch.clickNotification = ClickNotification.BasedOnDelta;
        if (!touch.isMouse) s.Hovered = touch.current;
        Notify(touch.pressed, "OnPress", true);
        SelectedObject = touch.pressed;
    }

    private void ProcessDrag(MouseOrTouch touch)
    {
        if (!touch.pressStarted || touch.pressed is null) return;
        if (touch.delta == Vector2.zero) return;
        touch.totalDelta += touch.delta;
        float clickThreshold = touch.isMouse ? mouseClickThreshold : touchClickThreshold;
        if (touch.clickNotification == ClickNotification.BasedOnDelta && touch.totalDelta.magnitude > clickThreshold)
            touch.clickNotification = ClickNotification.None;
        if (!touch.dragStarted)
        {
            float dragThreshold = touch.isMouse ? mouseDragThreshold : touchDragThreshold;
            if (touch.totalDelta.magnitude <= dragThreshold) return;
            touch.dragStarted = true;
            Notify(touch.dragged, "OnDragStart", null);
            Notify(touch.current, "OnDragOver", touch.dragged);
            touch.last = touch.current;
        }
        else if (!ReferenceEquals(touch.last, touch.current))
        {
            Notify(touch.last, "OnDragOut", touch.dragged);
            Notify(touch.current, "OnDragOver", touch.dragged);
            touch.last = touch.current;
        }
        Notify(touch.dragged, "OnDrag", touch.delta);
    }

    private void ProcessRelease(MouseOrTouch touch)
    {
        if (!touch.pressStarted) return;
        if (touch.dragStarted)
        {
            if (touch.current is not null && !ReferenceEquals(touch.current, touch.dragged))
                Notify(touch.current, "OnDrop", touch.dragged);
            Notify(touch.dragged, "OnDragEnd", null);
            Notify(touch.pressed, "OnDragEndSurface", touch.current);
        }
        if (touch.tooltipShown) Notify(touch.pressed, "OnTooltip", false);
        Notify(touch.pressed, "OnPress", false);
        if (touch.clickNotification != ClickNotification.None && touch.pressed is not null && ReferenceEquals(touch.pressed, touch.current))
        {
            float now = Time.UnscaledTime;
            bool isDouble = now - touch.clickTime < DoubleClickSeconds;
            touch.clickTime = now;
            Notify(touch.pressed, "OnClick", null);
            if (isDouble) Notify(touch.pressed, "OnDoubleClick", null);
        }
        touch.pressStarted = false;
        touch.dragStarted = false;
        touch.tooltipShown = false;
        touch.pressed = null;
        touch.dragged = null;
        touch.last = null;
    }

    /// <summary>A touch held on the same object past the tooltip delay, without a drag, is a long press: no click follows.</summary>
    private void CheckLongPresses(UIEventState s)
    {
        float now = Time.UnscaledTime;
        // Copied first: a handler may remove touches.
        List<MouseOrTouch> touches = s.TouchScratch;
        touches.Clear();
        touches.AddRange(s.Touches.Values);
        for (int i = 0; i < touches.Count; i++)
        {
            MouseOrTouch touch = touches[i];
            if (!touch.pressStarted || touch.pressed is null || touch.dragStarted) continue;
            if (touch.clickNotification == ClickNotification.None || !ReferenceEquals(touch.current, touch.pressed)) continue;
            if (now - touch.pressTime <= tooltipDelay) continue;
            touch.clickNotification = ClickNotification.None;
            s.CurrentTouch = touch;
            s.CurrentTouchId = touch.id;
            if (longPressTooltip)
            {
                touch.tooltipShown = true;
                ShowTooltip(touch.pressed);
            }
            Notify(touch.pressed, "OnLongPress", null);
        }
        touches.Clear();
    }

    private static SceneObject? Alive(SceneObject? go) => go is null || go.IsDestroyed ? null : go;
}
