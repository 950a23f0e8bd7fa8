using System.Runtime.CompilerServices;
using Nimbo.Engine;

namespace Nimbo.Toolkit;

/// <summary>
/// The toolkit's registries for one world: panels, event cameras, roots, the touch records and the
/// draw hook. Kept per world so that a new world never sees objects of a disposed one.
/// </summary>
internal sealed class UIWorldState
{
    private static readonly ConditionalWeakTable<World, UIWorldState> s_states = new();

    private readonly List<UIPanel> _panels = new();
    private bool _panelsSorted = true;
    private int _panelUpdateFrame = -1;
    private UIPanelRenderer? _renderer;
    private long _sequence;

    public static UIWorldState Current => s_states.GetValue(World.Current, static _ => new UIWorldState());

    /// <summary>The state of the current world, or null when no world runs.</summary>
    public static UIWorldState? CurrentOrNull => World.HasCurrent ? Current : null;

    public readonly List<UICamera> Cameras = new();
    public readonly List<UIRoot> Roots = new();
    public readonly UIEventState Events = new();
    /// <summary>Reused by <see cref="UIRect.Invalidate"/>, which calls nothing while it holds it.</summary>
    public readonly List<UIRect> RectScratch = new();

    public long NextSequence() => ++_sequence;

    /// <summary>Enabled panels by sorting order, depth and age.</summary>
    public List<UIPanel> Panels
    {
        get
        {
            if (!_panelsSorted)
            {
                _panels.Sort(UIPanel.CompareDrawOrder);
                _panelsSorted = true;
            }
            return _panels;
        }
    }

    public void AddPanel(UIPanel panel)
    {
        if (_panels.Contains(panel)) return;
        _panels.Add(panel);
        _panelsSorted = false;
        if (_renderer is null)
        {
            _renderer = new UIPanelRenderer(this);
            Camera.AddSortedDrawSource(_renderer);
        }
    }

    public void RemovePanel(UIPanel panel) => _panels.Remove(panel);

    public void MarkPanelOrderChanged() => _panelsSorted = false;

    /// <summary>Brings every panel's geometry and draw calls up to date, once per frame.</summary>
    public void UpdatePanels()
    {
        int frame = Time.FrameCount;
        if (_panelUpdateFrame == frame) return;
        _panelUpdateFrame = frame;
        List<UIPanel> panels = Panels;
        for (int i = 0; i < panels.Count; i++) panels[i].UpdateSelf(frame);
    }

    /// <summary>Forces the next <see cref="UpdatePanels"/> of this frame to run again.</summary>
    public void InvalidatePanelUpdate() => _panelUpdateFrame = -1;
}
