using Nimbo.Lua;

namespace Tessarin;

/// <summary>Which UI root a panel goes under.</summary>
[ScriptExport(Module = "Tessarin")]
public enum PanelCreateType
{
    Normal = 0,
    CombatOblique = 1,
    CombatPerspectiveStraight = 2,
    CombatStraight = 3,
    SuperTop = 4,
    UiRoot = 5,
    NoRoot = 6,
}
