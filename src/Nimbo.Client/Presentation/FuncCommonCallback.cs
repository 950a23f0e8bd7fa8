using Nimbo.Lua;

namespace Tessarin;

/// <summary>
/// A manager's callback: one object array, the created object (or none) first and the caller's extra
/// parameters after it. The script binding makes one from a script function.
/// </summary>
[ScriptExport(Module = "Tessarin")]
public delegate void FuncCommonCallback(object?[] args);
