/*
 * Holds desktop settings in which const values are compiled into the assemblies using them, so
 * those need rebuilding after a change, unlike static readonly ones.
 */
namespace Tessarin;

/// <summary>The desktop build's configuration constants (channel 1100).</summary>
public static class PcAppConst
{
    public const bool UpdateMode = true;
    public const bool EnableLog = false;
    public static readonly bool EnableGmTool = false;
    public static readonly int ChannelPlatformId = 1100;
    public const string OSS_CDN_URL = "https://cdn.kestrune.example/Windows_Master/";
    public static readonly string RELEASE_SERVER_NAME = "https://login.kestrune.example/";
}
