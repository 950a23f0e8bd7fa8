using System.Collections;

namespace Nimbo.Engine;

/// <summary>A parsed and checked field value of a document; builds a fresh value for every instance.</summary>
internal abstract class TemplateValue
{
    public abstract object? Build(TemplateBuildContext context);

    public static TemplateValue Constant(object? value) => new ConstantValue(value);
}

/// <summary>A scalar (copied on every read because it is immutable or a value type) or null.</summary>
internal sealed class ConstantValue(object? value) : TemplateValue
{
    public object? Value { get; } = value;
    public override object? Build(TemplateBuildContext context) => Value;
}

internal sealed class ArrayValue(Type elementType, TemplateValue[] items, Array? prebuilt) : TemplateValue
{
    public override object? Build(TemplateBuildContext context)
    {
        if (prebuilt is not null) return prebuilt.Clone();
        Array array = Array.CreateInstance(elementType, items.Length);
        for (int i = 0; i < items.Length; i++) array.SetValue(items[i].Build(context), i);
        return array;
    }
}

internal sealed class ListValue(Type listType, TemplateValue[] items) : TemplateValue
{
    public override object? Build(TemplateBuildContext context)
    {
        var list = (IList)Activator.CreateInstance(listType, items.Length)!;
        foreach (TemplateValue item in items) list.Add(item.Build(context));
        return list;
    }
}

internal sealed class CurveValue(Keyframe[] keys) : TemplateValue
{
    public override object? Build(TemplateBuildContext context) => new AnimationCurve(keys);
}

internal sealed class RecordValue(Type type, FieldAssignment[] fields) : TemplateValue
{
    public override object? Build(TemplateBuildContext context)
    {
        object record = TemplateValueCopier.CreateRecord(type);
        FieldAssignment.ApplyAll(fields, record, context);
        return record;
    }
}

/// <summary>A reference into the same document: an object, or one of its components (index 0 is the transform).</summary>
internal sealed class ObjectReferenceValue(int nodeIndex, int componentIndex) : TemplateValue
{
    public override object? Build(TemplateBuildContext context)
    {
        if (context.Objects is null) return null;
        return componentIndex < 0 ? context.Objects[nodeIndex] : context.Components![nodeIndex][componentIndex];
    }
}

/// <summary>A reference to an asset by file name; a missing asset is logged (once per value) and left null.</summary>
internal sealed class AssetReferenceValue(string assetName, Type fieldType, string location) : TemplateValue
{
    private bool _reported;

    public string AssetName { get; } = assetName;

    public override object? Build(TemplateBuildContext context)
    {
        // Shaders are not files: a shader field names a registered shader.
        EngineObject? asset = fieldType == typeof(Shader)
            ? ShaderRegistry.Find(AssetName)
            : context.Assets?.ResolveAsset(AssetName, fieldType);
        if (asset is not null && fieldType.IsInstanceOfType(asset) && !asset.IsDestroyed) return asset;
        if (!_reported)
        {
            _reported = true;
            string problem = asset is null || asset.IsDestroyed
                ? $"asset '{AssetName}' was not found; the field is left empty"
                : $"asset '{AssetName}' is a {asset.GetType().Name}, not a {fieldType.Name}; the field is left empty";
            Log.Error($"{context.FileName}: {location}: {problem}");
        }
        return null;
    }
}
