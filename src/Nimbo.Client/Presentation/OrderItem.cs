using Nimbo.Engine;
using Nimbo.Lua;

namespace Tessarin;

/// <summary>One entry of a <see cref="UIOrderObjectList"/>: the kind of thing to order and its object.</summary>
[Serializable]
[ScriptExport(Module = "Tessarin")]
public sealed class OrderItem
{
    public OrderObjectType orderType = OrderObjectType.UIPanel;
    public SceneObject? orderObj;
    /// <summary>Kept for the scripts; the order components do not read it.</summary>
    public List<ReservedOrderItem> reservedList = new();
}
