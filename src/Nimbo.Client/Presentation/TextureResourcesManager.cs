using Nimbo.Engine;
using Nimbo.Lua;
using Quillon;

namespace Tessarin;

/// <summary>The framework manager (registry name "TextureResourcesManager") that loads a texture for a script callback.</summary>
[ScriptExport(Module = "Tessarin")]
public class TextureResourcesManager : Manager
{
    /// <summary>Loads the texture resourcesName + ".png" and hands its handle to <paramref name="func"/>; the script gives it back.</summary>
    public void LoadResources(string resourcesName, AssetLoadedCallback? func)
    {
        StartRoutine(ResourceLoads.LoadForScript<Texture2D>(resourcesName + ".png", func, "TextureResourcesManager.LoadResources"));
    }

    public void UnLoadResources(Asset? asset) => ResourceManager.QuillonUnLoad(asset);
}
