namespace Quillon;

/// <summary>The voice pack and the picture pack of one language.</summary>
public sealed class PacketWhitLanguage
{
    public readonly OtherPacket CvPacket;
    public readonly OtherPacket PicPacket;

    public PacketWhitLanguage(OtherPacket cvPacket, OtherPacket picPacket)
    {
        CvPacket = cvPacket;
        PicPacket = picPacket;
    }
}
