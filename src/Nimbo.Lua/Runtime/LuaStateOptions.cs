namespace Nimbo.Lua;

/// <summary>How a new script state is set up.</summary>
public sealed class LuaStateOptions
{
    /// <summary>Open "pb", "lpeg", "bit", "socket.core", "cjson" and "cjson.safe" (default true).</summary>
    public bool OpenNativeModules { get; init; } = true;

    /// <summary>Run the generated bindings of every loaded assembly (default true).</summary>
    public bool Bind { get; init; } = true;

    /// <summary>Folder of the system's Lua 5.1 C modules; found automatically when null.</summary>
    public string? NativeModuleDirectory { get; init; }

    /// <summary>Let LuaJIT compile traces (default true); off only to exercise the interpreted paths.</summary>
    internal bool Compiler { get; init; } = true;
}
