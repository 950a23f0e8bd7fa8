using Nimbo.Engine;
using Nimbo.Lua;
using Nimbo.Toolkit;
using VT_Studio;

namespace Nimbo.Client.UI;

/// <summary>
/// A drag-drop item whose clone, start and release steps are script callbacks. With clone-on-drag the
/// copy travels inside a new "clone_root" object, which carries the dragging item and is destroyed at release.
/// </summary>
[ScriptExport]
public class UIDragDropItemWithDelegate : UIDragDropItem
{
    /// <summary>Told of a drag start: the source object, and for a copy the clone root and its item.</summary>
    [ScriptExport]
    public delegate void OnDragDropStartDelegate(SceneObject source, SceneObject? cloneRoot, UIDragDropItemWithDelegate? cloneItem);

    /// <summary>Told of a release: the surface under the touch (null over nothing) and the object the drag started from.</summary>
    [ScriptExport]
    public delegate void OnDragDropReleaseDelegate(SceneObject? surface, SceneObject source);

    /// <summary>Makes the object to drag from the source's parent and the source; null falls back to a plain copy.</summary>
    [ScriptExport]
    public delegate SceneObject? CloneOnDragDelegate(SceneObject? parent, SceneObject source);

    public const string CloneRootName = "clone_root";
    public const string CloneRootLayerName = "UiDefault";

    [NotTemplateField] public OnDragDropStartDelegate? onDragDropStartDelegate;
    [NotTemplateField] public OnDragDropReleaseDelegate? onDragDropReleaseDelegate;
    [NotTemplateField] public CloneOnDragDelegate? cloneOnDragDelegate;
    /// <summary>On a clone root's item: the object the drag started from.</summary>
    [NotTemplateField] public SceneObject? sourceObj;

    protected override void StartDragging()
    {
        if (!interactable || mDragging) return;
        SetUp();
        if (!cloneOnDrag)
        {
            mDragging = true;
            OnDragDropStart();
            onDragDropStartDelegate?.Invoke(SceneObject, null, null);
            return;
        }
        mPressed = false;
        SceneObject? parentObject = Transform.Parent?.SceneObject;
        SceneObject? clone = cloneOnDragDelegate?.Invoke(parentObject, SceneObject);
        if (EngineObject.IsNullOrDestroyed(clone)) clone = (SceneObject)Instantiate(SceneObject, Transform.Parent, false);

        SceneObject cloneRoot = MakeCloneRoot(clone!);
        RedirectTouch(cloneRoot);
        UIDragDropItemWithDelegate? cloneOwnItem = clone!.GetComponent<UIDragDropItemWithDelegate>();
        if (cloneOwnItem is not null)
        {
            // The drop must not hit the copy itself.
            Collider? collider = clone.GetComponent<Collider>();
            if (collider is not null) collider.Enabled = false;
        }

        UIDragDropItemWithDelegate rootItem = cloneRoot.AddComponent<UIDragDropItemWithDelegate>();
        rootItem.cloneOnDrag = true;
        rootItem.mPressed = true;
        rootItem.mDragging = true;
        rootItem.mTouch = mTouch;
        rootItem.SetUp();
        rootItem.OnDragDropStart();
        rootItem.sourceObj = SceneObject;

        AdoptTouchAsCurrent();
        mTouch = null;
        onDragDropStartDelegate?.Invoke(SceneObject, cloneRoot, rootItem);
    }

    /// <summary>A new object under the clone's parent holding the clone where the source item sits; under the drag-drop root when there is one.</summary>
    private SceneObject MakeCloneRoot(SceneObject clone)
    {
        var cloneRoot = new SceneObject(CloneRootName);
        int layer = LayerMask.NameToLayer(CloneRootLayerName);
        // Content that never named the layer keeps the copy's layer (an unnamed layer has no index).
        cloneRoot.Layer = layer >= 0 ? layer : clone.Layer;
        cloneRoot.Transform.SetParent(clone.Transform.Parent, false);
        cloneRoot.Transform.LocalPosition = Vector3.zero;
        cloneRoot.Transform.LocalRotation = Quaternion.identity;
        cloneRoot.Transform.LocalScale = Vector3.one;
        clone.Transform.SetParent(cloneRoot.Transform, false);
        clone.Transform.LocalPosition = Transform.LocalPosition;
        clone.Transform.LocalRotation = Transform.LocalRotation;
        clone.Transform.LocalScale = Transform.LocalScale;
        if (UIDragDropRoot.root is { } dragRoot && !dragRoot.IsDestroyed) cloneRoot.Transform.SetParent(dragRoot, true);
        return cloneRoot;
    }

    /// <summary>Release step: the toolkit's (a clone root is destroyed), then the release callback with the source object.</summary>
    protected override void OnDragDropRelease(SceneObject? surface)
    {
        VT_Debug.Log("surface is " + surface?.Name);
        base.OnDragDropRelease(surface);
        onDragDropReleaseDelegate?.Invoke(surface, sourceObj ?? SceneObject);
    }
}
