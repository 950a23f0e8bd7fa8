namespace Nimbo.Engine;

/// <summary>One printed line of a <see cref="TextLayoutResult"/> (coordinates as described there).</summary>
public readonly struct TextLine
{
    internal TextLine(int start, int length, int firstCharacter, int characterCount, float left, float top, float width, float baseline)
    {
        Start = start;
        Length = length;
        FirstCharacter = firstCharacter;
        CharacterCount = characterCount;
        Left = left;
        Top = top;
        Width = width;
        Baseline = baseline;
    }

    /// <summary>Index in the source string of the line's first character.</summary>
    public int Start { get; }

    /// <summary>Source characters from <see cref="Start"/> to the end of the line's last printed character.</summary>
    public int Length { get; }

    /// <summary>Index of the line's first entry in <see cref="TextLayoutResult.Characters"/>.</summary>
    public int FirstCharacter { get; }

    public int CharacterCount { get; }

    /// <summary>x of the line's left edge after alignment.</summary>
    public float Left { get; }

    /// <summary>y of the top of the line box (0 for the first line, negative below).</summary>
    public float Top { get; }

    /// <summary>Advance width: the sum of advances, kerning and the letter spacing between characters.</summary>
    public float Width { get; }

    /// <summary>y of the baseline.</summary>
    public float Baseline { get; }
}
