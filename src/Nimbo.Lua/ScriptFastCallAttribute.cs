namespace Nimbo.Lua;

/// <summary>
/// Binds a method or property of numbers and booleans through the quick call path, compiled into
/// the calling script code. Such a member must not call back into scripts (no script callbacks,
/// events with script handlers or script function handles): a call back is refused and logged.
/// Fields and auto-properties of numbers and booleans take the quick path without this attribute.
/// </summary>
[AttributeUsage(AttributeTargets.Method | AttributeTargets.Property)]
public sealed class ScriptFastCallAttribute : Attribute { }
