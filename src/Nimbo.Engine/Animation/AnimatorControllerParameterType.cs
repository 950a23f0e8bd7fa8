namespace Nimbo.Engine;

/// <summary>The kind of value an <see cref="Animator"/> parameter holds.</summary>
public enum AnimatorControllerParameterType
{
    Float = 1,
    Int = 3,
    Bool = 4,
    Trigger = 9,
}
