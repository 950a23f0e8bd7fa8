namespace Nimbo.Engine;

/// <summary>Names of one face in a font file, read from its name table (English records preferred).</summary>
public sealed class FontFaceInfo
{
    internal FontFaceInfo(int index, string familyName, string fullName, string legacyFamilyName)
    {
        Index = index;
        FamilyName = familyName;
        FullName = fullName;
        LegacyFamilyName = legacyFamilyName;
    }

    /// <summary>Face index inside the file (0 for a single font).</summary>
    public int Index { get; }

    /// <summary>Typographic family (name id 16), else the family (name id 1); "" when the font has neither.</summary>
    public string FamilyName { get; }

    /// <summary>Full name (name id 4), e.g. "Noto Sans CJK TC Regular"; "" when absent.</summary>
    public string FullName { get; }

    /// <summary>The style-linked family (name id 1), which for bold or light faces carries the weight.</summary>
    internal string LegacyFamilyName { get; }

    public override string ToString() => $"{Index}: {FamilyName} ({FullName})";
}
