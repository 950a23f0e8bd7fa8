using Nimbo.Engine;
using Nimbo.Lua;

namespace Nimbo.Toolkit;

/// <summary>Small helpers for building and maintaining UI trees.</summary>
[ScriptExport]
public static class UITools
{
    /// <summary>A new child of <paramref name="parent"/> on its layer, at local zero with scale one.</summary>
    public static SceneObject AddChild(SceneObject parent, string name = "New Object")
    {
        ArgumentNullException.ThrowIfNull(parent);
        var child = new SceneObject(name) { Layer = parent.Layer };
        child.Transform.SetParent(parent.Transform, false);
        return child;
    }

    /// <summary>A new child carrying a widget of type <typeparamref name="T"/>, drawn above its siblings' widgets.</summary>
    public static T AddWidget<T>(SceneObject parent, string? name = null, int? depth = null) where T : UIWidget
    {
        SceneObject child = AddChild(parent, name ?? typeof(T).Name);
        T widget = child.AddComponent<T>();
        widget.Depth = depth ?? CalculateNextDepth(parent) ;
        return widget;
    }

    /// <summary>One more than the highest widget depth under <paramref name="root"/>.</summary>
    public static int CalculateNextDepth(SceneObject root)
    {
        int depth = -1;
        foreach (UIWidget w in root.GetComponentsInChildren<UIWidget>(true)) depth = Math.Max(depth, w.Depth);
        return depth + 1;
    }

    /// <summary>Adds (or resizes) a box collider sized to the object's widget, kept sized from then on.</summary>
    public static BoxCollider AddWidgetCollider(SceneObject go)
    {
        ArgumentNullException.ThrowIfNull(go);
        BoxCollider box = go.GetComponent<BoxCollider>() ?? go.AddComponent<BoxCollider>();
        UIWidget? widget = go.GetComponent<UIWidget>();
        if (widget is not null)
        {
            widget.autoResizeBoxCollider = true;
            widget.ResizeCollider();
        }
        return box;
    }

    /// <summary>Sizes the object's box collider to its widget again.</summary>
    public static void UpdateWidgetCollider(SceneObject go) => go.GetComponent<UIWidget>()?.ResizeCollider();

    /// <summary>
    /// Tells the rectangles under <paramref name="go"/> that their parents changed (after re-parenting
    /// deeper than the direct parent), so they find their panel and parent rectangle again.
    /// </summary>
    public static void MarkParentAsChanged(SceneObject go)
    {
        foreach (UIRect r in go.GetComponentsInChildren<UIRect>()) r.ParentHasChanged();
    }

    /// <summary>
    /// The depth used for hit priority: the object's widget's depth, else the highest depth among the
    /// widgets below it; <paramref name="hasWidget"/> tells whether any widget was found.
    /// </summary>
    public static int CalculateRaycastDepth(SceneObject go, out bool hasWidget)
    {
        UIWidget? own = go.GetComponent<UIWidget>();
        if (own is not null && own.Enabled)
        {
            hasWidget = true;
            return own.Depth;
        }
        hasWidget = false;
        int depth = int.MinValue;
        foreach (UIWidget w in go.GetComponentsInChildren<UIWidget>())
        {
            if (!w.Enabled) continue;
            hasWidget = true;
            depth = Math.Max(depth, w.Depth);
        }
        return depth;
    }
}
