namespace Nimbo.Engine;

/// <summary>How a template value is stored and copied.</summary>
public enum ValueKind
{
    /// <summary>Numbers, bool, char, text, enums and the math structs: copied as they are.</summary>
    Scalar,
    /// <summary>An engine object: remapped into the clone when it lies in the copied tree, else shared.</summary>
    Reference,
    Array,
    List,
    Record,
    Curve,
}
