using Nimbo.Lua;

namespace Tessarin;

/// <summary>
/// The optional packs: 1 to 5 the voice packs and 6 to 10 the picture packs of simplified Chinese,
/// traditional Chinese, English, Japanese and Korean (language id n: voice n, picture n + 5). A pack's
/// preference key and its name in the pack list are the member name in lower case.
/// </summary>
[ScriptExport]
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
