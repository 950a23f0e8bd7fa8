using Nimbo.Lua;

namespace Nimbo.Client.Sdk;

/// <summary>Apple sign-in and store bridge; a stub on this platform.</summary>
[ScriptExport]
public static class NimboWithAppleUtil
{
    public delegate void CbLogin(int code, KIVObject data);

    public delegate void CbPay(int code, KIVObject data);

    public static void ReviewWeb() => KIVUtil.NoImpl();

    public static void Appstore() => KIVUtil.NoImpl();

    public static void Logout() => KIVUtil.NoImpl();

    public static void ConfigCbPay(CbPay cbPay) => KIVUtil.NoImpl();

    public static void PayStart(string pid, string custom) => KIVUtil.NoImpl();

    public static void PayEnd(string pid) => KIVUtil.NoImpl();

    /// <summary>Answers at once with code 1 and an empty bag.</summary>
    public static void Login(CbLogin callback) => callback?.Invoke(1, new KIVObject());

    public static bool IsLoginEnabled() => true;
}
