using Nimbo.Engine;
using Nimbo.Lua;

namespace Nimbo.Toolkit;

/// <summary>Forwards presses, drags and scroll-wheel steps on its object to a draggable camera, while the camera's content does not fit its view.</summary>
[ScriptExport]
public class UIDragCamera : Behaviour
{
    public UIDraggableCamera? draggableCamera;

    protected override void Awake()
    {
        if (draggableCamera is null) draggableCamera = SceneObject.GetComponentInParent<UIDraggableCamera>();
    }

    private bool Forwarding => draggableCamera is not null && !draggableCamera.IsDestroyed && IsActiveAndEnabled && draggableCamera.ShouldMove();

    protected virtual void OnPress(bool isPressed)
    {
        if (Forwarding) draggableCamera!.Press(isPressed);
    }

    protected virtual void OnDrag(Vector2 delta)
    {
        if (Forwarding) draggableCamera!.Drag(delta);
    }

    protected virtual void OnScroll(float delta)
    {
        if (Forwarding) draggableCamera!.Scroll(delta);
    }
}
