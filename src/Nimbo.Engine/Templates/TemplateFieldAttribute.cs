namespace Nimbo.Engine;

/// <summary>
/// Marks a non-public field as template data: templates set it, and instantiation copies it.
/// Public instance fields are template data without the mark.
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class TemplateFieldAttribute : Attribute { }

/// <summary>Keeps a public field out of templates and instantiation copies.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class NotTemplateFieldAttribute : Attribute { }
