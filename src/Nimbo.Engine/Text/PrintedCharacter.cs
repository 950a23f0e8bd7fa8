namespace Nimbo.Engine;

/// <summary>
/// The cell of one printed character: its advance wide and a line box tall, given by two corners
/// in the coordinates of <see cref="TextLayoutResult"/> (+y up, origin at the block's top-left).
/// </summary>
public readonly struct PrintedCharacter
{
    internal PrintedCharacter(int index, int codepoint, int line, Vector2 bottomLeft, Vector2 topRight)
    {
        Index = index;
        Codepoint = codepoint;
        Line = line;
        BottomLeft = bottomLeft;
        TopRight = topRight;
    }

    /// <summary>Index in the source string (the first unit of a surrogate pair).</summary>
    public int Index { get; }

    public int Codepoint { get; }

    /// <summary>Index into <see cref="TextLayoutResult.Lines"/>.</summary>
    public int Line { get; }

    public Vector2 BottomLeft { get; }

    public Vector2 TopRight { get; }
}
