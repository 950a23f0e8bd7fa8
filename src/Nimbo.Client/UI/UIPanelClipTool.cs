using Nimbo.Engine;
using Nimbo.Toolkit;
using Tessarin;

namespace Nimbo.Client.UI;

/// <summary>
/// Tells the clip materials the world corners of the soft-clip rectangle of the panel on its object,
/// and gives the panel's clip clones back to the clip material manager when it is destroyed. The
/// corners are found by placing a helper object, a sibling of the panel, at each corner; the panel's
/// own scale (an opening tween) applies to its rectangle as it does to what it draws.
/// </summary>
public sealed class UIPanelClipTool : Behaviour
{
    public const string AidedClipObjectName = "ClipAreaCorner";

    private UIPanel? _clipPanel;
    private SceneObject? _aidedClipObject;

    /// <summary>The panel whose rectangle this tool reports, or none.</summary>
    public UIPanel? ClipPanel => _clipPanel;

    /// <summary>
    /// False with zero corners when there is no panel or it does not soft-clip; else true with the world
    /// positions of the top-left and bottom-right corners of the panel's clip rectangle (offset included).
    /// </summary>
    public bool GetClipArea(out Vector3 topLeft, out Vector3 bottomRight)
    {
        topLeft = Vector3.zero;
        bottomRight = Vector3.zero;
        // A tool added during a frame answers in that frame already, before its first-frame step.
        if (EngineObject.IsNullOrDestroyed(_clipPanel)) _clipPanel = GetComponent<UIPanel>();
        UIPanel? panel = _clipPanel;
        if (panel is null || EngineObject.IsNullOrDestroyed(panel) || panel.Clipping != UIDrawCall.Clipping.SoftClip) return false;

        Transform own = panel.Transform;
        Transform corner = AidedCorner(own);
        Vector4 range = panel.BaseClipRegion;
        Vector2 offset = panel.ClipOffset;
        float centreX = offset.x + range.x, centreY = offset.y + range.y;
        float halfWidth = range.z / 2f, halfHeight = range.w / 2f;

        corner.LocalPosition = InParent(own, centreX - halfWidth, centreY + halfHeight);
        topLeft = corner.Position;
        corner.LocalPosition = InParent(own, centreX + halfWidth, centreY - halfHeight);
        bottomRight = corner.Position;
        return true;
    }

    /// <summary>A point of the panel's clip plane in its parent's space: the panel's position plus the point under the panel's own scale.</summary>
    private static Vector3 InParent(Transform panel, float x, float y)
    {
        Vector3 p = panel.LocalPosition, s = panel.LocalScale;
        return new Vector3(p.x + x * s.x, p.y + y * s.y, p.z);
    }

    protected override void Start()
    {
        if (EngineObject.IsNullOrDestroyed(_clipPanel)) _clipPanel = GetComponent<UIPanel>();
    }

    protected override void OnDestroy()
    {
        if (!EngineObject.IsNullOrDestroyed(_aidedClipObject)) EngineObject.Destroy(_aidedClipObject);
        _aidedClipObject = null;
        UIPanel? panel = _clipPanel ?? GetComponent<UIPanel>();
        if (panel is not null) LuaHelper.GetClipMaterialManager()?.DestroyPanel(panel);
    }

    /// <summary>The helper object under the panel's current parent, unit scale, made on first use.</summary>
    private Transform AidedCorner(Transform panelTransform)
    {
        if (EngineObject.IsNullOrDestroyed(_aidedClipObject))
        {
            _aidedClipObject = new SceneObject(AidedClipObjectName) { Layer = SceneObject.Layer };
            _aidedClipObject.Transform.SetParent(panelTransform.Parent, false);
            _aidedClipObject.Transform.LocalPosition = panelTransform.LocalPosition;
            _aidedClipObject.Transform.LocalRotation = Quaternion.identity;
            _aidedClipObject.Transform.LocalScale = Vector3.one;
        }
        Transform corner = _aidedClipObject!.Transform;
        // Follow the panel when it was moved to another parent.
        if (!ReferenceEquals(corner.Parent, panelTransform.Parent))
        {
            corner.SetParent(panelTransform.Parent, false);
            corner.LocalRotation = Quaternion.identity;
            corner.LocalScale = Vector3.one;
        }
        return corner;
    }
}
