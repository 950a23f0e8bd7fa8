using Nimbo.Engine;
using Nimbo.Lua;

namespace Nimbo.Toolkit;

/// <summary>Marks the object dragged items move under while dragged (so they draw above the rest).</summary>
[ScriptExport]
public class UIDragDropRoot : Behaviour
{
    /// <summary>The enabled drag-drop root, or null.</summary>
    public static Transform? root;

    protected override void OnEnable() => root = Transform;

    protected override void OnDisable()
    {
        if (ReferenceEquals(root, Transform)) root = null;
    }
}
