using Nimbo.Engine;
using Nimbo.Lua;

namespace Nimbo.Client.UI;

/// <summary>Keeps the home map's furniture roots and effect roots (template data) for the scripts.</summary>
[ScriptExport]
public sealed class MubMapAssistant : Behaviour
{
    public List<SceneObject> furRoots = new();
    public List<SceneObject> effRoots = new();
}
