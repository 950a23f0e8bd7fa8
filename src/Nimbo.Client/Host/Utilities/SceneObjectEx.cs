using Nimbo.Engine;
using Nimbo.Lua;

namespace Tessarin;

/// <summary>The engine's gone test for the scripts: true for a missing or destroyed object.</summary>
[ScriptExport(Module = "Tessarin")]
public static class SceneObjectEx
{
    public static bool IsNull(this SceneObject? obj) => EngineObject.IsNullOrDestroyed(obj);

    public static bool IsNull(this Transform? obj) => EngineObject.IsNullOrDestroyed(obj);

    public static bool IsNull(this Component? obj) => EngineObject.IsNullOrDestroyed(obj);
}
