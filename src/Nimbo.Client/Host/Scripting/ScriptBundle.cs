using Nimbo.Engine;
using Nimbo.Lua;

namespace Tessarin;

/// <summary>An opened script bundle as the runtime reads it: scripts are its text assets.</summary>
internal sealed class ScriptBundle(AssetBundle bundle) : IScriptBundle
{
    public AssetBundle Bundle { get; } = bundle;

    public byte[]? LoadScript(string assetName)
        => Bundle.IsUnloaded ? null : Bundle.LoadAsset<TextAsset>(assetName)?.Data.ToArray();
}
