using Nimbo.Engine;
using Tessarin;

namespace Nimbo.Client.Sdk;

/// <summary>
/// Reads the build configuration from the static methods of the phone-side class
/// "com.kestrune.nimbo.GameNativeApi". Every read falls back on any failure, silently.
/// </summary>
public sealed class GameNativeApi : Behaviour
{
    /// <summary>The phone-side class that answers the configuration calls.</summary>
    public const string NativeClassName = "com.kestrune.nimbo.GameNativeApi";

    public const string SceneObjectName = "GameNativeApi";

    private static GameNativeApi? instance;

    /// <summary>The live component; created on a new persistent scene object when there is none.</summary>
    public static GameNativeApi Instance
    {
        get
        {
            if (EngineObject.IsNullOrDestroyed(instance))
            {
                var host = new SceneObject(SceneObjectName);
                host.AddComponent<GameNativeApi>();
            }
            return instance!;
        }
    }

    /// <summary>A newer component replaces the registered one, which is destroyed.</summary>
    protected override void Awake()
    {
        if (!EngineObject.IsNullOrDestroyed(instance) && !ReferenceEquals(instance, this))
            Destroy(instance);
        instance = this;
        DontDestroyOnLoad(SceneObject);
        SceneObject.Name = SceneObjectName;
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this)) instance = null;
    }

    /// <summary>
    /// Calls the static phone-side method <paramref name="method"/> without arguments and returns its
    /// result as <typeparamref name="T"/> (bool, int, text or text array); <paramref name="defValue"/> on any
    /// failure and for a missing result.
    /// </summary>
    public static T AndroidNativeCall<T>(string method, T defValue)
    {
        try
        {
            T result = PhoneBridge.Current.CallStatic<T>(NativeClassName, method);
            return result is null ? defValue : result;
        }
        catch (Exception)
        {
            return defValue;
        }
    }

    public static string ConfigGameVersion(string defValue) => AndroidNativeCall("Nimbo_ConfigGameVersion", defValue);

    public static string ConfigServerPay(string defValue) => AndroidNativeCall("Nimbo_ConfigServerPay", defValue);

    /// <summary>Falls back to true; the argument is not used.</summary>
    public static bool ConfigHotUpdate(bool defValue) => AndroidNativeCall("Nimbo_ConfigHotUpdate", true);

    /// <summary>Falls back to false; the argument is not used.</summary>
    public static bool ConfigEnableLog(bool defValue) => AndroidNativeCall("Nimbo_ConfigEnableLog", false);

    /// <summary>Falls back to the built-in content-server base; the argument is not used.</summary>
    public static string ConfigServerCdn(string defValue) => AndroidNativeCall("Nimbo_ConfigServerCdn", AutoAppConst.OSS_CDN_URL);

    /// <summary>Falls back to <see cref="AutoAppConst.EnableGmTool"/>; the argument is not used.</summary>
    public static bool ConfigEnableGmTool(bool defValue) => AndroidNativeCall("Nimbo_ConfigEnableGmTool", AutoAppConst.EnableGmTool);

    /// <summary>Falls back to <see cref="AutoAppConst.ChannelPlatformId"/>; the argument is not used.</summary>
    public static int ConfingChannel(int defValue) => AndroidNativeCall("Nimbo_ConfingChannel", AutoAppConst.ChannelPlatformId);

    /// <summary>Falls back to <see cref="AutoAppConst.RELEASE_SERVER_NAME"/>; the argument is not used.</summary>
    public static string ConfigServerLogin(string defValue) => AndroidNativeCall("Nimbo_ConfigServerLogin", AutoAppConst.RELEASE_SERVER_NAME);

    public static string[] ConfigWebUrlFolders(string[] defValue) => AndroidNativeCall("Nimbo_ConfigWebUrlFolders", defValue);
}
