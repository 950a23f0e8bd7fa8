namespace Nimbo.Desktop;

/// <summary>A desktop stand-in for one phone-side class: answers its static methods.</summary>
internal interface IPhoneClassStandIn
{
    /// <summary>The phone-side class name, e.g. "com.kestrune.nimbo.GameNativeApi".</summary>
    string ClassName { get; }

    /// <summary>Runs a static method; throws <see cref="Nimbo.Engine.PhoneBridgeException"/> for an unknown method or a value it does not have.</summary>
    object? CallStatic(string methodName, IReadOnlyList<object?> args);
}
