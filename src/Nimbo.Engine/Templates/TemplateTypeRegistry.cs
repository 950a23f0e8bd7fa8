/*
 * Turns the type names written in documents into concrete Component or ScriptableData types.
 * Resolve takes the lock, has EnsureBuilt fill two name maps if they are empty, then tries the
 * full name before the short one. Loading an assembly only clears the maps, under the same lock,
 * so the next Resolve pays for a new scan.
 */
using System.Reflection;

namespace Nimbo.Engine;

/// <summary>
/// Component and data asset types by name across the loaded assemblies: the full name always, the short
/// name when only one such type has it. Rebuilt when an assembly is loaded.
/// </summary>
public static class TemplateTypeRegistry
{
    private static readonly object s_lock = new();
    private static Dictionary<string, List<Type>>? s_byShortName;
    private static Dictionary<string, Type>? s_byFullName;
    private static bool s_hooked;

    /// <summary>Resolves <paramref name="name"/> to a non-abstract type deriving from <paramref name="baseType"/>; null with a reason when it cannot.</summary>
    public static Type? Resolve(string name, Type baseType, out string? error)
    {
        string kind = baseType == typeof(Component) ? "component type" : $"{baseType.Name} type";
        error = null;
        lock (s_lock)
        {
            EnsureBuilt();
            // A full-name hit ends the search even when the base type is wrong. A type without a
            // namespace is found here by its plain name, so namesakes elsewhere do not make it
            // ambiguous.
            if (s_byFullName!.TryGetValue(name, out Type? full))
            {
                if (baseType.IsAssignableFrom(full)) return full;
                error = $"'{name}' is not a {kind}";
                return null;
            }
            if (s_byShortName!.TryGetValue(name, out List<Type>? candidates))
            {
                // Only types that fit the base compete: a component and a data asset both called
                // Door do not clash.
                var fitting = candidates.FindAll(t => baseType.IsAssignableFrom(t));
                if (fitting.Count == 1) return fitting[0];
                if (fitting.Count > 1)
                {
                    var names = fitting.ConvertAll(t => t.FullName ?? t.Name);
                    // Sorting keeps the message independent of the order in which assemblies were
                    // scanned.
                    names.Sort(StringComparer.Ordinal);
                    error = $"ambiguous {kind} '{name}' ({string.Join(", ", names)}); give the full name";
                    return null;
                }
                error = $"'{name}' is not a {kind}";
                return null;
            }
        }
        error = $"unknown {kind} '{name}'";
        return null;
    }

    private static void EnsureBuilt()
    {
        if (!s_hooked)
        {
            AppDomain.CurrentDomain.AssemblyLoad += static (_, _) => { lock (s_lock) { s_byShortName = null; s_byFullName = null; } };
            s_hooked = true;
        }
        // Both maps are set and cleared together under the lock, so testing one is enough.
        if (s_byShortName is not null) return;
        var byShort = new Dictionary<string, List<Type>>(StringComparer.Ordinal);
        var byFull = new Dictionary<string, Type>(StringComparer.Ordinal);
        foreach (Assembly assembly in AppDomain.CurrentDomain.GetAssemblies())
        {
            if (!References(assembly, typeof(Component).Assembly)) continue;
            foreach (Type t in TypesOf(assembly))
            {
                if (t.IsAbstract || t.ContainsGenericParameters) continue;
                if (!typeof(Component).IsAssignableFrom(t) && !typeof(ScriptableData).IsAssignableFrom(t)) continue;
                // When two assemblies share a full name, the first scanned keeps it, while the
                // short-name list receives both types.
                if (t.FullName is { } fullName) byFull.TryAdd(fullName, t);
                if (!byShort.TryGetValue(t.Name, out List<Type>? list)) byShort[t.Name] = list = new List<Type>();
                if (!list.Contains(t)) list.Add(t);
            }
        }
        s_byShortName = byShort;
        s_byFullName = byFull;
    }

    private static bool References(Assembly assembly, Assembly engine)
    {
        if (assembly == engine) return true;
        if (assembly.IsDynamic) return false;
        // Only the simple name is compared, so a reference to a different engine version still
        // counts.
        string engineName = engine.GetName().Name ?? "";
        foreach (AssemblyName reference in assembly.GetReferencedAssemblies())
            if (reference.Name == engineName) return true;
        return false;
    }

    private static IEnumerable<Type> TypesOf(Assembly assembly)
    {
        // One unloadable type makes GetTypes throw; the exception still carries the loaded types,
        // with null for each failure.
        try { return assembly.GetTypes(); }
        catch (ReflectionTypeLoadException e) { return e.Types.Where(static t => t is not null)!; }
    }
}
