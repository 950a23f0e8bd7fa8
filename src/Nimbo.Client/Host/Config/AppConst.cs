using Nimbo.Client.Sdk;
using Nimbo.Engine;
using Nimbo.Lua;

namespace Tessarin;

/// <summary>
/// The client's static configuration. The nine native configuration values are read once per process,
/// in declaration order, when any value is first used; each falls back to the build's value when the
/// native side gives no answer. Scripts may write the development switch, the channel id, the login
/// and payment server bases, the current version and the socket address and port.
/// </summary>
[ScriptExport(Module = "Tessarin")]
public static class AppConst
{
    internal const string DefaultGameVersion = "1.1.9.1.0";
    internal const string DefaultPaymentServer = "https://pay.kestrune.example/";
    internal static readonly IReadOnlyList<string> DefaultWebUrlFolders = ["A/StreamingAssets/", "B/StreamingAssets/"];

    public const int GameFrameRate = 60;
    public const string AppName = "Tessarin";
    public const string LuaTempDir = "Lua/";
    public const string ExtName = ".nimbo3d";
    public const string AppPrefix = "Tessarin_";
    public const bool LuaByteMode = false;
    public const bool QuillonMode = true;
    public const bool LuaBundleMode = true;

    static AppConst() => Load();

    [ScriptReadOnly]
    public static string GameVersion { get; private set; } = DefaultGameVersion;

    /// <summary>Hot update on.</summary>
    [ScriptReadOnly]
    public static bool UpdateMode { get; private set; }

    /// <summary>True unless the native side enables the log.</summary>
    [ScriptReadOnly]
    public static bool DisabledLog { get; private set; }

    /// <summary>The GM tools of a development build.</summary>
    public static bool DevelopmentMode { get; set; }

    public static int ChannelPlatformId { get; set; }

    /// <summary>Login gateway base URL.</summary>
    public static string RELEASE_SERVER_NAME { get; set; } = "";

    /// <summary>Content-server base URL.</summary>
    [ScriptReadOnly]
    public static string OSS_CDN_URL { get; private set; } = "";

    /// <summary>Payment server base URL.</summary>
    public static string PAYMENT_SERVER_NAME { get; set; } = "";

    /// <summary>The two rollout folders under the content-server base.</summary>
    [ScriptReadOnly]
    public static string[] WebUrlFolders { get; private set; } = [];

    /// <summary>The resource version; set by the boot sequence.</summary>
    public static string? curVersion { get; set; }

    public static int SocketPort { get; set; }

    public static string SocketAddress { get; set; } = "";

    /// <summary>The application data folder + "/Tessarin".</summary>
    public static string FrameworkRoot => Application.DataPath + "/" + AppName;

    /// <summary>Channel 200; follows changes of <see cref="ChannelPlatformId"/>.</summary>
    public static bool DevelopmentLoginMode => ChannelPlatformId == 200;

    /// <summary>Reads the nine native values in order (done once by the class's first use; tests call it again).</summary>
    internal static void Load()
    {
        GameVersion = GameNativeApi.ConfigGameVersion(DefaultGameVersion);
        UpdateMode = GameNativeApi.ConfigHotUpdate(AutoAppConst.UpdateMode);
        DisabledLog = !GameNativeApi.ConfigEnableLog(AutoAppConst.EnableLog);
        DevelopmentMode = GameNativeApi.ConfigEnableGmTool(AutoAppConst.EnableGmTool);
        ChannelPlatformId = GameNativeApi.ConfingChannel(AutoAppConst.ChannelPlatformId);
        RELEASE_SERVER_NAME = GameNativeApi.ConfigServerLogin(AutoAppConst.RELEASE_SERVER_NAME);
        OSS_CDN_URL = GameNativeApi.ConfigServerCdn(AutoAppConst.OSS_CDN_URL);
        PAYMENT_SERVER_NAME = GameNativeApi.ConfigServerPay(DefaultPaymentServer);
        WebUrlFolders = GameNativeApi.ConfigWebUrlFolders([.. DefaultWebUrlFolders]);
        curVersion = null;
        SocketPort = 0;
        SocketAddress = "";
    }
}
