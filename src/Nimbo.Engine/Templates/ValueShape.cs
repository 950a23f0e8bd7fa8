using System.Collections.Concurrent;

namespace Nimbo.Engine;

/// <summary>What a field type is as template data; null from <see cref="Of"/> when it is not template data.</summary>
public sealed class ValueShape
{
    private static readonly ConcurrentDictionary<Type, ValueShape?> s_shapes = new();

    private static readonly HashSet<Type> s_scalars = new()
    {
        typeof(bool), typeof(char), typeof(string),
        typeof(sbyte), typeof(byte), typeof(short), typeof(ushort), typeof(int), typeof(uint), typeof(long), typeof(ulong),
        typeof(float), typeof(double), typeof(decimal),
        typeof(Vector2), typeof(Vector3), typeof(Vector4), typeof(Quaternion),
        typeof(Color), typeof(Color32), typeof(Rect), typeof(Keyframe),
    };

    private TemplateFieldSet? _recordFields;

    private ValueShape(ValueKind kind, Type type, ValueShape? element)
    {
        Kind = kind;
        Type = type;
        Element = element;
    }

    public ValueKind Kind { get; }
    public Type Type { get; }

    /// <summary>The element shape of an array or list.</summary>
    public ValueShape? Element { get; }

    /// <summary>The fields of a record type (built on first use, so records may nest themselves).</summary>
    public TemplateFieldSet RecordFields => _recordFields ??= TemplateFieldSet.For(Type);

    public static ValueShape? Of(Type type) => s_shapes.GetOrAdd(type, Create);

    private static ValueShape? Create(Type type)
    {
        if (s_scalars.Contains(type) || type.IsEnum) return new ValueShape(ValueKind.Scalar, type, null);
        if (typeof(EngineObject).IsAssignableFrom(type)) return new ValueShape(ValueKind.Reference, type, null);
        if (type == typeof(AnimationCurve)) return new ValueShape(ValueKind.Curve, type, null);
        if (type.IsSZArray)
            return Of(type.GetElementType()!) is { } element ? new ValueShape(ValueKind.Array, type, element) : null;
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
            return Of(type.GetGenericArguments()[0]) is { } element ? new ValueShape(ValueKind.List, type, element) : null;
        return IsRecordType(type) ? new ValueShape(ValueKind.Record, type, null) : null;
    }

    /// <summary>A [Serializable] class or struct of our own (not the framework's, not a delegate, not abstract).</summary>
    public static bool IsRecordType(Type type)
    {
        if (!type.IsDefined(typeof(SerializableAttribute), false)) return false;
        if (type.IsAbstract || type.IsInterface || type.IsPrimitive || type.IsPointer || type.IsByRef || type.IsArray) return false;
        if (type.ContainsGenericParameters || typeof(Delegate).IsAssignableFrom(type)) return false;
        if (Nullable.GetUnderlyingType(type) is not null) return false;
        string ns = type.Namespace ?? "";
        if (ns == "System" || ns.StartsWith("System.", StringComparison.Ordinal) || ns.StartsWith("Microsoft.", StringComparison.Ordinal)) return false;
        return !typeof(EngineObject).IsAssignableFrom(type);
    }

    public override string ToString() => $"{Kind} {Type.Name}";
}
