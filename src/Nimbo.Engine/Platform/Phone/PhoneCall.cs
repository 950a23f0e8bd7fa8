namespace Nimbo.Engine;

/// <summary>
/// One call seen by a <see cref="RecordingPhoneBridge"/>. <see cref="ClassName"/> is the called class
/// (for instance calls, the class of <see cref="Target"/>); <see cref="ResultType"/> is the type the
/// caller asked for, null for calls whose result is ignored.
/// </summary>
public sealed record PhoneCall(
    PhoneCallKind Kind,
    string ClassName,
    string MethodName,
    IReadOnlyList<object?> Arguments,
    PhoneObject? Target,
    Type? ResultType);
