using Nimbo.Lua;

namespace Nimbo.Client.Sdk;

/// <summary>Social sign-in and push-token bridge of another platform; a stub here.</summary>
[ScriptExport]
public static class NimboWithFirebaseUtil
{
    public delegate void CbLogin(int code, KIVObject data);

    public static void LoginFacebook(CbLogin cbLogin) => KIVUtil.NoImpl();

    public static void LoginTwitter(CbLogin cbLogin) => KIVUtil.NoImpl();

    public static void Logout(CbLogin cbLogout) => KIVUtil.NoImpl();

    public static void GetFcmToken(CbLogin callback) => KIVUtil.NoImpl();
}
