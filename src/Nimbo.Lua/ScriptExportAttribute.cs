namespace Nimbo.Lua;

/// <summary>
/// Registers a type with the script state: globally under its class name, or inside
/// <see cref="Module"/> when one is given. Its public members are reachable from scripts unless
/// marked <see cref="ScriptHiddenAttribute"/>.
/// </summary>
[AttributeUsage(AttributeTargets.Class | AttributeTargets.Struct | AttributeTargets.Enum | AttributeTargets.Interface | AttributeTargets.Delegate, Inherited = false)]
public sealed class ScriptExportAttribute : Attribute
{
    /// <summary>The script module the type lives in ("Tessarin", "Quillon"...), or null for a global.</summary>
    public string? Module { get; init; }

    /// <summary>The name scripts use; the class name when null.</summary>
    public string? Name { get; init; }
}

/// <summary>Keeps a public member out of the script bindings.</summary>
[AttributeUsage(AttributeTargets.Method | AttributeTargets.Property | AttributeTargets.Field | AttributeTargets.Event | AttributeTargets.Constructor)]
public sealed class ScriptHiddenAttribute : Attribute { }

/// <summary>Scripts may read the property or field but not write it.</summary>
[AttributeUsage(AttributeTargets.Property | AttributeTargets.Field)]
public sealed class ScriptReadOnlyAttribute : Attribute { }

/// <summary>Fixes the order in which overloads of the same name and argument count are tried (lower first).</summary>
[AttributeUsage(AttributeTargets.Method | AttributeTargets.Constructor)]
public sealed class ScriptOverloadOrderAttribute(int order) : Attribute
{
    public int Order { get; } = order;
}
