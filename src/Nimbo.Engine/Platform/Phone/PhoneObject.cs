namespace Nimbo.Engine;

/// <summary>
/// A handle to an object on the phone side: its class name and an id that only the bridge that
/// made it understands. Handles compare by reference.
/// </summary>
public sealed class PhoneObject
{
    public PhoneObject(string className, long handle)
    {
        ArgumentException.ThrowIfNullOrEmpty(className);
        ClassName = className;
        Handle = handle;
    }

    public string ClassName { get; }

    public long Handle { get; }

    public override string ToString() => $"{ClassName}#{Handle.ToString(System.Globalization.CultureInfo.InvariantCulture)}";
}
