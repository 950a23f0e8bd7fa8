using System.Reflection;

namespace Nimbo.Engine;

/// <summary>The template field model, for tools and editors.</summary>
public static class TemplateFields
{
    /// <summary>
    /// The template fields of a component, record or data asset type, the type's own first, then those
    /// of its bases.
    /// </summary>
    public static IReadOnlyList<FieldInfo> Of(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        return Array.ConvertAll(TemplateFieldSet.For(type).All, static f => f.Info);
    }
}
