using Nimbo.Lua;

namespace Quillon;

/// <summary>Where an asset or bundle handle is on its way from request to unload.</summary>
[ScriptExport(Module = "Quillon")]
public enum LoadState
{
    Init = 0,
    /// <summary>Waiting for the bundle and its dependencies.</summary>
    LoadAssetBundle = 1,
    /// <summary>Waiting for the asset request.</summary>
    LoadAsset = 2,
    Loaded = 3,
    Unload = 4,
}
