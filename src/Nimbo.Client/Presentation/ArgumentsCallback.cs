using Nimbo.Lua;

namespace Tessarin;

/// <summary>A callback given the caller's parameters as separate arguments (a script function receives them unpacked).</summary>
[ScriptExport(Module = "Tessarin")]
public delegate void ArgumentsCallback(params object?[] args);
