/*
 * Serves as the bridge while none is installed: PhoneBridge.Current hands out the one shared
 * instance when its field is null, so callers need no null check and reach their fallback by
 * catching the PhoneBridgeException that a call throws.
 */
namespace Nimbo.Engine;

/// <summary>The bridge of a process without a phone runtime: every call fails.</summary>
internal sealed class NoPhoneBridge : IPhoneBridge
{
    public const string FailureMessage = "no phone runtime";

    public static readonly NoPhoneBridge Instance = new();

    private NoPhoneBridge() { }

    public void CallStatic(string className, string methodName, params object?[] args) => throw Failure();

    public T CallStatic<T>(string className, string methodName, params object?[] args) => throw Failure();

    public void Call(PhoneObject target, string methodName, params object?[] args) => throw Failure();

    public T Call<T>(PhoneObject target, string methodName, params object?[] args) => throw Failure();

    public PhoneObject NewObject(string className, params object?[] args) => throw Failure();

    public PhoneObject GetCurrentActivity() => throw Failure();

    /// <summary>
    /// Makes a new exception per call, so each carries its own stack trace.
    /// </summary>
    private static PhoneBridgeException Failure() => new(FailureMessage);
}
