using Nimbo.Engine;
using Nimbo.Lua;
using Nimbo.Toolkit;
using VT_Studio;

namespace Tessarin;

/// <summary>
/// Applies order tables to an ordered list of entries: a skeleton's renderer takes a sorting order, a
/// panel a depth and sorting order, a reserved slot takes no table, and a nested order component
/// (particle or mixture entry) takes as many tables as it needs.
/// </summary>
[ScriptExport(Module = "Tessarin")]
public class UIOrderObjectList : BaseOrderComponent
{
    public List<OrderItem> orderObjectList = new();

    private bool _walking;

    public override void SetOrderDataList(LuaTable? orderTables)
    {
        if (orderTables is null || orderTables.Length == 0) return;
        List<LuaTable?> tables = ReadOrderTables(orderTables);
        try { SetOrderDataList(tables); }
        finally { ReleaseOrderTables(tables); }
    }

    public override void SetOrderDataList(List<LuaTable?>? orderTables)
    {
        if (orderTables is null || orderTables.Count == 0) return;
        if (!EnterWalk()) return;
        try
        {
            int p = 0;
            for (int i = 0; i < orderObjectList.Count && p < orderTables.Count; i++)
                p = ApplyEntry(orderObjectList[i], orderTables, p);
        }
        finally { _walking = false; }
    }

    public override int GetNeedCount()
    {
        if (!EnterWalk()) return 0;
        try
        {
            int count = 0;
            foreach (OrderItem? item in orderObjectList)
                if (item is not null && !IsNullOrDestroyed(item.orderObj)) count += NeedCountOf(item);
            return count;
        }
        finally { _walking = false; }
    }

    /// <summary>Applies the table at <paramref name="position"/> (or a slice from it) to one entry; returns the next position.</summary>
    protected virtual int ApplyEntry(OrderItem? item, List<LuaTable?> tables, int position)
    {
        if (item is null || IsNullOrDestroyed(item.orderObj)) return position;
        SceneObject target = item.orderObj;
        switch (item.orderType)
        {
            case OrderObjectType.Spine:
                ApplySkeletonOrder(target, tables[position]);
                return position + 1;
            case OrderObjectType.UIPanel:
                ApplyPanelOrder(target, tables[position]);
                return position + 1;
            case OrderObjectType.Particle:
            case OrderObjectType.Mixture:
                BaseOrderComponent? nested = target.GetComponent<BaseOrderComponent>();
                if (IsNullOrDestroyed(nested)) return position;
                int need = nested.GetNeedCount();
                int take = Math.Clamp(tables.Count - position, 0, Math.Max(need, 0));
                nested.SetOrderDataList(tables.GetRange(position, take));
                return position + need;
            default:
                return position;
        }
    }

    /// <summary>The skeleton's renderer takes the table's sorting order (0 when not given).</summary>
    protected virtual void ApplySkeletonOrder(SceneObject target, LuaTable? table)
    {
        Renderer? renderer = target.GetComponent<Renderer>();
        if (IsNullOrDestroyed(renderer)) return;
        TryReadOrderValue(table, SortOrderKey, out int order);
        renderer.sortingOrder = order;
    }

    /// <summary>The panel takes the table's depth, and its sorting order when that differs (0 when not given).</summary>
    protected virtual void ApplyPanelOrder(SceneObject target, LuaTable? table)
    {
        UIPanel? panel = target.GetComponent<UIPanel>();
        if (IsNullOrDestroyed(panel)) return;
        TryReadOrderValue(table, DepthKey, out int depth);
        panel.Depth = depth;
        TryReadOrderValue(table, SortOrderKey, out int order);
        if (panel.SortingOrder != order) panel.SortingOrder = order;
    }

    private static int NeedCountOf(OrderItem item)
    {
        switch (item.orderType)
        {
            case OrderObjectType.Spine:
            case OrderObjectType.UIPanel:
                return 1;
            case OrderObjectType.Particle:
                UIParticleOrder? particles = item.orderObj!.GetComponent<UIParticleOrder>();
                return IsNullOrDestroyed(particles) ? 0 : particles.GetNeedCount();
            case OrderObjectType.Mixture:
                UIOrderObjectList? mixture = item.orderObj!.GetComponent<UIOrderObjectList>();
                return IsNullOrDestroyed(mixture) ? 0 : mixture.GetNeedCount();
            default:
                return 0;
        }
    }

    // A list whose entries lead back to itself would recurse without end; the inner visit takes nothing.
    private bool EnterWalk()
    {
        if (_walking)
        {
            VT_Debug.LogError("UIOrderObjectList " + Name + ": order entries lead back to this list");
            return false;
        }
        _walking = true;
        return true;
    }
}
