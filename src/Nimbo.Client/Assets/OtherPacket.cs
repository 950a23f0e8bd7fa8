using Nimbo.Lua;

namespace Quillon;

/// <summary>Optional language packs: 1 to 5 the voice packs, 6 to 10 the picture packs of CH, CH_TW, EN, JP and KR.</summary>
[ScriptExport(Module = "Quillon")]
public enum OtherPacket
{
    DefaultPacket = 0,
    CnCvPacket = 1,
    ZhCvPacket = 2,
    EnCvPacket = 3,
    JpCvPacket = 4,
    KrCvPacket = 5,
    CnPicPacket = 6,
    ZhPicPacket = 7,
    EnPicPacket = 8,
    JpPicPacket = 9,
    KrPicPacket = 10,
}
