using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Nimbo.Engine;
using Raylib_cs;

namespace Nimbo.Desktop;

/// <summary>
/// Routes raylib's own messages into the engine log (warnings and errors only) and lets a caller
/// collect them for a while, e.g. the driver's log of a shader that failed to compile.
/// </summary>
internal static unsafe class RaylibLog
{
    private static readonly object CaptureLock = new();
    private static List<string>? capture;
    private static bool installed;

    /// <summary>Installs the callback once per process; safe to call again.</summary>
    public static void Install()
    {
        if (installed) return;
        installed = true;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetTraceLogCallback(&OnMessage);
    }

    /// <summary>Collects every raylib message until the returned scope is disposed.</summary>
    public static Capture BeginCapture()
    {
        var lines = new List<string>();
        lock (CaptureLock) capture = lines;
        return new Capture(lines);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnMessage(int level, sbyte* format, sbyte* args)
    {
        try
        {
            string message = Logging.GetLogMessage((IntPtr)format, (IntPtr)args);
            lock (CaptureLock) capture?.Add(message);
            switch ((TraceLogLevel)level)
            {
                case TraceLogLevel.Warning:
                    Log.Warning("raylib: " + message);
                    break;
                case TraceLogLevel.Error:
                case TraceLogLevel.Fatal:
                    Log.Error("raylib: " + message);
                    break;
            }
        }
        catch (Exception)
        {
            // Nothing may unwind into native code.
        }
    }

    internal sealed class Capture(List<string> lines) : IDisposable
    {
        public string Text
        {
            get { lock (CaptureLock) return string.Join(Environment.NewLine, lines); }
        }

        public void Dispose()
        {
            lock (CaptureLock)
            {
                if (ReferenceEquals(capture, lines)) capture = null;
            }
        }
    }
}
