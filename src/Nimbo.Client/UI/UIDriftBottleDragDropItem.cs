using Nimbo.Engine;
using Nimbo.Toolkit;

namespace Nimbo.Client.UI;

/// <summary>
/// A drag-drop item that stays under its parent while dragged and reports its phases through callbacks.
/// The toolkit's move and release steps run only when <see cref="baseOnDragDropMove"/> and
/// <see cref="baseOnDragDropRelease"/> ask for them; every release gives the item its input back and
/// reports the stop.
/// </summary>
public class UIDriftBottleDragDropItem : UIDragDropItem
{
    [NotTemplateField] public Action? onDragDropStart;
    [NotTemplateField] public Action? onDragDropStop;
    /// <summary>Told of every drag step with the delta (x, y).</summary>
    [NotTemplateField] public Action<float, float>? onDragDropMoveDelegate;
    /// <summary>Told of the release with the surface under the touch (null over nothing).</summary>
    [NotTemplateField] public Action<SceneObject?>? onDragDropReleaseDelegate;

    /// <summary>Also run the toolkit's move step (the item follows the drag).</summary>
    [TemplateField] public bool baseOnDragDropMove;
    /// <summary>Also run the toolkit's release step (re-enabling, re-parenting, end step).</summary>
    [TemplateField] public bool baseOnDragDropRelease;

    /// <summary>Start step: as the toolkit's, except that the item is not moved under the drag-drop root.</summary>
    protected override void OnDragDropStart()
    {
        DetachForDrag(moveUnderRoot: false);
        onDragDropStart?.Invoke();
    }

    protected override void OnDragDropMove(Vector2 delta)
    {
        onDragDropMoveDelegate?.Invoke(delta.x, delta.y);
        if (baseOnDragDropMove) base.OnDragDropMove(delta);
    }

    /// <summary>
    /// Release step: the release callback, then the toolkit's release when asked; without it the item stays
    /// where it is, but what the start step turned off comes back on and the drag ends (stop callback).
    /// </summary>
    protected override void OnDragDropRelease(SceneObject? surface)
    {
        onDragDropReleaseDelegate?.Invoke(surface);
        if (baseOnDragDropRelease)
        {
            base.OnDragDropRelease(surface);
            return;
        }
        ReEnableInput();
        ReEnableDragScrollViewLater();
        OnDragDropEnd();
    }

    /// <summary>End step: only the stop callback.</summary>
    protected override void OnDragDropEnd() => onDragDropStop?.Invoke();
}
