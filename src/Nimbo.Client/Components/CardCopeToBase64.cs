using System.Buffers.Binary;
using System.Collections;
using System.Globalization;
using Nimbo.Lua;

namespace Tessarin;

/// <summary>
/// The share code of a card list: every number as four little-endian bytes, in standard Base64.
/// Reading a code takes three bytes of every four, so numbers come back in 0 to 16,777,215; a code of
/// fewer than three numbers (or one that is not Base64) reads as four zeros.
/// </summary>
[ScriptExport(Module = "Tessarin")]
public static class CardCopeToBase64
{
    private const int MinDecodedLength = 10;
    private const int FallbackCount = 4;

    /// <summary>The share code of the script array's elements 1 to n, each made a 32-bit integer.</summary>
    public static string ToBase64String(LuaTable? luatable)
    {
        if (luatable is null) return "";
        int count = luatable.Length;
        var numbers = new int[count];
        for (int i = 0; i < count; i++) numbers[i] = Convert.ToInt32(luatable[i + 1], CultureInfo.InvariantCulture);
        return Encode(numbers);
    }

    /// <summary>The numbers of a share code, for the scripts to iterate (MoveNext, Current).</summary>
    public static IEnumerator UnBase64String(string? value) => new CardCodeEnumerator(Decode(value));

    public static string GetClipTextData() => "";

    public static void ClearClipTextData() { }

    internal static string Encode(IReadOnlyList<int> numbers)
    {
        var bytes = new byte[numbers.Count * 4];
        for (int i = 0; i < numbers.Count; i++) BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(i * 4), numbers[i]);
        return Convert.ToBase64String(bytes);
    }

    internal static int[] Decode(string? value)
    {
        byte[] bytes;
        try { bytes = string.IsNullOrEmpty(value) ? Array.Empty<byte>() : Convert.FromBase64String(value); }
        catch (FormatException) { bytes = Array.Empty<byte>(); }
        if (bytes.Length < MinDecodedLength) return new int[FallbackCount];

        var numbers = new int[bytes.Length / 4];
        for (int i = 0; i < numbers.Length; i++)
        {
            int at = i * 4;
            numbers[i] = bytes[at] | bytes[at + 1] << 8 | bytes[at + 2] << 16;
        }
        return numbers;
    }
}
