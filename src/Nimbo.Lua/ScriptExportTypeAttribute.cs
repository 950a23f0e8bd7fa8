namespace Nimbo.Lua;

/// <summary>
/// Binds a type declared elsewhere (an engine or library type) from the assembly that carries this
/// attribute, as if it were marked with <see cref="ScriptExportAttribute"/>.
/// </summary>
[AttributeUsage(AttributeTargets.Assembly, AllowMultiple = true)]
public sealed class ScriptExportTypeAttribute(Type type) : Attribute
{
    public Type Type { get; } = type;

    /// <summary>The script module the type lives in, or null for a global.</summary>
    public string? Module { get; init; }

    /// <summary>The name scripts use; the class name when null.</summary>
    public string? Name { get; init; }

    /// <summary>Members (by name) kept out of the bindings.</summary>
    public string[]? Hidden { get; init; }
}
