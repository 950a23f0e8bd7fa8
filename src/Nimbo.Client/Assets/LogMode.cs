/*
 * Supplies the values for the mode that Logger keeps; All is its default.
 */
using Nimbo.Lua;

namespace Quillon;

[ScriptExport(Module = "Quillon")]
public enum LogMode
{
    All = 0,
    JustErrors = 1,
}
