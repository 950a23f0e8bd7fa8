using Nimbo.Lua;

namespace Tessarin;

/// <summary>The framework manager of skeleton animations (registry name "SpineManager"), added by the start-up in its fixed place.</summary>
[ScriptExport(Module = "Tessarin")]
public class SpineManager : Manager
{
}
