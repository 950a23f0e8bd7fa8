namespace Tessarin;

public static class MethodExtensionForDictionary
{
    /// <summary>Sets the value of <paramref name="key"/>, adding the pair when the key is new.</summary>
    public static void AddOrSet<TKey, TValue>(this IDictionary<TKey, TValue> dic, TKey key, TValue value)
    {
        ArgumentNullException.ThrowIfNull(dic);
        dic[key] = value;
    }
}
