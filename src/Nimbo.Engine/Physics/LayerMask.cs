using System.Globalization;

namespace Nimbo.Engine;

/// <summary>
/// A set of layers as a bit mask (bit i is layer i), and the table of layer names. Layers 0..7 are
/// built in ("Default" 0, "TransparentFX" 1, "Ignore Raycast" 2, "Water" 4, "UI" 5); content names
/// layers 8..31 with <see cref="SetLayerName"/>. Names are case-sensitive and unique.
/// </summary>
public struct LayerMask
{
    public const int LayerCount = 32;
    /// <summary>The first layer content may name.</summary>
    public const int FirstUserLayer = 8;

    private static readonly object NamesLock = new();
    private static readonly string[] Names = new string[LayerCount];

    static LayerMask() => ResetLayerNames();

    public LayerMask(int value) => Value = value;

    public int Value { get; set; }

    public static implicit operator int(LayerMask mask) => mask.Value;
    public static implicit operator LayerMask(int value) => new(value);

    /// <summary>The mask of the named layers; names that no layer has are skipped.</summary>
    public static int GetMask(params string[] layerNames)
    {
        ArgumentNullException.ThrowIfNull(layerNames);
        int mask = 0;
        foreach (string name in layerNames)
        {
            int layer = NameToLayer(name);
            if (layer >= 0) mask |= 1 << layer;
        }
        return mask;
    }

    /// <summary>The layer with this name, or -1.</summary>
    public static int NameToLayer(string? layerName)
    {
        if (string.IsNullOrEmpty(layerName)) return -1;
        lock (NamesLock) return Array.IndexOf(Names, layerName);
    }

    /// <summary>The name of a layer; "" for an unnamed layer or one outside 0..31.</summary>
    public static string LayerToName(int layer)
    {
        if (layer is < 0 or >= LayerCount) return "";
        lock (NamesLock) return Names[layer];
    }

    /// <summary>
    /// Names layer <paramref name="layer"/> (8..31); null or "" makes it unnamed again. A name that
    /// another layer already has is refused, since masks built from it would miss a layer.
    /// </summary>
    public static void SetLayerName(int layer, string? name)
    {
        if (layer is < FirstUserLayer or >= LayerCount)
            throw new ArgumentOutOfRangeException(nameof(layer), layer, "Only layers 8..31 can be named; 0..7 are built in.");
        name ??= "";
        lock (NamesLock)
        {
            if (name.Length > 0)
            {
                int existing = Array.IndexOf(Names, name);
                if (existing >= 0 && existing != layer)
                    throw new ArgumentException(string.Create(CultureInfo.InvariantCulture, $"Layer {existing} is already named '{name}'."), nameof(name));
            }
            Names[layer] = name;
        }
    }

    /// <summary>Back to the built-in names only.</summary>
    internal static void ResetLayerNames()
    {
        lock (NamesLock)
        {
            Array.Fill(Names, "");
            Names[0] = "Default";
            Names[1] = "TransparentFX";
            Names[2] = "Ignore Raycast";
            Names[4] = "Water";
            Names[5] = "UI";
        }
    }
}
