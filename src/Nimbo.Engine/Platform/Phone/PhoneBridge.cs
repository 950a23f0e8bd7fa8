using System.Diagnostics.CodeAnalysis;

namespace Nimbo.Engine;

/// <summary>
/// The process's phone bridge, set by the host at start-up (the desktop installs its stand-in, tests a
/// <see cref="RecordingPhoneBridge"/>). Until then, and after setting null, every call fails with
/// <see cref="PhoneBridgeException"/> "no phone runtime".
/// </summary>
public static class PhoneBridge
{
    private static volatile IPhoneBridge? current;

    [AllowNull]
    public static IPhoneBridge Current
    {
        get => current ?? NoPhoneBridge.Instance;
        set => current = value;
    }

    /// <summary>
    /// A message from the phone side to the active scene object named <paramref name="objectName"/>:
    /// the method <paramref name="methodName"/> is called with the one text argument. Safe from any
    /// thread; the call runs on the main thread at the start of the next frame. Returns false, with a
    /// warning, when no world is running.
    /// </summary>
    public static bool DeliverMessage(string objectName, string methodName, string argument)
    {
        ArgumentNullException.ThrowIfNull(objectName);
        ArgumentNullException.ThrowIfNull(methodName);
        argument ??= "";
        if (!World.HasCurrent)
        {
            Log.Warning($"Phone message '{methodName}' for '{objectName}' dropped: no world is running.");
            return false;
        }
        World world = World.Current;
        world.Post(() => world.SendMessageTo(objectName, methodName, argument));
        return true;
    }
}
