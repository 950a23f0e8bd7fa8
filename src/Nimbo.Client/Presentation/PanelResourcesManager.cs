using Nimbo.Engine;
using Nimbo.Lua;
using Quillon;

namespace Tessarin;

/// <summary>The framework manager (registry name "PanelResourcesManager") that loads a template for a script callback.</summary>
[ScriptExport(Module = "Tessarin")]
public class PanelResourcesManager : Manager
{
    /// <summary>Loads the template name + ".prefab" and hands its handle to <paramref name="func"/>; the script gives it back.</summary>
    public void LoadResources(string name, AssetLoadedCallback? func)
    {
        StartRoutine(ResourceLoads.LoadForScript<Template>(name + ".prefab", func, "PanelResourcesManager.LoadResources"));
    }

    public void UnLoadResources(Asset? asset) => ResourceManager.QuillonUnLoad(asset);
}
