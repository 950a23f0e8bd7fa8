using Nimbo.Engine;
using Nimbo.Lua;
using Nimbo.Toolkit;

namespace Nimbo.Client.UI;

/// <summary>A list of panels kept on a template for the scripts.</summary>
[ScriptExport]
public class UIPanelComponentList : Behaviour
{
    public List<UIPanel> panelList = new();
}
