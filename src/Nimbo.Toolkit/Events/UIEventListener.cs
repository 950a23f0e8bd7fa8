using Nimbo.Engine;
using Nimbo.Lua;

namespace Nimbo.Toolkit;

/// <summary>
/// One callback slot per UI event of its object: the UI camera's messages arrive here and call the slot
/// with the object (and the event's value). Assigning a slot replaces its callback.
/// </summary>
[ScriptExport]
public class UIEventListener : Behaviour
{
    [ScriptExport] public delegate void VoidDelegate(SceneObject go);
    [ScriptExport] public delegate void BoolDelegate(SceneObject go, bool state);
    [ScriptExport] public delegate void FloatDelegate(SceneObject go, float delta);
    [ScriptExport] public delegate void VectorDelegate(SceneObject go, Vector2 delta);
    [ScriptExport] public delegate void ObjectDelegate(SceneObject go, SceneObject? obj);

    /// <summary>Free for the user of the listener.</summary>
    public object? parameter;

    public VoidDelegate? onClick;
    public VoidDelegate? onDoubleClick;
    public BoolDelegate? onHover;
    public BoolDelegate? onPress;
    public BoolDelegate? onSelect;
    public BoolDelegate? onTooltip;
    public FloatDelegate? onScroll;
    public VoidDelegate? onDragStart;
    public VectorDelegate? onDrag;
    public VoidDelegate? onDragOver;
    public VoidDelegate? onDragOut;
    public VoidDelegate? onDragEnd;
    public ObjectDelegate? onDrop;
    public VoidDelegate? onLongPress;
    /// <summary>After a drag ends: the object under the release point (null over nothing).</summary>
    public ObjectDelegate? onDragEndSurface;

    /// <summary>The listener of <paramref name="go"/>, added when it has none.</summary>
    public static UIEventListener Get(SceneObject go)
    {
        ArgumentNullException.ThrowIfNull(go);
        return go.GetComponent<UIEventListener>() ?? go.AddComponent<UIEventListener>();
    }

    private void OnClick() => onClick?.Invoke(SceneObject);
    private void OnDoubleClick() => onDoubleClick?.Invoke(SceneObject);
    private void OnHover(bool isOver) => onHover?.Invoke(SceneObject, isOver);
    private void OnPress(bool isPressed) => onPress?.Invoke(SceneObject, isPressed);
    private void OnSelect(bool selected) => onSelect?.Invoke(SceneObject, selected);
    private void OnTooltip(bool show) => onTooltip?.Invoke(SceneObject, show);
    private void OnScroll(float delta) => onScroll?.Invoke(SceneObject, delta);
    private void OnDragStart() => onDragStart?.Invoke(SceneObject);
    private void OnDrag(Vector2 delta) => onDrag?.Invoke(SceneObject, delta);
    private void OnDragOver() => onDragOver?.Invoke(SceneObject);
    private void OnDragOut() => onDragOut?.Invoke(SceneObject);
    private void OnDragEnd() => onDragEnd?.Invoke(SceneObject);
    private void OnDrop(SceneObject? dropped) => onDrop?.Invoke(SceneObject, dropped);
    private void OnLongPress() => onLongPress?.Invoke(SceneObject);
    private void OnDragEndSurface(SceneObject? surface) => onDragEndSurface?.Invoke(SceneObject, surface);
}
