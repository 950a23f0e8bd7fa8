using System.Globalization;
using System.Runtime.InteropServices;

namespace Nimbo.Lua;

/// <summary>
/// Loads LuaJIT into the middle of a free stretch of address space. On x86-64 LuaJIT places its
/// compiled code within ±1 GB of its own machine code; loaded the ordinary way, the library lands
/// in the highest free hole, among the .NET runtime's reservations (the GC heap, the executable
/// allocator), where no room for compiled code is left and the compiler stays off.
/// The loader reserves 2 GB of free space with a small hole in its middle, fills every free gap
/// above it for the moment of the load (the kernel maps a library into the highest gap that fits),
/// loads the library into the hole, then frees the fillers and both halves of the reservation.
/// </summary>
internal static class LuaJitPlacement
{
    private const int ProtNone = 0;
    private const int MapPrivate = 0x02, MapAnonymous = 0x20, MapNoReserve = 0x4000, MapFixedNoReplace = 0x100000;
    private const int RtldNoLoad = 0x4;
    private const long Half = 1L << 30;
    private const long Hole = 16L << 20;
    private const int Attempts = 3;
    private const long StackRoom = 1L << 30;

    [DllImport("libc", SetLastError = true)]
    private static extern nint mmap(nint addr, nuint length, int prot, int flags, int fd, nint offset);

    [DllImport("libc", SetLastError = true)]
    private static extern int munmap(nint addr, nuint length);

    [DllImport("libc")]
    private static extern nint dlopen(string? file, int mode);

    [DllImport("libc")]
    private static extern int dlclose(nint handle);

    /// <summary>
    /// dlopen of file with mode, placed as described when the library is not loaded yet and the
    /// platform allows it; an ordinary dlopen otherwise. 0 when the library cannot be loaded.
    /// </summary>
    public static nint Load(string file, int mode, string probeSymbol)
    {
        if (!Environment.Is64BitProcess || RuntimeInformation.ProcessArchitecture != Architecture.X64 || dlopen(file, mode | RtldNoLoad) != 0)
            return dlopen(file, mode);
        for (int attempt = 0; attempt < Attempts; attempt++)
        {
            nint handle = TryPlaced(file, mode, probeSymbol, out bool placed);
            if (handle == 0 || placed) return handle;
            dlclose(handle);
        }
        return dlopen(file, mode);
    }

    private static nint TryPlaced(string file, int mode, string probeSymbol, out bool placed)
    {
        placed = false;
        long size = 2 * Half + Hole;
        nint reserved = mmap(0, (nuint)size, ProtNone, MapPrivate | MapAnonymous | MapNoReserve, -1, 0);
        if (reserved == -1) return dlopen(file, mode);
        long r = reserved, holeStart = r + Half, holeEnd = holeStart + Hole;
        var fillers = new List<(nint At, nuint Length)>();
        nint handle = 0;
        try
        {
            if (munmap((nint)holeStart, (nuint)Hole) != 0) return dlopen(file, mode);
            foreach ((long start, long end) in Gaps(ReadMappings()))
            {
                if (start < r + size) continue;
                nint at = mmap((nint)start, (nuint)(end - start), ProtNone, MapPrivate | MapAnonymous | MapNoReserve | MapFixedNoReplace, -1, 0);
                if (at == -1) continue;
                fillers.Add((at, (nuint)(end - start)));
                if (at != (nint)start) break; // the kernel ignored the fixed placement: nothing to gain
            }
            handle = dlopen(file, mode);
            if (handle != 0 && NativeLibrary.TryGetExport(handle, probeSymbol, out nint symbol))
                placed = symbol >= holeStart && symbol < holeEnd;
            return handle;
        }
        finally
        {
            foreach ((nint at, nuint length) in fillers) munmap(at, length);
            munmap(reserved, (nuint)Half);
            munmap((nint)holeEnd, (nuint)Half);
        }
    }

    private static List<(long Start, long End, string Name)> ReadMappings()
    {
        var list = new List<(long, long, string)>();
        foreach (string line in File.ReadLines("/proc/self/maps"))
        {
            int dash = line.IndexOf('-'), space = line.IndexOf(' ');
            if (dash <= 0 || space <= dash) continue;
            long start = long.Parse(line.AsSpan(0, dash), NumberStyles.HexNumber, CultureInfo.InvariantCulture);
            long end = long.Parse(line.AsSpan(dash + 1, space - dash - 1), NumberStyles.HexNumber, CultureInfo.InvariantCulture);
            int slash = line.IndexOfAny(['/', '[']);
            list.Add((start, end, slash >= 0 ? line[slash..] : ""));
        }
        list.Sort((a, b) => a.Item1.CompareTo(b.Item1));
        return list;
    }

    /// <summary>Free gaps between mappings, ending 1 GB below the main thread's stack (its growth room stays free).</summary>
    private static IEnumerable<(long Start, long End)> Gaps(List<(long Start, long End, string Name)> maps)
    {
        for (int i = 1; i < maps.Count; i++)
        {
            long start = maps[i - 1].End, end = maps[i].Start;
            bool stack = maps[i].Name == "[stack]";
            if (stack) end = Math.Min(end, maps[i].Start - StackRoom);
            if (end > start) yield return (start, end);
            if (stack) yield break;
        }
    }
}
