using Nimbo.Lua;

namespace Nimbo.Toolkit;

/// <summary>How a sprite or texture widget covers its rectangle.</summary>
[ScriptExport]
public enum UISpriteType
{
    /// <summary>The image stretched over the rectangle.</summary>
    Simple,
    /// <summary>Nine parts: corners keep their size, edges stretch along one axis, the centre along both.</summary>
    Sliced,
    /// <summary>The image (inside its borders) repeated at its own size.</summary>
    Tiled,
    /// <summary>Part of the image, by fill amount and direction.</summary>
    Filled,
}
