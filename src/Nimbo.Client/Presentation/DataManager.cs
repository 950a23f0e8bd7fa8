using Nimbo.Engine;
using Nimbo.Lua;
using VT_Studio;

namespace Tessarin;

/// <summary>The framework manager (registry name "DataManager"): text assets from a data bundle, which nothing sets.</summary>
[ScriptExport(Module = "Tessarin")]
public class DataManager : Manager
{
    [ScriptHidden]
    public AssetBundle? dataBundle;

    public void Init() { }

    /// <summary>The text asset <paramref name="dataName"/> of the data bundle; none (logged) without the bundle or the asset.</summary>
    public TextAsset? LoadData(string dataName)
    {
        if (dataBundle is null || dataBundle.IsUnloaded)
        {
            VT_Debug.LogError("DataManager: the data bundle is not initialised; cannot load " + dataName);
            return null;
        }
        if (dataName is null || !dataBundle.Contains(dataName))
        {
            VT_Debug.LogError("DataManager: the data bundle has no " + dataName);
            return null;
        }
        return dataBundle.LoadAsset<TextAsset>(dataName);
    }

    /// <summary>The UTF-8 text of <see cref="LoadData"/>, or none.</summary>
    public string? LoadDataString(string dataName) => LoadData(dataName)?.Text;
}
