using Nimbo.Engine;
using Nimbo.Lua;

namespace Tessarin;

/// <summary>The framework manager (registry name "SceneExManager") that loads a scene by name.</summary>
[ScriptExport(Module = "Tessarin")]
public class SceneExManager : Manager
{
    /// <summary>Replaces the current scene by <paramref name="scene"/> (at the end of the frame).</summary>
    public void LoadScene(string scene) => SceneManager.LoadScene(scene);
}
