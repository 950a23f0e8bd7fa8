using Nimbo.Lua;

namespace Tessarin;

/// <summary>The load state of a manager's request; callers arriving while it is Processing wait in order.</summary>
[ScriptExport(Module = "Tessarin")]
public enum TypeLoadProcess
{
    None = 0,
    Processing = 1,
    Finished = 2,
}
