using Nimbo.Lua;
using Quillon;

namespace Tessarin;

/// <summary>Receives the asset handle of a finished load; the receiver gives it back when done with it.</summary>
[ScriptExport(Module = "Tessarin")]
public delegate void AssetLoadedCallback(Asset asset);
