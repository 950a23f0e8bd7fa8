/*
 * Sets the bar's value from the current touch, on press, drag and release alike. OnStart forwards
 * events from background and foreground objects that have their own colliders to the same virtual
 * handlers.
 */
using Nimbo.Engine;
using Nimbo.Lua;

namespace Nimbo.Toolkit;

/// <summary>A progress bar the player sets by pressing and dragging on it (its own collider, or its background's or foreground's).</summary>
[ScriptExport]
public class UISlider : UIProgressBar
{
    protected override void OnStart()
    {
        HookUp(mBG);
        HookUp(mFG);
    }

    private void HookUp(UIWidget? widget)
    {
        // The slider's own object is skipped, so no second route to its handlers is added here.
        if (widget is null || ReferenceEquals(widget.SceneObject, SceneObject) || widget.SceneObject.GetComponent<Collider>() is null) return;
        UIEventListener listener = UIEventListener.Get(widget.SceneObject);
        listener.onPress += (_, pressed) => OnPress(pressed);
        listener.onDrag += (_, delta) => OnDrag(delta);
    }

    protected virtual void OnPress(bool pressed)
    {
        if (!IsActiveAndEnabled || UICamera.CurrentTouch is not { } touch) return;
        value = ScreenToValue(touch.pos);
        // Runs after the release position is stored, so listeners read the final value.
        if (!pressed) onDragFinished?.Invoke();
    }

    protected virtual void OnDrag(Vector2 delta)
    {
        if (!IsActiveAndEnabled || UICamera.CurrentTouch is not { } touch) return;
        value = ScreenToValue(touch.pos);
    }
}
