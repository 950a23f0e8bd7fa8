namespace Nimbo.Engine;

/// <summary>
/// A font collection's faces by name: "fonts/NotoSansCJK-Regular.ttc#2" is face 2 of the file stored as
/// "fonts/NotoSansCJK-Regular.ttc"; the plain name is face 0. Bundles and the font decoder read the suffix.
/// </summary>
internal static class FontFaceSelector
{
    private const int MaxDigits = 4;

    public static bool HasSelector(string name) => TrySplit(name, out _, out _);

    /// <summary>Splits "name#index" into the stored name and the face index; false when the name has no selector.</summary>
    public static bool TrySplit(string name, out string storedName, out int faceIndex)
    {
        storedName = name;
        faceIndex = 0;
        int hash = name.LastIndexOf('#');
        int digits = name.Length - hash - 1;
        if (hash <= 0 || digits < 1 || digits > MaxDigits) return false;
        for (int i = hash + 1; i < name.Length; i++)
            if (name[i] is < '0' or > '9') return false;
        storedName = name[..hash];
        faceIndex = int.Parse(name.AsSpan(hash + 1), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture);
        return true;
    }

    public static string WithoutSelector(string name) => TrySplit(name, out string stored, out _) ? stored : name;

    public static int FaceIndexOf(string name) => TrySplit(name, out _, out int face) ? face : 0;
}
