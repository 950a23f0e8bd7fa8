using Nimbo.Engine;
using Nimbo.Lua;
using Nimbo.Toolkit;

namespace Tessarin;

/// <summary>
/// Base of the components that keep skeletons and particle effects inside soft-clipped UI panels. The
/// scripts tell each its nearest clip panel (the panel its clip clones belong to) and the panels whose
/// clip rectangles it is cut to; the list only grows, and lists each panel once.
/// </summary>
[ScriptExport]
public class BaseClipComponent : Behaviour
{
    protected readonly List<UIPanel> _clipPanelList = new();
    protected UIPanel? _nearestClipPanel;

    /// <summary>The panel whose clip clones this component draws with, or none (drawn unclipped).</summary>
    public virtual UIPanel? NearestClipPanel
    {
        get => _nearestClipPanel;
        set => _nearestClipPanel = value;
    }

    /// <summary>
    /// Appends every UI panel among the entries 1 to #table that is not listed yet, in order; other entries
    /// are skipped. Nothing is cleared first, so scripts may add panels over several calls.
    /// </summary>
    public virtual void ClipPanelList(LuaTable? table)
    {
        if (table is null) return;
        int length = table.Length;
        for (int i = 1; i <= length; i++)
        {
            object? entry = table[i];
            if (entry is UIPanel panel && !EngineObject.IsNullOrDestroyed(panel))
            {
                if (!_clipPanelList.Contains(panel)) _clipPanelList.Add(panel);
            }
            else (entry as IDisposable)?.Dispose();
        }
    }

    /// <summary>This component's own clip panel list (the live list, not a copy).</summary>
    public virtual List<UIPanel> GetClipPanelList() => _clipPanelList;
}
