using System.Runtime.InteropServices;

namespace Nimbo.Desktop;

/// <summary>
/// Tells, before raylib tries, whether a window can be opened. raylib does not survive a failed GLFW start
/// (it crashes inside InitWindow), so on Linux the X display is probed first through libX11. The probe's
/// connection stays open for the rest of the process: an X server resets when its last client leaves,
/// and a window opened during that reset fails.
/// </summary>
internal static unsafe class DisplayCheck
{
    private static IntPtr s_heldConnection;

    /// <summary>Null when a window can be attempted, else why not.</summary>
    public static string? WhyNoDisplay()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        string? display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
            return "no display to open a window on (DISPLAY is not set)";
        if (s_heldConnection != IntPtr.Zero) return null;
        if (!NativeLibrary.TryLoad("libX11.so.6", out IntPtr x11)) return null; // let GLFW find its own way
        if (!NativeLibrary.TryGetExport(x11, "XOpenDisplay", out IntPtr open))
        {
            NativeLibrary.Free(x11);
            return null;
        }
        IntPtr connection = ((delegate* unmanaged<byte*, IntPtr>)open)(null);
        if (connection == IntPtr.Zero)
        {
            NativeLibrary.Free(x11);
            return $"the X display \"{display}\" cannot be opened";
        }
        s_heldConnection = connection; // released with the process
        return null;
    }
}
