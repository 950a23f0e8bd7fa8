using Nimbo.Lua;

namespace Nimbo.Toolkit;

/// <summary>
/// A recycling list under a scroll view that shows only a window of its items (the client's multi-type
/// grid implements it). The scroll view restricts its content to the panel only while the window
/// touches an end item.
/// </summary>
[ScriptExport]
public interface IUIScrollWindow
{
    /// <summary>True when the visible window includes the first or the last item.</summary>
    bool bNoneItem { get; }
}
