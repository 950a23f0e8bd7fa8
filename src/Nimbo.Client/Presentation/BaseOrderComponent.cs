using System.Globalization;
using Nimbo.Engine;
using Nimbo.Lua;

namespace Tessarin;

/// <summary>
/// Base of the components that take drawing orders from the scripts as order tables (fields
/// "sortOrder" and "depth"). Order components nest: one may hand a slice of its tables to another.
/// The base takes no tables and does nothing with them.
/// </summary>
[ScriptExport(Module = "Tessarin")]
public class BaseOrderComponent : Behaviour
{
    public const string SortOrderKey = "sortOrder";
    public const string DepthKey = "depth";

    /// <summary>Applies a script array (keys 1..n) of order tables.</summary>
    [ScriptOverloadOrder(0)]
    public virtual void SetOrderDataList(LuaTable? orderTables) { }

    /// <summary>Applies order tables in list order.</summary>
    [ScriptOverloadOrder(1)]
    public virtual void SetOrderDataList(List<LuaTable?>? orderTables) { }

    /// <summary>How many order tables <see cref="SetOrderDataList(List{LuaTable})"/> consumes.</summary>
    public virtual int GetNeedCount() => 0;

    /// <summary>
    /// Reads an integer field of an order table: the text form of the script value parsed as a 32-bit
    /// integer. False when the table or field is missing or its text is not an integer (5.5, a word).
    /// </summary>
    protected static bool TryReadOrderValue(LuaTable? table, string key, out int value)
    {
        value = 0;
        if (table is null) return false;
        object? raw = table[key];
        try
        {
            string? text = raw switch
            {
                null => null,
                double d => d.ToString(CultureInfo.InvariantCulture),
                IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
                _ => raw.ToString(),
            };
            return text is not null && int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out value);
        }
        finally
        {
            (raw as IDisposable)?.Dispose();
        }
    }

    /// <summary>The array part of a script table as order tables; entries that are not tables count as missing.</summary>
    protected static List<LuaTable?> ReadOrderTables(LuaTable orderTables)
    {
        object?[] items = orderTables.ToArray();
        var tables = new List<LuaTable?>(items.Length);
        foreach (object? item in items)
        {
            if (item is LuaTable t) tables.Add(t);
            else
            {
                (item as IDisposable)?.Dispose();
                tables.Add(null);
            }
        }
        return tables;
    }

    /// <summary>Frees the handles that <see cref="ReadOrderTables"/> took.</summary>
    protected static void ReleaseOrderTables(List<LuaTable?> tables)
    {
        foreach (LuaTable? t in tables) t?.Release();
    }
}
