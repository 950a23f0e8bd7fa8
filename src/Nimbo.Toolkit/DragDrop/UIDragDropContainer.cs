using Nimbo.Engine;
using Nimbo.Lua;

namespace Nimbo.Toolkit;

/// <summary>A drop surface: items released over it (or over anything under it) become children of <see cref="reparentTarget"/> (this object when not set).</summary>
[ScriptExport]
public class UIDragDropContainer : Behaviour
{
    public Transform? reparentTarget;

    protected override void Start() => reparentTarget ??= Transform;
}
