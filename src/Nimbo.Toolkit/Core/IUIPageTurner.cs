using Nimbo.Lua;

namespace Nimbo.Toolkit;

/// <summary>
/// A pager on a scroll view's object (the client's page turner implements it): the scroll view skips its
/// spring back to the start while one is present, and re-enables its spring panel whenever it may turn.
/// A spring started on such an object never adds a spring panel; the pager brings its own.
/// </summary>
[ScriptExport]
public interface IUIPageTurner
{
    /// <summary>True when no page move is in progress.</summary>
    bool CanTurnPage();
}
