using Nimbo.Engine;
using Nimbo.Lua;

namespace Nimbo.Client.UI;

/// <summary>
/// An object of the player's home map: reports clicks and long presses with its index. The map's
/// templates or the scripts bind <see cref="OnItemClick"/> and <see cref="OnItemLongPress"/> to the
/// object's click and long-press events.
/// </summary>
[ScriptExport]
public class MubMapItem : Behaviour
{
    /// <summary>Collider depth per floor.</summary>
    public const float offsetFloor = -0.01f;

    public int itemIndex = -1;

    public MubMapItemCallback? onItemClick;
    public MubMapItemCallback? onItemLongPress;

    /// <summary>Sets the index and both callbacks, replacing earlier ones.</summary>
    public void SetItemInfo(int index, MubMapItemCallback? onClick, MubMapItemCallback? onLongPress)
    {
        itemIndex = index;
        onItemClick = onClick;
        onItemLongPress = onLongPress;
    }

    public void OnItemClick() => onItemClick?.Invoke(itemIndex);

    public void OnItemLongPress() => onItemLongPress?.Invoke(itemIndex);

    /// <summary>Places the item's colliders for a floor; the plain item has none to place.</summary>
    public virtual void SetFloor(int floor) { }
}
