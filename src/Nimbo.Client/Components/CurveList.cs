using Nimbo.Engine;
using Nimbo.Lua;

namespace Tessarin;

/// <summary>
/// A named list of designer curves by key. Enabled lists are found by name through
/// <see cref="GetList"/>; the first list enabled under a name keeps it. Faults in the content are logged
/// to the engine's error log.
/// </summary>
[ScriptExport(Module = "Tessarin")]
public class CurveList : Behaviour
{
    internal static readonly Dictionary<string, CurveList> monoList = new(StringComparer.Ordinal);

    public string? listName;

    [ScriptHidden]
    public List<CurveListItem>? itemList = new();

    internal readonly Dictionary<string, CurveListItem> key2CurveDic = new(StringComparer.Ordinal);

    // The name this list is registered under, while it is (scripts may rename it meanwhile).
    private string? _registeredName;

    /// <summary>The enabled list registered under <paramref name="name"/>; none (logged) when no list holds it.</summary>
    public static CurveList? GetList(string? name)
    {
        if (name is not null && monoList.TryGetValue(name, out CurveList? list)) return list;
        Log.Error("name 对应的CurveList不存在 - " + name);
        return null;
    }

    /// <summary>The item under <paramref name="key"/>; none (logged) for an unknown key.</summary>
    public CurveListItem? GetItem(string? key)
    {
        if (key is not null && key2CurveDic.TryGetValue(key, out CurveListItem? item)) return item;
        Log.Error("【ElementListError】Key不存在 - " + key);
        return null;
    }

    /// <summary>The position in the list of the first item with <paramref name="key"/>, or -1.</summary>
    public int GetSceneObjectIndex(string? key)
    {
        if (itemList is null) return -1;
        for (int i = 0; i < itemList.Count; i++)
            if (itemList[i] is { } item && string.Equals(item.key, key, StringComparison.Ordinal)) return i;
        return -1;
    }

    protected override void Awake()
    {
        if (itemList is null) return;
        foreach (CurveListItem? item in itemList)
        {
            if (string.IsNullOrEmpty(item?.key))
            {
                Log.Error("【ElementListError】Key为空 - ");
                continue;
            }
            if (!key2CurveDic.TryAdd(item.key, item)) Log.Error("【ElementListError】存在相同的Key - " + item.key);
        }
    }

    protected override void OnEnable()
    {
        string name = listName ?? "";
        if (monoList.TryAdd(name, this)) _registeredName = name;
        else Log.Error("场景中存在相同的'List Name'的CurveList - " + listName);
    }

    // Only the list that holds the name gives it up: a refused duplicate leaves the registered list alone.
    protected override void OnDisable()
    {
        if (_registeredName is null) return;
        if (monoList.TryGetValue(_registeredName, out CurveList? holder) && ReferenceEquals(holder, this)) monoList.Remove(_registeredName);
        _registeredName = null;
    }
}
