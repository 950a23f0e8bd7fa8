/*
 * Exports a behaviour kind to scripts; an unset value reads None.
 */
using Nimbo.Lua;

namespace Tessarin;

[ScriptExport(Module = "Tessarin")]
public enum LuaBehaviourType
{
    None = 0,
    PanelBehaviour = 1,
    ObjectBehaviour = 2,
    ObjectWithoutPool = 3,
}
