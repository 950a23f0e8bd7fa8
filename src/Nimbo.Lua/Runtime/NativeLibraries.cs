/*
 * Loads LuaJIT and the helper library once per process and routes this assembly's native imports
 * to the two handles. EnsureLoaded does the work under a lock: LuaJIT, then the helpers, then the
 * import resolver, and last a version check through the helper. The outcome is kept in static
 * fields, so a later call returns at once or throws the first failure again.
 */
using System.Reflection;
using System.Runtime.InteropServices;

namespace Nimbo.Lua;

/// <summary>
/// Loads the system LuaJIT with global symbol visibility (the system's Lua C modules resolve their
/// lua_* symbols against it) and the runtime's own helper library from the program folder.
/// </summary>
internal static class NativeLibraries
{
    private const int RtldNow = 0x2, RtldGlobal = 0x100;
    private const string LuaJitFile = "libluajit-5.1.so.2";
    private const string HelperFile = "libnimbo_lua.so";

    private static readonly object s_gate = new();
    private static nint s_luaJit, s_helpers;
    private static Exception? s_failure;

    [DllImport("libc", EntryPoint = "dlerror")]
    private static extern nint dlerror();

    /// <summary>Loads both libraries once; throws a clear error naming the package when LuaJIT is missing.</summary>
    public static void EnsureLoaded()
    {
        lock (s_gate)
        {
            // A failure is final for the process: later calls wrap the stored exception in a new
            // one and load nothing. A retry would also fail at SetDllImportResolver, which accepts
            // one resolver per assembly.
            if (s_failure is not null) throw new LuaRuntimeException(s_failure.Message, s_failure);
            if (s_luaJit != 0) return;
            try
            {
                s_luaJit = LoadLuaJit();
                s_helpers = LoadHelpers();
                NativeLibrary.SetDllImportResolver(typeof(NativeLibraries).Assembly, Resolve);
                if (LuaNative.nimbo_version() != 1)
                    throw new LuaRuntimeException($"{HelperFile} is from another build of Nimbo.Lua; rebuild the project.");
            }
            catch (Exception e)
            {
                // s_luaJit is set before the later steps can fail, so it is cleared here; nonzero
                // outside the lock means that every step succeeded.
                s_luaJit = 0;
                s_failure = e;
                throw e as LuaRuntimeException ?? new LuaRuntimeException(e.Message, e);
            }
        }
    }

    /// <summary>
    /// Returning 0 for other names, such as libc, leaves them to the runtime's normal library
    /// search.
    /// </summary>
    private static nint Resolve(string name, Assembly assembly, DllImportSearchPath? path) => name switch
    {
        LuaNative.LuaJit => s_luaJit,
        LuaNative.Helpers => s_helpers,
        _ => 0,
    };

    private static nint LoadLuaJit()
    {
        if (!OperatingSystem.IsLinux())
            throw new LuaRuntimeException("The script runtime needs Linux with the system LuaJIT (libluajit-5.1.so.2).");
        nint handle = LuaJitPlacement.Load(LuaJitFile, RtldNow | RtldGlobal, "luaL_newstate");
        if (handle == 0)
        {
            // dlerror gives a null pointer when no error is pending, which becomes "not found".
            string reason = Marshal.PtrToStringUTF8(dlerror()) ?? "not found";
            throw new LuaRuntimeException(
                $"LuaJIT could not be loaded ({reason}): install the Debian package libluajit2-5.1-2 (scripts/setup.sh installs it).");
        }
        return handle;
    }

    private static nint LoadHelpers()
    {
        // The program folder is tried first, then the folder of this assembly; the first existing
        // file is loaded.
        foreach (string dir in new[] { AppContext.BaseDirectory, Path.GetDirectoryName(typeof(NativeLibraries).Assembly.Location) ?? "" })
        {
            string candidate = Path.Combine(dir, HelperFile);
            if (File.Exists(candidate)) return NativeLibrary.Load(candidate);
        }
        throw new LuaRuntimeException(
            $"{HelperFile} is missing next to the program: it is built with Nimbo.Lua (needs gcc and libluajit2-5.1-dev).");
    }
}
