using Nimbo.Engine;

namespace Quillon;

/// <summary>The platform folder of the bundles, and the tables of the optional language packs.</summary>
public static class Utility
{
    /// <summary>The platform folder of the running platform; none for a platform without bundles.</summary>
    public static string? GetPlatformName() => GetPlatformName(Application.Platform);

    internal static string? GetPlatformName(RuntimePlatform platform) => platform switch
    {
        RuntimePlatform.OSXEditor or RuntimePlatform.OSXPlayer => "IOS",
        RuntimePlatform.WindowsPlayer => "Windows",
        RuntimePlatform.WindowsEditor => "Android",
        RuntimePlatform.IPhonePlayer => "iOS",
        RuntimePlatform.Android => "Android",
        RuntimePlatform.WebGLPlayer => "WebGL",
        _ => null,
    };

    /// <summary>A new map with one entry per pack id 0 to 10, in that order.</summary>
    public static Dictionary<OtherPacket, PacketEnumInfo> GetAllPacketEnum()
    {
        var packets = new Dictionary<OtherPacket, PacketEnumInfo>();
        for (int id = (int)OtherPacket.DefaultPacket; id <= (int)OtherPacket.KrPicPacket; id++)
            packets.Add((OtherPacket)id, new PacketEnumInfo((OtherPacket)id));
        return packets;
    }

    /// <summary>A new map from language id n (1 to 5) to its voice pack n and picture pack n + 5.</summary>
    public static Dictionary<int, PacketWhitLanguage> GetPacketAccordingToLanguageInt()
    {
        var packets = new Dictionary<int, PacketWhitLanguage>();
        for (int language = 1; language <= 5; language++)
            packets.Add(language, new PacketWhitLanguage((OtherPacket)language, (OtherPacket)(language + 5)));
        return packets;
    }
}
