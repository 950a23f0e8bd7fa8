using System.Collections;
using System.Runtime.CompilerServices;

namespace Nimbo.Engine;

/// <summary>
/// Copies template field values for instantiation: arrays, lists, curves and records deep; engine
/// objects found in the remap table replaced by their clones, all others shared.
/// </summary>
internal static class TemplateValueCopier
{
    /// <summary>Records nest at most this deep; deeper values (a record cycle) are cut with an error.</summary>
    public const int MaxDepth = 64;

    public static void CopyFields(object source, object target, TemplateFieldSet fields, IReadOnlyDictionary<EngineObject, EngineObject> remap, int depth = 0)
    {
        foreach (TemplateField f in fields.All)
            f.Info.SetValue(target, Copy(f.Info.GetValue(source), f.Shape, remap, depth));
    }

    public static object? Copy(object? value, ValueShape shape, IReadOnlyDictionary<EngineObject, EngineObject> remap, int depth)
    {
        if (value is null) return null;
        switch (shape.Kind)
        {
            case ValueKind.Scalar:
                return value;
            case ValueKind.Reference:
                return remap.TryGetValue((EngineObject)value, out EngineObject? mapped) ? mapped : value;
            case ValueKind.Curve:
                return ((AnimationCurve)value).Copy();
            case ValueKind.Array:
            {
                var source = (Array)value;
                ValueShape element = shape.Element!;
                if (element.Kind == ValueKind.Scalar) return source.Clone();
                Array copy = Array.CreateInstance(element.Type, source.Length);
                for (int i = 0; i < source.Length; i++) copy.SetValue(Copy(source.GetValue(i), element, remap, depth), i);
                return copy;
            }
            case ValueKind.List:
            {
                var source = (IList)value;
                ValueShape element = shape.Element!;
                var copy = (IList)Activator.CreateInstance(shape.Type, source.Count)!;
                foreach (object? item in source) copy.Add(Copy(item, element, remap, depth));
                return copy;
            }
            case ValueKind.Record:
            {
                if (depth >= MaxDepth)
                {
                    Log.Error($"Instantiate: records of type {shape.Type.Name} nest deeper than {MaxDepth} levels (a cycle?); the rest is left empty.");
                    return shape.Type.IsValueType ? value : null;
                }
                // A derived record keeps its own fields.
                Type runtime = value.GetType();
                ValueShape actual = runtime != shape.Type && ValueShape.Of(runtime) is { Kind: ValueKind.Record } derived ? derived : shape;
                object copy = CreateRecord(actual.Type);
                CopyFields(value, copy, actual.RecordFields, remap, depth + 1);
                return copy;
            }
            default:
                throw new InvalidOperationException($"Unknown value kind {shape.Kind}.");
        }
    }

    /// <summary>A new record with its constructor values (or all zero when it has no parameterless constructor).</summary>
    public static object CreateRecord(Type type)
    {
        if (type.IsValueType) return Activator.CreateInstance(type)!;
        if (type.GetConstructor(System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic, Type.EmptyTypes) is not null)
            return Activator.CreateInstance(type, nonPublic: true)!;
        return RuntimeHelpers.GetUninitializedObject(type);
    }
}
