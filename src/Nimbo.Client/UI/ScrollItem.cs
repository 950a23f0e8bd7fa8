using Nimbo.Lua;

namespace Nimbo.Client.UI;

/// <summary>
/// One entry of a virtualised list: its item type, its index within its item group, the start and end
/// of its line along the scroll axis, and the item root lent to it (-1 while it has none).
/// </summary>
[ScriptExport]
public sealed class ScrollItem : IBorderedItem
{
    /// <summary>The item type, 0 to the grid's type count - 1.</summary>
    public int profabType;

    /// <summary>Index within its item group, from 0; gives the line (index / per line) and the cross slot (index % per line).</summary>
    public int localIndex;

    /// <summary>Start of the item's line along the scroll axis.</summary>
    public float borderStart;

    /// <summary><see cref="borderStart"/> plus the line size of the type.</summary>
    public float borderEnd;

    /// <summary>Index of the lent root within its type's root list; -1 while unlinked.</summary>
    public int rootIndex = -1;

    /// <param name="profabType_">The item type.</param>
    /// <param name="localIndex_">Index within its item group.</param>
    /// <param name="borderStart_">Start of its line.</param>
    /// <param name="size">Line size of the type (negative for lists that grow downward).</param>
    /// <param name="count">The item's position in the list; not kept.</param>
    public ScrollItem(int profabType_, int localIndex_, float borderStart_, float size, int count)
    {
        profabType = profabType_;
        localIndex = localIndex_;
        borderStart = borderStart_;
        borderEnd = borderStart_ + size;
    }

    /// <summary>Moves the item's line to start at <paramref name="start"/>.</summary>
    public void ReBorder(float start, float size)
    {
        borderStart = start;
        borderEnd = start + size;
    }

    /// <summary>Lowers <see cref="localIndex"/> by one, not below 0.</summary>
    public void SubIndex()
    {
        if (localIndex > 0) localIndex--;
    }

    float IBorderedItem.BorderStart => borderStart;
    float IBorderedItem.BorderEnd => borderEnd;
}
