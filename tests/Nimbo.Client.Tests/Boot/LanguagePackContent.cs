using System.Security.Cryptography;

namespace Nimbo.Client.Tests.Boot;

/// <summary>
/// Content published by the content tool with language packs: the pack list "otherPacket.txt" (carriage
/// returns included) and the pack files in the content's server folder, so every rollout folder offers them.
/// </summary>
public sealed class LanguagePackContent : IDisposable
{
    public const int Megabyte = 1 << 20;

    public sealed record PackFile(string Path, string Pack, byte[] Bytes)
    {
        public string Md5 => Convert.ToHexStringLower(MD5.HashData(Bytes));
        public string Line => $"{Path}|{Md5}|{Bytes.Length}|{Pack}";
    }

    /// <summary>The English voice pack: 1 MiB then 2 MiB.</summary>
    public static readonly PackFile EnVoiceA = new("packetbundles/en/cv_a.nimbo3d", "encvpacket", Bytes(1, Megabyte));
    public static readonly PackFile EnVoiceB = new("packetbundles/en/cv_b.nimbo3d", "encvpacket", Bytes(2, 2 * Megabyte));
    public static readonly PackFile JpPicture = new("packetbundles/jp/pic.nimbo3d", "jppicpacket", Bytes(3, 4096));
    /// <summary>The Korean voice pack: 0.50 and 0.10 MB when rounded to two decimals.</summary>
    public static readonly PackFile KrVoiceA = new("packetbundles/kr/cv_a.nimbo3d", "krcvpacket", Bytes(4, Megabyte / 2));
    public static readonly PackFile KrVoiceB = new("packetbundles/kr/cv_b.nimbo3d", "krcvpacket", Bytes(5, 100_000));

    public static readonly PackFile[] All = [JpPicture, EnVoiceA, KrVoiceA, EnVoiceB, KrVoiceB];

    public LanguagePackContent() => Content = PublishedContent.Create(bundles: 1, changedBundles: 0, addContent: WritePacks);

    internal PublishedContent Content { get; }

    public void Dispose() => Content.Dispose();

    internal static void WritePacks(PublishedContent content)
    {
        foreach (PackFile file in All) content.Write("server/" + file.Path, file.Bytes);
        content.Write("server/otherPacket.txt", string.Concat(All.Select(f => f.Line + "\r\n")));
    }

    private static byte[] Bytes(int seed, int length)
    {
        var bytes = new byte[length];
        new Random(seed).NextBytes(bytes);
        return bytes;
    }
}
