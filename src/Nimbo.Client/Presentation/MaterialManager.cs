using Nimbo.Lua;

namespace Tessarin;

/// <summary>The framework manager of clip materials (registry name "MaterialManager"), added by the start-up in its fixed place.</summary>
[ScriptExport(Module = "Tessarin")]
public class MaterialManager : Manager
{
}
