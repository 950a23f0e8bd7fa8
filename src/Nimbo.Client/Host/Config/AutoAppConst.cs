namespace Tessarin;

/// <summary>The build's configuration fallbacks, used when the native configuration gives no answer.</summary>
public static class AutoAppConst
{
    public const bool UpdateMode = true;
    public const bool EnableLog = false;
    public static readonly bool EnableGmTool = false;
    public static readonly int ChannelPlatformId = 200;

    /// <summary>Content-server base; its path names the platform folder.</summary>
    public const string OSS_CDN_URL = "https://cdn.kestrune.example/Android_Master/";

    /// <summary>Login gateway base.</summary>
    public static readonly string RELEASE_SERVER_NAME = "https://login.kestrune.example/";
}
