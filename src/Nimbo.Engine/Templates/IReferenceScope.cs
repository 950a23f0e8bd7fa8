namespace Nimbo.Engine;

/// <summary>Resolves in-document references while a document is parsed.</summary>
internal interface IReferenceScope
{
    /// <summary>The value for {"ref": path[, "component": name]} in a field of <paramref name="fieldType"/>; throws a <see cref="TemplateException"/> when it does not fit.</summary>
    TemplateValue ResolveReference(string path, string? componentName, Type fieldType, string location);
}
