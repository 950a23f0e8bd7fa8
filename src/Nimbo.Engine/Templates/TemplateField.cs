using System.Reflection;

namespace Nimbo.Engine;

/// <summary>One template field of a component, record or data asset type.</summary>
public sealed class TemplateField
{
    public TemplateField(FieldInfo info, ValueShape shape)
    {
        Info = info;
        Shape = shape;
    }

    public FieldInfo Info { get; }
    public ValueShape Shape { get; }
    public string Name => Info.Name;
    public Type FieldType => Info.FieldType;

    public override string ToString() => $"{Info.DeclaringType?.Name}.{Name}";
}
