namespace Nimbo.Lua;

/// <summary>A failure of the script runtime itself: a missing library or module, or a closed state.</summary>
public class LuaRuntimeException : Exception
{
    public LuaRuntimeException(string message) : base(message) { }
    public LuaRuntimeException(string message, Exception? inner) : base(message, inner) { }
}
