using System.Runtime.InteropServices;

namespace Nimbo.Desktop;

/// <summary>
/// Tells, before raylib tries, whether a window can be opened. raylib does not survive a failed GLFW start
/// (it crashes inside InitWindow), so on Linux the X display is probed first through libX11.
/// </summary>
internal static unsafe class DisplayCheck
{
    /// <summary>Null when a window can be attempted, else why not.</summary>
    public static string? WhyNoDisplay()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        string? display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
            return "no display to open a window on (DISPLAY is not set)";
        if (!NativeLibrary.TryLoad("libX11.so.6", out IntPtr x11)) return null; // let GLFW find its own way
        try
        {
            if (!NativeLibrary.TryGetExport(x11, "XOpenDisplay", out IntPtr open)
                || !NativeLibrary.TryGetExport(x11, "XCloseDisplay", out IntPtr close))
                return null;
            IntPtr connection = ((delegate* unmanaged<byte*, IntPtr>)open)(null);
            if (connection == IntPtr.Zero) return $"the X display \"{display}\" cannot be opened";
            ((delegate* unmanaged<IntPtr, int>)close)(connection);
            return null;
        }
        finally
        {
            NativeLibrary.Free(x11);
        }
    }
}
