/*
 * Lets scripts call the account and order functions on this platform, where each method only logs
 * through KIVUtil.NoImpl. The callbacks are neither stored nor invoked.
 */
using Nimbo.Lua;

namespace Nimbo.Client.Sdk;

/// <summary>The publisher's account bridge of another platform; a stub here.</summary>
[ScriptExport]
public static class NimboWithKestruneUtil
{
    public delegate void CbLoginVerify(int code, KIVObject data);

    public delegate void CbLogin(int code, KIVObject data);

    public delegate void CbLogout(int code, KIVObject data);

    public delegate void CbOrder(int code, KIVObject data);

    /// <summary>
    /// None of the three callbacks ever runs, so a caller must not wait for one of them before it
    /// continues.
    /// </summary>
    public static void LoginInit(string appkey, CbLoginVerify cbLoginVerify, CbLogin cbLogin, CbLogout cbLogout) => KIVUtil.NoImpl();

    public static void LoginGuest() => KIVUtil.NoImpl();

    public static void LoginNormal() => KIVUtil.NoImpl();

    public static void LoginApple() => KIVUtil.NoImpl();

    public static void LoginEnd(string token) => KIVUtil.NoImpl();

    public static void Logout() => KIVUtil.NoImpl();

    public static void OrderStart(KIVObject obj, CbOrder cbOrder) => KIVUtil.NoImpl();

    public static void OrderEnd(string oid) => KIVUtil.NoImpl();

    public static void ContactUs(KIVObject obj, CbLogin callback) => KIVUtil.NoImpl();
}
