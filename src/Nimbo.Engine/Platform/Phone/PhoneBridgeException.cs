namespace Nimbo.Engine;

/// <summary>A call through the phone bridge failed; callers catch it and take their fallback.</summary>
public sealed class PhoneBridgeException : Exception
{
    public PhoneBridgeException(string message) : base(message) { }

    public PhoneBridgeException(string message, Exception innerException) : base(message, innerException) { }
}
