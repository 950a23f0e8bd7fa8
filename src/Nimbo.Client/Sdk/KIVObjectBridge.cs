namespace Nimbo.Client.Sdk;

/// <summary>
/// A <see cref="KIVObject"/> laid out for a native boundary: per value kind a count of used slots and
/// parallel key and value arrays of <see cref="Capacity"/> slots, used from slot 0.
/// </summary>
public sealed class KIVObjectBridge
{
    public const int Capacity = 16;

    public int num_str;
    public string[] key_str = new string[Capacity];
    public string[] arr_str = new string[Capacity];

    public int num_int;
    public string[] key_int = new string[Capacity];
    public int[] arr_int = new int[Capacity];

    public int num_float;
    public string[] key_float = new string[Capacity];
    public float[] arr_float = new float[Capacity];

    public int num_bool;
    public string[] key_bool = new string[Capacity];
    public bool[] arr_bool = new bool[Capacity];
}
