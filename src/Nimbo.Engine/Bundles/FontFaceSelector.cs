using System.Globalization;

namespace Nimbo.Engine;

/// <summary>
/// A font collection's faces by name. "fonts/NotoSansCJK-Regular.ttc#2" is face 2 of the file stored as
/// "fonts/NotoSansCJK-Regular.ttc"; "fonts/NotoSansCJK-Regular.ttc#Noto Sans CJK TC" is its first face of
/// that family (see <see cref="Font.FindFace"/>; a family selector needs the font file's extension before
/// the '#'); the plain name is face 0. Bundles, the built-in resources and the font decoder read the suffix.
/// </summary>
public static class FontFaceSelector
{
    private const int MaxDigits = 4;

    public static bool HasSelector(string name) => TrySplit(name, out _, out _);

    /// <summary>
    /// Splits "name#selector" into the stored name and the selector: a face index written as the plain
    /// number ("2" for "#02"), or a family name as written. False when the name has no selector.
    /// </summary>
    public static bool TrySplit(string name, out string storedName, out string selector)
    {
        storedName = name;
        selector = "";
        int hash = name.LastIndexOf('#');
        if (hash <= 0 || hash == name.Length - 1) return false;
        string stored = name[..hash];
        string rest = name[(hash + 1)..];
        if (TryParseIndex(rest, out int index))
        {
            storedName = stored;
            selector = index.ToString(CultureInfo.InvariantCulture);
            return true;
        }
        // Digits name an index only; a family name has other characters and follows a font file's name.
        if (rest.All(char.IsAsciiDigit) || rest.Contains('/') || rest.Trim().Length == 0 || !IsFontFileName(stored)) return false;
        storedName = stored;
        selector = rest;
        return true;
    }

    public static string WithoutSelector(string name) => TrySplit(name, out string stored, out _) ? stored : name;

    /// <summary>
    /// The face of <paramref name="data"/> that <paramref name="name"/> asks for: 0 without a selector, the
    /// index, or the first face of the named family. <see cref="InvalidDataException"/> when the file has
    /// no face of that family.
    /// </summary>
    public static int FaceIndexIn(byte[] data, string name)
    {
        if (!TrySplit(name, out string stored, out string selector)) return 0;
        if (TryParseIndex(selector, out int index)) return index;
        int face = Font.FindFace(data, selector);
        if (face >= 0) return face;
        string families = string.Join(", ", Font.DescribeFaces(data).Select(f => $"\"{f.FamilyName}\"").Distinct());
        throw new InvalidDataException($"'{stored}' has no face of the family \"{selector}\" (its families: {families}).");
    }

    private static bool TryParseIndex(string text, out int index)
    {
        index = 0;
        if (text.Length < 1 || text.Length > MaxDigits) return false;
        foreach (char c in text)
            if (c is < '0' or > '9') return false;
        index = int.Parse(text, NumberStyles.None, CultureInfo.InvariantCulture);
        return true;
    }

    private static bool IsFontFileName(string name)
    {
        string extension = AssetNames.Extension(name);
        return extension.Length > 0 && AssetDecoders.AssetTypeOf(extension) is { } type && typeof(Font).IsAssignableFrom(type);
    }
}
