using System.Collections.Concurrent;
using System.Reflection;

namespace Nimbo.Engine;

/// <summary>
/// The template fields of a type: public instance fields that are not readonly and not marked
/// [NotTemplateField], and non-public instance fields marked [TemplateField], declared on the type and
/// its bases up to <see cref="Component"/> (or <see cref="EngineObject"/>), whose type is template data.
/// Built once per type.
/// </summary>
public sealed class TemplateFieldSet
{
    private static readonly ConcurrentDictionary<Type, TemplateFieldSet> s_sets = new();

    private readonly Dictionary<string, TemplateField> _byName;

    private TemplateFieldSet(TemplateField[] all, Dictionary<string, TemplateField> byName)
    {
        All = all;
        _byName = byName;
    }

    public TemplateField[] All { get; }

    /// <summary>Looks a field up by name; a field of a derived type hides one of the same name in a base.</summary>
    public bool TryGet(string name, out TemplateField field) => _byName.TryGetValue(name, out field!);

    public static TemplateFieldSet For(Type type) => s_sets.GetOrAdd(type, Build);

    private static TemplateFieldSet Build(Type type)
    {
        var all = new List<TemplateField>();
        var byName = new Dictionary<string, TemplateField>(StringComparer.Ordinal);
        const BindingFlags Declared = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        for (Type? t = type; t is not null && !IsStopType(t); t = t.BaseType)
        {
            foreach (FieldInfo f in t.GetFields(Declared))
            {
                if (f.IsInitOnly || f.IsLiteral) continue;
                bool marked = f.IsDefined(typeof(TemplateFieldAttribute), false);
                if (f.IsPublic ? f.IsDefined(typeof(NotTemplateFieldAttribute), false) : !marked) continue;
                if (ValueShape.Of(f.FieldType) is not { } shape)
                {
                    if (marked)
                        Log.Warning($"{t.Name}.{f.Name} is marked [TemplateField] but its type {f.FieldType.Name} is not template data; it is not copied.");
                    continue;
                }
                var field = new TemplateField(f, shape);
                all.Add(field);
                byName.TryAdd(f.Name, field);
            }
        }
        return new TemplateFieldSet(all.ToArray(), byName);
    }

    private static bool IsStopType(Type t)
        => t == typeof(Component) || t == typeof(EngineObject) || t == typeof(object) || t == typeof(ValueType);
}
