namespace Nimbo.Engine;

/// <summary>
/// Calls into the phone side (the Java runtime on Android; a stand-in on the desktop) by class and
/// method name. Every call may fail with <see cref="PhoneBridgeException"/>: no phone runtime, no such
/// class, method or object, a result of another type, or an error on the phone side. Arguments are
/// plain values (bool, numbers, text, text arrays) or <see cref="PhoneObject"/> handles.
/// Messages in the other direction go through <see cref="PhoneBridge.DeliverMessage"/>.
/// </summary>
public interface IPhoneBridge
{
    /// <summary>Calls a static method and ignores its result.</summary>
    void CallStatic(string className, string methodName, params object?[] args);

    /// <summary>Calls a static method and returns its result as <typeparamref name="T"/>.</summary>
    T CallStatic<T>(string className, string methodName, params object?[] args);

    /// <summary>Calls an instance method of a phone-side object and ignores its result.</summary>
    void Call(PhoneObject target, string methodName, params object?[] args);

    /// <summary>Calls an instance method of a phone-side object and returns its result as <typeparamref name="T"/>.</summary>
    T Call<T>(PhoneObject target, string methodName, params object?[] args);

    /// <summary>Creates a phone-side object of the class with the given constructor arguments.</summary>
    PhoneObject NewObject(string className, params object?[] args);

    /// <summary>The current activity (the foreground screen of the game on the phone).</summary>
    PhoneObject GetCurrentActivity();
}
