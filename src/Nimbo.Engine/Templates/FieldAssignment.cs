namespace Nimbo.Engine;

/// <summary>A field of a document's component, record or data asset and the value it is given.</summary>
internal readonly record struct FieldAssignment(TemplateField Field, TemplateValue Value)
{
    public static void ApplyAll(FieldAssignment[] fields, object target, TemplateBuildContext context)
    {
        foreach (FieldAssignment f in fields)
            f.Field.Info.SetValue(target, f.Value.Build(context));
    }
}
