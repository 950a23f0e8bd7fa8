using Nimbo.Engine;
using Nimbo.Lua;

namespace Nimbo.Client.UI;

/// <summary>One entry of a <see cref="UISceneObjectFinder"/>: a key and the scene object it names.</summary>
[Serializable]
[ScriptExport]
public class UISceneObjectItem
{
    public string? key;
    public SceneObject? obj;
}
