using Quillon;
using Nimbo.Engine;

namespace Tessarin;

/// <summary>
/// The pack marks kept in preferences, which the hot update reads: "OtherPacket" (1 after a pack was
/// marked, so the next version check updates even without a new revision) and one key per pack (its
/// lower-case name; 1 = wanted). Marking does nothing while updates are off.
/// </summary>
public partial class SplitPacketManager
{
    public const string OpenGameCheckKey = "OtherPacket";

    /// <summary>Marks the current language's picture pack as wanted (first run).</summary>
    public void InitPacket() => SetPicPlayerPrefabs(LanguageTool.GetCurrentLaguage());

    /// <summary>The preference key of a pack: its name in lower case ("cncvpacket").</summary>
    public static string PacketKey(OtherPacket packet) => packet.ToString().ToLowerInvariant();

    public static void SetPicPlayerPrefabs(int languageIntValue)
    {
        if (!AppConst.UpdateMode || languageIntValue is < 1 or > 5) return;
        Preferences.SetInt(OpenGameCheckKey, 1);
        Preferences.SetInt(PacketKey((OtherPacket)(languageIntValue + 5)), 1);
        Preferences.Save();
    }

    /// <summary>Does nothing: voice packs are downloaded on demand without being kept up to date.</summary>
    public static void SetCvPlayerPrefabs(int languageIntValue) { }

    /// <summary>True when the language's voice pack is not marked wanted (other ids: false).</summary>
    public static bool CheckCvNeedDownLoad(int languageIntValue) =>
        languageIntValue is >= 1 and <= 5 && GetPlayerPrefabs(PacketKey((OtherPacket)languageIntValue)) == 0;

    /// <summary>True when the language's picture pack is not marked wanted (other ids: false).</summary>
    public static bool CheckPicNeedDownLoad(int languageIntValue) =>
        languageIntValue is >= 1 and <= 5 && GetPlayerPrefabs(PacketKey((OtherPacket)(languageIntValue + 5))) == 0;

    public static void SetOpenGameCheck()
    {
        Preferences.SetInt(OpenGameCheckKey, 1);
        Preferences.Save();
    }

    public static void SetOpenGameCheckOk()
    {
        Preferences.SetInt(OpenGameCheckKey, 0);
        Preferences.Save();
    }

    public static int GetOpenGameCheckValue() => Preferences.GetInt(OpenGameCheckKey, 0);

    public static int GetPlayerPrefabs(string key) => Preferences.GetInt(key, 0);

    /// <summary>False for the default pack; otherwise true when the pack's key is set to anything but 0.</summary>
    public static bool CheckNeedDownLoad(OtherPacket value) =>
        value != OtherPacket.DefaultPacket && GetPlayerPrefabs(PacketKey(value)) != 0;

    /// <summary>Every wanted pack, in id order.</summary>
    public static List<OtherPacket> GetAllNeedLoadPackets()
    {
        var packets = new List<OtherPacket>();
        foreach (OtherPacket packet in Enum.GetValues<OtherPacket>())
            if (CheckNeedDownLoad(packet)) packets.Add(packet);
        return packets;
    }
}
