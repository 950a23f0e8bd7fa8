namespace Nimbo.Lua;

/// <summary>A script error raised by Lua code; the message carries the Lua traceback.</summary>
public sealed class LuaScriptException : LuaRuntimeException
{
    public LuaScriptException(string message) : base(message) { }
}
