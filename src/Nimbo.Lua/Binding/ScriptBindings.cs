using System.ComponentModel;

namespace Nimbo.Lua.Binding;

/// <summary>
/// The generated binders of every loaded assembly: each assembly with script-facing types registers
/// its binder from a module initializer, and every new state runs them all.
/// </summary>
[EditorBrowsable(EditorBrowsableState.Never)]
public static class ScriptBindings
{
    private static readonly object s_gate = new();
    private static readonly List<Action<ScriptContext>> s_binders = new();

    public static void Register(Action<ScriptContext> binder)
    {
        ArgumentNullException.ThrowIfNull(binder);
        lock (s_gate)
        {
            if (!s_binders.Contains(binder)) s_binders.Add(binder);
        }
    }

    private static readonly object s_scanGate = new();
    private static bool s_scanned;

    internal static Action<ScriptContext>[] Snapshot()
    {
        EnsureReferencedBindersLoaded();
        lock (s_gate) return s_binders.ToArray();
    }

    /// <summary>Assemblies in the program folder whose metadata references the runtime (read without loading them).</summary>
    private static IEnumerable<string> ProgramAssembliesReferencing(string runtime)
    {
        string[] files;
        try { files = Directory.GetFiles(AppContext.BaseDirectory, "*.dll"); }
        catch (Exception) { yield break; }
        foreach (string file in files)
        {
            bool references = false;
            try
            {
                using var stream = File.OpenRead(file);
                using var pe = new System.Reflection.PortableExecutable.PEReader(stream);
                if (!pe.HasMetadata) continue;
                System.Reflection.Metadata.MetadataReader md = System.Reflection.Metadata.PEReaderExtensions.GetMetadataReader(pe);
                foreach (System.Reflection.Metadata.AssemblyReferenceHandle h in md.AssemblyReferences)
                    if (md.GetString(md.GetAssemblyReference(h).Name) == runtime) { references = true; break; }
            }
            catch (Exception) { continue; }
            if (references) yield return file;
        }
    }

    /// <summary>
    /// Loads every assembly that references this runtime, reachable from the loaded ones, and runs
    /// its module initializer, so bindings of assemblies no code has touched yet are registered too.
    /// </summary>
    private static void EnsureReferencedBindersLoaded()
    {
        lock (s_scanGate)
        {
            if (s_scanned) return;
            LoadReferencingAssemblies();
            s_scanned = true;
        }
    }

    private static void LoadReferencingAssemblies()
    {
        string runtime = typeof(ScriptBindings).Assembly.GetName().Name!;
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var pending = new Stack<System.Reflection.Assembly>(AppDomain.CurrentDomain.GetAssemblies());
        foreach (string file in ProgramAssembliesReferencing(runtime))
        {
            try { pending.Push(System.Reflection.Assembly.LoadFrom(file)); }
            catch (Exception) { /* not loadable here */ }
        }
        while (pending.Count > 0)
        {
            System.Reflection.Assembly asm = pending.Pop();
            if (asm.IsDynamic || !seen.Add(asm.FullName ?? "")) continue;
            System.Reflection.AssemblyName[] refs;
            try { refs = asm.GetReferencedAssemblies(); }
            catch (Exception) { continue; }
            if (refs.Any(r => r.Name == runtime))
                System.Runtime.CompilerServices.RuntimeHelpers.RunModuleConstructor(asm.ManifestModule.ModuleHandle);
            foreach (System.Reflection.AssemblyName r in refs)
            {
                if (r.Name is null || r.Name.StartsWith("System", StringComparison.Ordinal) || r.Name.StartsWith("Microsoft", StringComparison.Ordinal)) continue;
                try { pending.Push(System.Reflection.Assembly.Load(r)); }
                catch (Exception) { /* an optional reference that is not deployed */ }
            }
        }
    }
}
