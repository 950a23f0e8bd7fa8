using Nimbo.Lua;
using Nimbo.Toolkit;

namespace Tessarin;

/// <summary>Hands its nearest clip panel and every clip panel list on to the clip components it lists (after keeping them itself).</summary>
[ScriptExport]
public class MixtureClip : BaseClipComponent
{
    public List<BaseClipComponent?> clipComponentList = new();

    // Set while handing on, so a list that reaches this component again does not recurse without end.
    private bool _forwarding;

    public override UIPanel? NearestClipPanel
    {
        get => base.NearestClipPanel;
        set
        {
            base.NearestClipPanel = value;
            Forward(c => c.NearestClipPanel = value);
        }
    }

    public override void ClipPanelList(LuaTable? table)
    {
        base.ClipPanelList(table);
        Forward(c => c.ClipPanelList(table));
    }

    private void Forward(Action<BaseClipComponent> step)
    {
        if (_forwarding || clipComponentList is null) return;
        _forwarding = true;
        try
        {
            foreach (BaseClipComponent? component in clipComponentList.ToArray())
                if (!Nimbo.Engine.EngineObject.IsNullOrDestroyed(component)) step(component!);
        }
        finally { _forwarding = false; }
    }
}
