using System.Globalization;
using VT_Studio;

namespace Nimbo.Client.UI;

/// <summary>One item of a <see cref="UIUnevenWrapContent"/>: its kind, couple, place in its run and column borders along x.</summary>
public class ItemInfo : IBorderedItem
{
    /// <summary>The item's kind: the content's A name for kind A, anything else is kind B.</summary>
    public string name;

    /// <summary>The couple the item belongs to, from 0.</summary>
    public int coupleIndex;

    /// <summary>Index within its kind's run in the couple, from 0.</summary>
    public int localIndex;

    /// <summary>Start of its column along x.</summary>
    public float borderStart;

    /// <summary>End of its column along x (start plus the kind's width).</summary>
    public float borderEnd;

    /// <summary>Index of its root in the kind's pool, -1 when it has none.</summary>
    public int rootIndex = -1;

    public ItemInfo(string name_, int coupleIndex_, int localIndex_, float borderStart_, float sizeX)
    {
        name = name_;
        coupleIndex = coupleIndex_;
        localIndex = localIndex_;
        borderStart = borderStart_;
        borderEnd = borderStart_ + sizeX;
        VT_Debug.LogError(ToString());
    }

    public override string ToString()
        => "名字，" + name + "  ，组号:" + coupleIndex.ToString(CultureInfo.InvariantCulture)
           + "，本组内index：" + localIndex.ToString(CultureInfo.InvariantCulture)
           + "，边界值：[" + borderStart.ToString(CultureInfo.InvariantCulture) + ", "
           + borderEnd.ToString(CultureInfo.InvariantCulture) + "]";

    float IBorderedItem.BorderStart => borderStart;
    float IBorderedItem.BorderEnd => borderEnd;
}
