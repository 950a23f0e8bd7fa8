namespace Nimbo.Engine;

/// <summary>How a slot's attachment mixes with what is drawn below it.</summary>
public enum SkeletonBlendMode
{
    Normal,
    Additive,
    Multiply,
    Screen,
}
