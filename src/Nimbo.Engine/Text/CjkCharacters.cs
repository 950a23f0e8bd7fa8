namespace Nimbo.Engine;

/// <summary>Scripts set without spaces between words, where a line may break between any two characters.</summary>
internal static class CjkCharacters
{
    public static bool IsBreakAnywhere(int codepoint) => codepoint switch
    {
        >= 0x1100 and <= 0x11FF => true,   // Hangul Jamo
        >= 0x2E80 and <= 0x2FDF => true,   // CJK radicals, Kangxi radicals
        >= 0x3000 and <= 0x303F => true,   // CJK symbols and punctuation
        >= 0x3040 and <= 0x30FF => true,   // Hiragana, Katakana
        >= 0x3100 and <= 0x312F => true,   // Bopomofo
        >= 0x3130 and <= 0x318F => true,   // Hangul compatibility Jamo
        >= 0x31A0 and <= 0x31FF => true,   // Bopomofo ext., CJK strokes, Katakana phonetic ext.
        >= 0x3200 and <= 0x33FF => true,   // enclosed CJK, CJK compatibility
        >= 0x3400 and <= 0x4DBF => true,   // CJK ext. A
        >= 0x4E00 and <= 0x9FFF => true,   // CJK unified ideographs
        >= 0xA960 and <= 0xA97F => true,   // Hangul Jamo ext. A
        >= 0xAC00 and <= 0xD7FF => true,   // Hangul syllables, Jamo ext. B
        >= 0xF900 and <= 0xFAFF => true,   // CJK compatibility ideographs
        >= 0xFE30 and <= 0xFE4F => true,   // CJK compatibility forms
        >= 0xFF00 and <= 0xFFEF => true,   // half- and full-width forms
        >= 0x20000 and <= 0x3FFFF => true, // CJK ext. B and later
        _ => false,
    };
}
