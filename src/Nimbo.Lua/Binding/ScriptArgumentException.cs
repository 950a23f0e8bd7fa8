namespace Nimbo.Lua.Binding;

/// <summary>A script passed a value a bound member cannot take; the message names the member.</summary>
public sealed class ScriptArgumentException : Exception
{
    public ScriptArgumentException(string message) : base(message) { }
}
