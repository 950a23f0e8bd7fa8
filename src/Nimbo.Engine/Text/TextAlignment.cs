namespace Nimbo.Engine;

/// <summary>Horizontal placement of each line within the widest line of a text block.</summary>
public enum TextAlignment
{
    Left,
    Center,
    Right,
}
