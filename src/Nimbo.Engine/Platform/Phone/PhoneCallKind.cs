namespace Nimbo.Engine;

/// <summary>What a recorded phone-bridge call did.</summary>
public enum PhoneCallKind
{
    Static,
    Instance,
    NewObject,
    CurrentActivity,
}
