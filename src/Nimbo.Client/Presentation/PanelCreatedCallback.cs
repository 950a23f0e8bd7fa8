using Nimbo.Engine;
using Nimbo.Lua;
using Quillon;

namespace Tessarin;

/// <summary>Receives a new panel and the template's asset handle, which the receiver gives back with <c>UnLoadResources</c>.</summary>
[ScriptExport(Module = "Tessarin")]
public delegate void PanelCreatedCallback(SceneObject panel, Asset asset);
