using Nimbo.Lua;

namespace Nimbo.Toolkit;

/// <summary>How a filled sprite grows with its fill amount.</summary>
[ScriptExport]
public enum UIFillDirection
{
    Horizontal,
    Vertical,
    /// <summary>A quarter turn around a corner (fill origin 0 bottom-left, 1 top-left, 2 top-right, 3 bottom-right).</summary>
    Radial90,
    /// <summary>A half turn around the middle of an edge (fill origin 0 bottom, 1 left, 2 top, 3 right).</summary>
    Radial180,
    /// <summary>A full turn around the centre, starting at the fill origin (0 bottom, 1 right, 2 top, 3 left).</summary>
    Radial360,
}
