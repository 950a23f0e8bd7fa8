using Nimbo.Lua;

namespace Tessarin;

/// <summary>The framework manager of template pools (registry name "ObjectManager"), added by the start-up in its fixed place.</summary>
[ScriptExport(Module = "Tessarin")]
public class ObjectManager : Manager
{
}
