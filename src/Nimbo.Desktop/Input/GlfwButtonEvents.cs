using System.Buffers.Binary;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Nimbo.Engine;
using Raylib_cs;

namespace Nimbo.Desktop;

/// <summary>
/// Every mouse button event of the raylib window, in order. raylib keeps only the button state of the last
/// event of a frame, so a press and release between two frames vanish; GLFW, which raylib carries inside its
/// library, reports each event to a callback. raylib does not export GLFW, so its callback setter is found in
/// the library's symbol table (checked against an exported symbol's address), and the recorder is chained in
/// front of raylib's own callback. Where that is not possible (a stripped library, another platform) nothing
/// is recorded and input works as raylib alone reports it.
/// </summary>
internal static unsafe class GlfwButtonEvents
{
    private static readonly List<(int Button, bool Pressed)> s_events = new();
    private static delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void> s_raylibCallback;
    private static IntPtr s_window;
    private static bool s_unavailable;

    private static IntPtr s_currentContext, s_setMouseButtonCallback;

    /// <summary>
    /// Chains the recorder in front of raylib's callback of the current window; call on the window's thread
    /// once the window is open (again for a new window). False when it cannot.
    /// </summary>
    public static bool TryInstall()
    {
        if (s_unavailable || !Raylib.IsWindowReady()) return false;
        try
        {
            if (s_currentContext == IntPtr.Zero && !TryFindGlfw(out s_currentContext, out s_setMouseButtonCallback))
            {
                s_unavailable = true;
                Log.Warning("Mouse button events are not recorded: GLFW inside the raylib library cannot be reached here; a click within one frame may be lost.");
                return false;
            }
            IntPtr window = ((delegate* unmanaged[Cdecl]<IntPtr>)s_currentContext)();
            if (window == IntPtr.Zero) return false;
            if (window == s_window) return true;
            var set = (delegate* unmanaged[Cdecl]<IntPtr, delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void>, delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void>>)s_setMouseButtonCallback;
            // A new window comes with raylib's callback; that one keeps running after the recorder.
            s_raylibCallback = set(window, &OnButton);
            s_window = window;
            s_events.Clear();
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            s_unavailable = true;
            Log.Warning("Mouse button events are not recorded (quick clicks may be lost): " + e.Message);
            return false;
        }
    }

