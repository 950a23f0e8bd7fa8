using Nimbo.Engine;
using Nimbo.Lua;

namespace Nimbo.Client.UI;

/// <summary>A hot-spot over a label: its object, its centre in the label's local space and its size.</summary>
[ScriptExport]
public sealed class LabelTriggerData
{
    public SceneObject? trigger;
    public Vector2 position;
    public Vector2 size;

    public LabelTriggerData(SceneObject? trigger, Vector2 position, Vector2 size)
    {
        this.trigger = trigger;
        this.position = position;
        this.size = size;
    }
}
