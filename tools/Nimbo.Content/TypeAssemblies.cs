using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.Loader;

namespace Nimbo.Content;

/// <summary>
/// Loads the assemblies whose types templates may name (the toolkit, the client, the program), so that the
/// engine's type lookup sees them, and runs their module initializers (where layers register asset kinds).
/// Their dependencies are looked for next to them.
/// </summary>
internal static class TypeAssemblies
{
    private static readonly HashSet<string> s_probeFolders = new(StringComparer.Ordinal);
    private static bool s_hooked;

    public static void Load(IReadOnlyList<string> paths, ContentReport report)
    {
        foreach (string path in paths)
        {
            string full = Path.GetFullPath(path);
            if (!File.Exists(full))
            {
                report.Error(path, "the --types assembly does not exist");
                continue;
            }
            lock (s_probeFolders)
            {
                s_probeFolders.Add(Path.GetDirectoryName(full)!);
                if (!s_hooked)
                {
                    AssemblyLoadContext.Default.Resolving += Resolve;
                    s_hooked = true;
                }
            }
            try
            {
                Assembly assembly = AssemblyLoadContext.Default.LoadFromAssemblyPath(full);
                RuntimeHelpers.RunModuleConstructor(assembly.ManifestModule.ModuleHandle);
                LoadReferencesBeside(assembly, Path.GetDirectoryName(full)!, new HashSet<string>(StringComparer.Ordinal));
            }
            catch (Exception e) when (e is BadImageFormatException or FileLoadException or FileNotFoundException or TypeInitializationException)
            {
                report.Error(path, $"the --types assembly could not be loaded: {e.Message}");
            }
        }
    }

    /// <summary>
    /// Loads the assemblies that <paramref name="assembly"/> references and that lie in <paramref name="folder"/>
    /// (the client and toolkit beside the program), so types the program only names indirectly are seen too.
    /// </summary>
    private static void LoadReferencesBeside(Assembly assembly, string folder, HashSet<string> seen)
    {
        foreach (AssemblyName reference in assembly.GetReferencedAssemblies())
        {
            if (reference.Name is not { } name || !seen.Add(name)) continue;
            if (!File.Exists(Path.Combine(folder, name + ".dll"))) continue;
            Assembly loaded = AssemblyLoadContext.Default.LoadFromAssemblyName(reference);
            RuntimeHelpers.RunModuleConstructor(loaded.ManifestModule.ModuleHandle);
            LoadReferencesBeside(loaded, folder, seen);
        }
    }

    private static Assembly? Resolve(AssemblyLoadContext context, AssemblyName name)
    {
        string[] folders;
        lock (s_probeFolders) folders = s_probeFolders.ToArray();
        foreach (string folder in folders)
        {
            string candidate = Path.Combine(folder, name.Name + ".dll");
            if (File.Exists(candidate)) return context.LoadFromAssemblyPath(candidate);
        }
        return null;
    }
}
