using Nimbo.Lua;

namespace Tessarin;

/// <summary>The load state of the language packs, reported to the scripts by its number.</summary>
[ScriptExport(Module = "Tessarin")]
public enum PacketLoadState
{
    LoadFree = 1,
    LoadResCheck = 2,
    Loading = 3,
    LoadError = 4,
    LoadTypeError = 5,
    LoadFilesError = 6,
    LoadOver = 7,
    LoadOverAndResError = 8,
    NetIsMobileData = 9,
}
