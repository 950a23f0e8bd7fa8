/*
 * Pins three lookups in Utility: engine platform to folder name, pack id to lower-case name and
 * number, and language number to its voice and picture packs. They are called without a world or a
 * kit, so this class stays out of the World collection.
 */
using Nimbo.Engine;
using Quillon;

namespace Nimbo.Client.Tests.Assets;

public sealed class PlatformAndPacketTests
{
    /// <summary>
    /// Case counts: the OSX platforms give "IOS" but the iPhone gives "iOS". The Windows editor
    /// uses the Android folder, and a platform without an entry gives null instead of throwing.
    /// </summary>
    [Theory]
    [InlineData(RuntimePlatform.OSXEditor, "IOS")]
    [InlineData(RuntimePlatform.OSXPlayer, "IOS")]
    [InlineData(RuntimePlatform.WindowsPlayer, "Windows")]
    [InlineData(RuntimePlatform.WindowsEditor, "Android")]
    [InlineData(RuntimePlatform.IPhonePlayer, "iOS")]
    [InlineData(RuntimePlatform.Android, "Android")]
    [InlineData(RuntimePlatform.WebGLPlayer, "WebGL")]
    [InlineData(RuntimePlatform.LinuxPlayer, null)]
    [InlineData((RuntimePlatform)3, null)]
    public void Platform_folders_follow_the_engine_platform(RuntimePlatform platform, string? folder)
        => Assert.Equal(folder, Utility.GetPlatformName(platform));

    [Fact]
    public void Every_pack_id_has_its_lower_case_name_and_number_in_order()
    {
        Dictionary<OtherPacket, PacketEnumInfo> packets = Utility.GetAllPacketEnum();

        // Keys must enumerate as 0 to 10 without gaps, in that order.
        Assert.Equal(Enumerable.Range(0, 11), packets.Keys.Select(k => (int)k));
        Assert.Equal("krpicpacket", packets[OtherPacket.KrPicPacket].nameToLower);
        Assert.Equal(10, packets[OtherPacket.KrPicPacket].enumId);
        Assert.Equal("cncvpacket", packets[OtherPacket.CnCvPacket].nameToLower);
        // Each call returns a new dictionary, so entries added or removed by one caller do not
        // reach the next.
        Assert.NotSame(packets, Utility.GetAllPacketEnum());
    }

    [Theory]
    [InlineData(1, OtherPacket.CnCvPacket, OtherPacket.CnPicPacket)]
    [InlineData(2, OtherPacket.ZhCvPacket, OtherPacket.ZhPicPacket)]
    [InlineData(3, OtherPacket.EnCvPacket, OtherPacket.EnPicPacket)]
    [InlineData(4, OtherPacket.JpCvPacket, OtherPacket.JpPicPacket)]
    [InlineData(5, OtherPacket.KrCvPacket, OtherPacket.KrPicPacket)]
    public void Language_n_has_voice_pack_n_and_picture_pack_n_plus_five(int language, OtherPacket voice, OtherPacket picture)
    {
        Dictionary<int, PacketWhitLanguage> packets = Utility.GetPacketAccordingToLanguageInt();

        Assert.Equal(5, packets.Count);
        // For language 5 the picture pack is KrPicPacket, whose id is 10, that is 5 + 5.
        Assert.Equal((voice, picture), (packets[language].CvPacket, packets[language].PicPacket));
    }
}
