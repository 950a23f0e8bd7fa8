/*
 * Check loads a chunk into a fresh LuaJIT state and turns a load failure into a message. Callers
 * test IsAvailable first, since the native calls need the library to be installed.
 */
using System.Runtime.InteropServices;
using System.Text;

namespace Nimbo.Content;

/// <summary>Compiles Lua source with LuaJIT (without running it) to find syntax errors.</summary>
internal static class LuaCompiler
{
    private const string Library = "libluajit-5.1.so.2";

    /// <summary>
    /// Probes once by loading and freeing the library; the answer is kept for the rest of the
    /// process.
    /// </summary>
    private static readonly Lazy<bool> s_available = new(() =>
    {
        if (!NativeLibrary.TryLoad(Library, typeof(LuaCompiler).Assembly, null, out IntPtr handle)) return false;
        NativeLibrary.Free(handle);
        return true;
    });

    public static bool IsAvailable => s_available.Value;

    public const string MissingMessage = "LuaJIT (" + Library + ") is not installed; scripts/setup.sh installs it";

    /// <summary>Null when the chunk compiles, else LuaJIT's message ("lua/Main.lua:3: 'end' expected near '&lt;eof&gt;'").</summary>
    public static unsafe string? Check(byte[] source, string chunkName)
    {
        IntPtr state = luaL_newstate();
        if (state == IntPtr.Zero) throw new InvalidOperationException("LuaJIT could not create a state (out of memory).");
        try
        {
            int status;
            // The '@' marks the chunk name as a file name, so Lua's messages begin with the path
            // itself.
            fixed (byte* bytes = source)
                status = luaL_loadbuffer(state, bytes, (nuint)source.Length, "@" + chunkName);
            if (status == 0) return null;
            IntPtr message = lua_tolstring(state, -1, out nuint length);
            // The text belongs to the Lua state, so it must be copied into a string before
            // lua_close runs in the finally block.
            return message == IntPtr.Zero ? $"error {status}" : Encoding.UTF8.GetString((byte*)message, (int)length);
        }
        finally { lua_close(state); }
    }

    [DllImport(Library)]
    private static extern IntPtr luaL_newstate();

    [DllImport(Library)]
    private static extern unsafe int luaL_loadbuffer(IntPtr state, byte* buffer, nuint size, [MarshalAs(UnmanagedType.LPUTF8Str)] string name);

    /// <summary>
    /// Index -1 is the top of the stack, where a failed load leaves its message.
    /// </summary>
    [DllImport(Library)]
    private static extern IntPtr lua_tolstring(IntPtr state, int index, out nuint length);

    [DllImport(Library)]
    private static extern void lua_close(IntPtr state);
}
