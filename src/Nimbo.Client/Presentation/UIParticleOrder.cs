/*
 * Pushes sorting orders from script tables onto particle renderers. The script-table overload
 * unpacks its argument and passes it to the list overload, which pairs lists and tables by index
 * and calls ApplyListOrder for each list whose table yields an order. A list without such a table
 * keeps the order it already had.
 */
using Nimbo.Engine;
using Nimbo.Lua;

namespace Tessarin;

/// <summary>Named lists of particle renderers; list i takes the sorting order of order table i.</summary>
[ScriptExport(Module = "Tessarin")]
public class UIParticleOrder : BaseOrderComponent
{
    public List<ParticleOrderList> particleList = new();

    public override void SetOrderDataList(LuaTable? orderTables)
    {
        if (orderTables is null) return;
        List<LuaTable?> tables = ReadOrderTables(orderTables);
        // The finally block releases the tables that were read even when applying an order throws.
        try { SetOrderDataList(tables); }
        finally { ReleaseOrderTables(tables); }
    }

    public override void SetOrderDataList(List<LuaTable?>? orderTables)
    {
        if (orderTables is null) return;
        for (int i = 0; i < particleList.Count; i++)
        {
            ParticleOrderList? list = particleList[i];
            if (list is null) continue;
            LuaTable? table = i < orderTables.Count ? orderTables[i] : null;
            if (!TryReadOrderValue(table, SortOrderKey, out int order)) continue;
            ApplyListOrder(list, order);
        }
    }

    public override int GetNeedCount() => particleList.Count;

    /// <summary>Gives every renderer of the list (and, where asked, those below it) the sorting order.</summary>
    protected virtual void ApplyListOrder(ParticleOrderList list, int sortingOrder)
    {
        foreach (ParticleOrderItem? item in list.particleItemList)
        {
            if (item is null || IsNullOrDestroyed(item.orderParticle)) continue;
            Component particle = item.orderParticle;
            Renderer? renderer = particle as Renderer ?? particle.GetComponent<Renderer>();
            // An entry with no renderer on its own object is skipped here, before the children are
            // considered, even if it asks for them.
            if (IsNullOrDestroyed(renderer)) continue;
            renderer.sortingOrder = sortingOrder;
            if (!item.isContainsChildren) continue;
            // Passing true also reaches inactive children, so they have the right order once
            // shown.
            foreach (Renderer child in particle.GetComponentsInChildren<Renderer>(true))
                child.sortingOrder = sortingOrder;
        }
    }
}
