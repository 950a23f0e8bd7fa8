using Nimbo.Engine;
using Nimbo.Lua;

namespace Tessarin;

/// <summary>Run with the object when its pool takes it back.</summary>
[ScriptExport(Module = "Tessarin")]
public delegate void OnDespawnDelegate(SceneObject go);
