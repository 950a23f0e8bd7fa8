using Nimbo.Engine;
using Nimbo.Lua;

namespace Nimbo.Client.UI;

/// <summary>One entry of an adaptive centre's row: an object with a sprite, texture or label, and the gap after it.</summary>
[Serializable]
[ScriptExport]
public sealed class GOItem
{
    public GOType goType;
    /// <summary>The object; it carries a widget of the kind <see cref="goType"/> names.</summary>
    public SceneObject? go;
    /// <summary>The gap after this item.</summary>
    public float spaceNum;
    /// <summary>The width last measured for the row.</summary>
    public float goWidth;
}
