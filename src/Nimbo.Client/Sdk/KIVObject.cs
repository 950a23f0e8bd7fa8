using Nimbo.Lua;

namespace Nimbo.Client.Sdk;

/// <summary>A typed key/value bag (texts, integers, booleans, floats) passed through the platform bridges.</summary>
[ScriptExport]
public sealed class KIVObject
{
    public Dictionary<string, string> dicStr = new();
    public Dictionary<string, int> dicInt = new();
    public Dictionary<string, bool> dicBool = new();
    public Dictionary<string, float> dicFloat = new();

    public KIVObject() { }

    /// <summary>
    /// A bag holding the used slots of <paramref name="bridge"/>. The record comes from the native side:
    /// a count is limited to the slots its arrays really have, and slots without a key are skipped.
    /// </summary>
    public KIVObject(KIVObjectBridge bridge)
    {
        ArgumentNullException.ThrowIfNull(bridge);
        Fill(dicStr, bridge.num_str, bridge.key_str, bridge.arr_str, static v => v ?? "");
        Fill(dicInt, bridge.num_int, bridge.key_int, bridge.arr_int, static v => v);
        Fill(dicBool, bridge.num_bool, bridge.key_bool, bridge.arr_bool, static v => v);
        Fill(dicFloat, bridge.num_float, bridge.key_float, bridge.arr_float, static v => v);
    }

    public static KIVObject New() => new();

    /// <summary>
    /// The bag as a bridge record, entries in map order. A map with more than
    /// <see cref="KIVObjectBridge.Capacity"/> entries cannot be converted: <see cref="InvalidOperationException"/>.
    /// </summary>
    public KIVObjectBridge toBridge()
    {
        var bridge = new KIVObjectBridge();
        bridge.num_str = Copy(dicStr, bridge.key_str, bridge.arr_str, "text");
        bridge.num_int = Copy(dicInt, bridge.key_int, bridge.arr_int, "integer");
        bridge.num_float = Copy(dicFloat, bridge.key_float, bridge.arr_float, "float");
        bridge.num_bool = Copy(dicBool, bridge.key_bool, bridge.arr_bool, "boolean");
        return bridge;
    }

    public void Set(string key, string value) => dicStr[key] = value ?? "";

    public void SetInt(string key, int value) => dicInt[key] = value;

    public void SetBool(string key, bool value) => dicBool[key] = value;

    public void SetFloat(string key, float value) => dicFloat[key] = value;

    public string Get(string key, string value) => dicStr.TryGetValue(key, out string? found) ? found : value;

    public int GetInt(string key, int value) => dicInt.TryGetValue(key, out int found) ? found : value;

    public bool GetBool(string key, bool value) => dicBool.TryGetValue(key, out bool found) ? found : value;

    public float GetFloat(string key, float value) => dicFloat.TryGetValue(key, out float found) ? found : value;

    public string Get(string key) => Get(key, "");

    public int GetInt(string key) => GetInt(key, 0);

    public bool GetBool(string key) => GetBool(key, false);

    public float GetFloat(string key) => GetFloat(key, 0f);

    private static void Fill<TSlot, TValue>(Dictionary<string, TValue> map, int count, string[]? keys, TSlot[]? values, Func<TSlot, TValue> convert)
    {
        if (keys is null || values is null) return;
        int used = Math.Clamp(count, 0, Math.Min(keys.Length, values.Length));
        for (int i = 0; i < used; i++)
        {
            if (keys[i] is string key) map[key] = convert(values[i]);
        }
    }

    private static int Copy<T>(Dictionary<string, T> map, string?[] keys, T[] values, string kind)
    {
        if (map.Count > KIVObjectBridge.Capacity)
            throw new InvalidOperationException($"A bridge record holds at most {KIVObjectBridge.Capacity} {kind} entries, not {map.Count}.");
        int slot = 0;
        foreach (KeyValuePair<string, T> entry in map)
        {
            keys[slot] = entry.Key;
            values[slot] = entry.Value;
            slot++;
        }
        return slot;
    }
}