    /// <summary>The events since the last call, oldest first.</summary>
    public static void TakeInto(List<(int Button, bool Pressed)> target)
    {
        target.Clear();
        target.AddRange(s_events);
        s_events.Clear();
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnButton(IntPtr window, int button, int action, int mods)
    {
        // GLFW reports 1 for a press and 0 for a release; repeats are not reported for buttons. Bounded so a
        // frame that is never polled cannot grow the list without end.
        if (action is 0 or 1 && s_events.Count < 256) s_events.Add((button, action == 1));
        if (s_raylibCallback != null) s_raylibCallback(window, button, action, mods);
    }

    /// <summary>The addresses of glfwGetCurrentContext and glfwSetMouseButtonCallback inside the loaded raylib library.</summary>
    private static bool TryFindGlfw(out IntPtr currentContext, out IntPtr setMouseButtonCallback)
    {
        currentContext = setMouseButtonCallback = IntPtr.Zero;
        if (!OperatingSystem.IsLinux()) return false;
        if (!NativeLibrary.TryLoad("raylib", typeof(Raylib).Assembly, null, out IntPtr library)) return false;
        if (!NativeLibrary.TryGetExport(library, nameof(Raylib.PollInputEvents), out IntPtr exported)) return false;
        DlInfo info;
        if (dladdr(exported, &info) == 0 || info.FileName == IntPtr.Zero) return false;
        string? path = Marshal.PtrToStringUTF8(info.FileName);
        if (path is null || !File.Exists(path)) return false;

        Dictionary<string, ulong> symbols = ReadFunctionSymbols(File.ReadAllBytes(path),
            [nameof(Raylib.PollInputEvents), "glfwGetCurrentContext", "glfwSetMouseButtonCallback"]);
        if (symbols.Count != 3) return false;
        // The table must describe this very library as loaded: its exported function lands where the loader put it.
        if ((ulong)info.BaseAddress + symbols[nameof(Raylib.PollInputEvents)] != (ulong)exported) return false;
        currentContext = (IntPtr)((ulong)info.BaseAddress + symbols["glfwGetCurrentContext"]);
        setMouseButtonCallback = (IntPtr)((ulong)info.BaseAddress + symbols["glfwSetMouseButtonCallback"]);
        return true;
    }

    /// <summary>The values of the named function symbols in a 64-bit little-endian ELF file's symbol table.</summary>
    internal static Dictionary<string, ulong> ReadFunctionSymbols(ReadOnlySpan<byte> elf, IReadOnlyCollection<string> names)
    {
        const int SymbolTable = 2, FunctionType = 2, SymbolSize = 24, SectionHeaderSize = 64;
        var found = new Dictionary<string, ulong>(StringComparer.Ordinal);
        if (elf.Length < 64 || elf[0] != 0x7F || elf[1] != (byte)'E' || elf[2] != (byte)'L' || elf[3] != (byte)'F' || elf[4] != 2 || elf[5] != 1)
            return found;
        ulong sectionsAt = BinaryPrimitives.ReadUInt64LittleEndian(elf[0x28..]);
        int sectionCount = BinaryPrimitives.ReadUInt16LittleEndian(elf[0x3C..]);
        if (BinaryPrimitives.ReadUInt16LittleEndian(elf[0x3A..]) != SectionHeaderSize) return found;
        for (int i = 0; i < sectionCount; i++)
        {
            if (!TrySlice(elf, sectionsAt + (ulong)(i * SectionHeaderSize), SectionHeaderSize, out ReadOnlySpan<byte> section)) return found;
            if (BinaryPrimitives.ReadUInt32LittleEndian(section[4..]) != SymbolTable) continue;
            int stringSection = (int)BinaryPrimitives.ReadUInt32LittleEndian(section[40..]);
            if (!TrySlice(elf, sectionsAt + (ulong)(stringSection * SectionHeaderSize), SectionHeaderSize, out ReadOnlySpan<byte> strings)) return found;
            if (!TrySlice(elf, BinaryPrimitives.ReadUInt64LittleEndian(section[24..]), BinaryPrimitives.ReadUInt64LittleEndian(section[32..]), out ReadOnlySpan<byte> table)) return found;
            if (!TrySlice(elf, BinaryPrimitives.ReadUInt64LittleEndian(strings[24..]), BinaryPrimitives.ReadUInt64LittleEndian(strings[32..]), out ReadOnlySpan<byte> text)) return found;
            for (int at = 0; at + SymbolSize <= table.Length; at += SymbolSize)
            {
                ReadOnlySpan<byte> symbol = table.Slice(at, SymbolSize);
                if ((symbol[4] & 0xF) != FunctionType) continue;
                int nameAt = (int)BinaryPrimitives.ReadUInt32LittleEndian(symbol);
                if (nameAt <= 0 || nameAt >= text.Length) continue;
                ReadOnlySpan<byte> rest = text[nameAt..];
                int end = rest.IndexOf((byte)0);
                string name = System.Text.Encoding.UTF8.GetString(end < 0 ? rest : rest[..end]);
                if (names.Contains(name)) found[name] = BinaryPrimitives.ReadUInt64LittleEndian(symbol[8..]);
            }
        }
        return found;
    }

    private static bool TrySlice(ReadOnlySpan<byte> bytes, ulong offset, ulong length, out ReadOnlySpan<byte> slice)
    {
        slice = default;
        if (offset > (ulong)bytes.Length || length > (ulong)bytes.Length - offset) return false;
        slice = bytes.Slice((int)offset, (int)length);
        return true;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct DlInfo
    {
        public IntPtr FileName;
        public IntPtr BaseAddress;
        public IntPtr SymbolName;
        public IntPtr SymbolAddress;
    }

    [DllImport("libc", EntryPoint = "dladdr")]
    private static extern int dladdr(IntPtr address, DlInfo* info);
}
