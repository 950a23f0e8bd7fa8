namespace Quillon;

/// <summary>One language pack: its id, its name in lower case ("cncvpacket") and its number.</summary>
public sealed class PacketEnumInfo
{
    public readonly OtherPacket packetEnum;
    public readonly string nameToLower;
    public readonly int enumId;

    public PacketEnumInfo(OtherPacket packet)
    {
        packetEnum = packet;
        nameToLower = packet.ToString().ToLowerInvariant();
        enumId = (int)packet;
    }
}
