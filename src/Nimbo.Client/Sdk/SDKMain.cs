using System.Collections;
using System.Globalization;
using System.Text.Json;
using Nimbo.Engine;
using Nimbo.Lua;
using Tessarin;
using VT_Studio;
using EngineLog = Nimbo.Engine.Log;

namespace Nimbo.Client.Sdk;

/// <summary>
/// The hub between the scripts and the publisher's login and payment SDK. Script calls become method
/// calls on the current phone activity (skipped silently when there is none); the phone side answers
/// with messages to the scene object <see cref="objectName"/>, which are logged and handed to the script
/// delegates. For the store channels the app order id of every started payment is kept in the preferences,
/// and a completed store purchase is verified with the payment server before the verdict goes back to the
/// phone side. Payment steps go to the engine log at error level behind "[PAY_LOG] [" + user id + "] ".
/// Tokens, purchase tokens and other credentials are never logged. Main thread only.
/// </summary>
[ScriptExport]
public sealed class SDKMain : Behaviour
{
    public delegate void OnVivoQuerySignDelegate(string cpOrderId, string vivoOrderId, string version, string cash);
    public delegate void OnInitSuccessDelegate();
    public delegate void OnInitFailedDelegate();
    public delegate void OnLoginSuccessDelegate(string data);
    public delegate void OnLoginFailedDelegate(int code, string message);
    public delegate void OnLogoutDelegate();
    public delegate void OnLoginCanceledDelegate();
    public delegate void OnSwitchAccountDelegate(string code);
    public delegate void OnExitDelegate();
    public delegate void OnTokenSuccessDelegate(string data);
    public delegate void OnTokenFailedDelegate(string message);
    public delegate void OnPaySuccessDelegate(string orderId);
    public delegate void OnPayFailedDelegate(string orderId);
    public delegate void OnPayCanceledDelegate();
    public delegate void OnBindingDelegate(string data);

    /// <summary>Name of the scene object that holds the hub; the phone side addresses its messages to it.</summary>
    public const string objectName = "SDKMain";

    /// <summary>Preference key prefix of a pending store purchase; the product id follows, the value is the app order id.</summary>
    internal const string GoogleOrderKeyPrefix = "GoogleOrderID";

    internal const string PayLogPrefix = "[PAY_LOG] [";

    internal const string InsecureNotifyUrlError = "the payment notification URL is not https; the purchase is not sent";

    public OnVivoQuerySignDelegate? onVivoQuerySignDelegate;
    public OnInitSuccessDelegate? onInitSuccessDelegate;
    public OnInitFailedDelegate? onInitFailedDelegate;
    public OnLoginSuccessDelegate? onLoginSuccessDelegate;
    public OnLoginFailedDelegate? onLoginFailedDelegate;
    public OnLogoutDelegate? onLogoutDelegate;
    public OnLoginCanceledDelegate? onLoginCanceledDelegate;
    public OnSwitchAccountDelegate? onSwitchAccountDelegate;
    public OnExitDelegate? onExitDelegate;
    public OnTokenSuccessDelegate? onTokenSuccessDelegate;
    public OnTokenFailedDelegate? onTokenFailedDelegate;
    public OnPaySuccessDelegate? onPaySuccessDelegate;
    public OnPayFailedDelegate? onPayFailedDelegate;
    public OnPayCanceledDelegate? onPayCanceledDelegate;
    public OnBindingDelegate? onBindingSuccessDelegate;
    public OnBindingDelegate? onBindingFailedDelegate;
    public OnBindingDelegate? onBindingCancelDelegate;

    private static SDKMain? mInstance;

    /// <summary>The current activity, taken at creation; null without a phone runtime.</summary>
    private PhoneObject? jo;

    /// <summary>The game user id shown in the pay log.</summary>
    private string userId = "";

    /// <summary>The hub; null until its component is created.</summary>
    public static SDKMain? Instance => mInstance;

    /// <summary>Whether an activity was found at creation (activity calls are skipped without one).</summary>
    [ScriptHidden]
    public bool HasActivity => jo is not null;

    protected override void Awake()
    {
        mInstance = this;
        VT_Debug.Log("QZGameData awake...");
        DontDestroyOnLoad(SceneObject);
        SceneObject.Name = objectName;
        try
        {
            jo = PhoneBridge.Current.GetCurrentActivity();
        }
        catch (PhoneBridgeException)
        {
            jo = null;
        }
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(mInstance, this)) mInstance = null;
    }

    /// <summary>Sets the game user id shown in the pay log.</summary>
    public void SetUserId(string userId) => this.userId = userId ?? "";

    /// <summary>Writes one payment step to the engine log at error level, so that the crash reporter collects it.</summary>
    public void onSendBuglyLog(string message) => EngineLog.Error(PayLogPrefix + userId + "] " + message);

    // Calls to the activity

    public void callAndroidInit(string objName)
    {
        VT_Debug.Log("callAndroidInit calling....");
        CallActivity("doInit", objName);
    }

    public void callAndroidLogin()
    {
        VT_Debug.Log("callAndroidLogin calling....");
        CallActivity("doLogin", "msg");
    }

    public void callGoogleLogin(string channel)
    {
        VT_Debug.Log("callGoogleLogin calling....");
        CallActivity("doLogin", channel);
    }

    public void callGoogleBinding(int platformId)
    {
        VT_Debug.Log("callGoogleBinding calling....");
        CallActivity("doBinding", platformId);
    }

    public void callLogoutAccount()
    {
        VT_Debug.Log("callLogoutAccount calling....");
        CallActivity("doLogoutAccount");
    }

    /// <summary>Hands the login token to the SDK; the token is passed on, never logged.</summary>
    public void callAndroidSetToken(string userId, string sdkUserId, string token)
    {
        VT_Debug.Log("callAndroidSetToken calling.... userId:" + userId + ", sdkUserId:" + sdkUserId);
        CallActivity("setToken", SdkJson.Object(("uid", sdkUserId ?? ""), ("access_token", token ?? ""), ("gameUid", userId ?? "")));
    }

    public void VivoLoginComplete(string playerId, string level, string nickName, string serverId, string serverName) =>
        CallActivity("loginComplete", SdkJson.Object(
            ("playerId", playerId ?? ""), ("level", level ?? ""), ("nickName", nickName ?? ""),
            ("serverId", serverId ?? ""), ("serverName", serverName ?? "")));

    public void CallVivoQueryOrderSign(string orderId, string querySign, string amount) =>
        CallActivity("queryOrderResult", orderId, querySign, amount);

    public void VivoPayRmbDeliverComplete(string orderId) => CallActivity("rmbDeliverComplete", orderId);

    public void callAndroidLogout()
    {
        VT_Debug.Log("callAndroidLogout calling....");
        CallActivity("doLogout");
    }

    public void callAndroidLogout(bool flag)
    {
        VT_Debug.Log("callAndroidLogout calling...." + flag);
        CallActivity("doLogout", flag);
    }

    public void callAndroidReportUserInfo(string roleId, string roleName, int roleLv)
    {
        VT_Debug.Log("callAndroidReportUserInfo calling....");
        CallActivity("doReportUserInfo", roleId, roleName, roleLv);
    }

    public void callAndroidCreateRole(string userId)
    {
        VT_Debug.Log("callAndroidCreateRole calling....");
        CallActivity("doCreateRole", userId);
    }

    public void callAndroidSetServerId(string serverId)
    {
        VT_Debug.Log("callAndroidSetServerId calling....");
        CallActivity("doSetServerId", serverId);
    }

    public void callAndroidGoToMarket()
    {
        VT_Debug.Log("callAndroidGoToMarket calling....");
        CallActivity("doGoToMarket");
    }

    /// <summary>Opens the SDK's exit screen; the connection is kept alive while it holds the foreground.</summary>
    public void callAndroidExit(string strParam)
    {
        VT_Debug.Log("callAndroidQuit calling....");
        CallActivity("doExit", strParam);
        OnSdkFocus();
    }

    // Payment calls

    public void callAndroidPay(string amount, string orderId, string productName, string gameUid, string productId, string nickName, string notifyUrl, string channel_uid)
    {
        onSendBuglyLog("Enter pay. orderId:" + orderId + ", productId:" + productId);
        if (AppConst.ChannelPlatformId is 900 or 901) SaveGoogleOrderId(orderId, productId);
        VT_Debug.Log("callAndroidPay calling....");
        string param = SdkJson.Object(PayFields(amount, orderId, productName, gameUid, productId, nickName, notifyUrl, channel_uid, ""));
        VT_Debug.Log("param: " + param);
        Pay(param);
    }

    public void callAndroidPayWithSign(string amount, string orderId, string productName, string gameUid, string productId, string nickName, string notifyUrl, string channel_uid, string rsaSign) =>
        Pay(SdkJson.Object([.. PayFields(amount, orderId, productName, gameUid, productId, nickName, notifyUrl, channel_uid, ""), ("sign", rsaSign ?? "")]));

    public void callAndroidPayWithSignInfo(string amount, string orderId, string productName, string gameUid, string productId, string nickName, string notifyUrl, string channel_uid, string rsaSign, string info) =>
        Pay(SdkJson.Object([.. PayFields(amount, orderId, productName, gameUid, productId, nickName, notifyUrl, channel_uid, info), ("sign", rsaSign ?? "")]));

    /// <summary>
    /// Pays with the values of a script table under "amount", "orderId", "productName", "gameUid",
    /// "productId", "nickName", "notifyUrl", "channel_uid", "level" and "balance". A table without one of
    /// them is reported at error level and pays nothing.
    /// </summary>
    public void callAndroidPayFromXiaomi(IReadOnlyDictionary<string, object> table)
    {
        string[] keys = ["amount", "orderId", "productName", "gameUid", "productId", "nickName", "notifyUrl", "channel_uid", "level", "balance"];
        string[] missing = table is null ? keys : keys.Where(k => !table.ContainsKey(k)).ToArray();
        if (missing.Length > 0)
        {
            VT_Debug.LogError("callAndroidPayFromXiaomi: the table lacks " + string.Join(", ", missing));
            return;
        }
        string Value(string key) => SdkJson.ScriptText(table![key]);
        Pay(SdkJson.Object([
            .. PayFields(Value("amount"), Value("orderId"), Value("productName"), Value("gameUid"), Value("productId"),
                Value("nickName"), Value("notifyUrl"), Value("channel_uid"), ""),
            ("level", Value("level")), ("balance", Value("balance"))]));
    }

    private static (string, string?)[] PayFields(string amount, string orderId, string productName, string gameUid, string productId, string nickName, string notifyUrl, string channelUid, string payInfo) =>
    [
        ("amount", amount ?? ""),
        ("app_order_id", orderId ?? ""),
        ("product_name", productName ?? ""),
        ("user_id", gameUid ?? ""),
        ("notify_url", notifyUrl ?? ""),
        ("product_id", productId ?? ""),
        ("nickName", nickName ?? ""),
        ("channel_uid", channelUid ?? ""),
        ("pay_info", payInfo ?? ""),
    ];

    private void Pay(string param)
    {
        CallActivity("doPay", param);
        OnSdkFocus();
    }

    // Messages from the phone side

    public void onInitSuccess(string msg)
    {
        VT_Debug.Log("onInitSuccess calling....");
        onInitSuccessDelegate?.Invoke();
    }

    public void onInitFailed(string msg)
    {
        VT_Debug.Log("onInitFailed calling....");
        onInitFailedDelegate?.Invoke();
    }

    public void onLoginSuccess(string msg) => onLoginSuccessDelegate?.Invoke(msg);

    public void onLoginFailed(string msg)
    {
        VT_Debug.Log("onLoginFailed: " + msg);
        onLoginFailedDelegate?.Invoke(-1, msg);
    }

    public void onLogout(string msg)
    {
        VT_Debug.Log("onLogout: ");
        onLogoutDelegate?.Invoke();
    }

    public void onLoginCanceled(string msg)
    {
        VT_Debug.Log("onLoginCanceled: ");
        onLoginCanceledDelegate?.Invoke();
    }

    public void onSwitchAccount(string code)
    {
        VT_Debug.Log("onSwitchAccount: ");
        onSwitchAccountDelegate?.Invoke(code);
    }

    public void onExit(string msg)
    {
        VT_Debug.Log("onExit: ");
        onExitDelegate?.Invoke();
    }

    public void onTokenSuccess(string msg)
    {
        VT_Debug.Log("onTokenSuccess: ");
        onTokenSuccessDelegate?.Invoke(msg);
    }

    public void onTokenFailed(string msg)
    {
        VT_Debug.Log("onTokenFailed: " + msg);
        onTokenFailedDelegate?.Invoke(msg);
    }

    public void onPaySuccess(string orderId)
    {
        VT_Debug.Log("onPaySuccess: " + orderId);
        onPaySuccessDelegate?.Invoke(orderId);
    }

    public void onPayFailed(string orderId)
    {
        VT_Debug.Log("onPayFailed: ");
        onPayFailedDelegate?.Invoke(orderId);
    }

    public void onPayCanceled(string msg)
    {
        VT_Debug.Log("onPayCancel: ");
        onPayCanceledDelegate?.Invoke();
    }

    public void onBindingSuccess(string msg) => onBindingSuccessDelegate?.Invoke("");

    public void onBindingFailed(string code) => onBindingFailedDelegate?.Invoke(code);

    public void onBindingCancel(string msg) => onBindingCancelDelegate?.Invoke("");

    /// <summary>The order a vivo payment needs signed: "cpOrderId", "vivoOrderId", "version" and "cash" go to the delegate.</summary>
    public void onVivoQueryOrder(string json)
    {
        if (onVivoQuerySignDelegate is null) return;
        if (!SdkJson.TryParseObject(json, out JsonElement order))
        {
            VT_Debug.LogError("onVivoQueryOrder: the order is not a JSON object.");
            return;
        }
        onVivoQuerySignDelegate(
            SdkJson.Text(order, "cpOrderId") ?? "", SdkJson.Text(order, "vivoOrderId") ?? "",
            SdkJson.Text(order, "version") ?? "", SdkJson.Text(order, "cash") ?? "");
    }

    // Store purchases

    /// <summary>
    /// A completed store purchase ("productId", "sdkOrderId", "purchaseToken", "appUId"): the payment
    /// server verifies it against the saved app order id, and its verdict goes back to the phone side
    /// ("lost" when no order id is saved, "fail" when the server cannot be asked or the record cannot be
    /// read). The saved order id stays until <see cref="DeleteGoogleOrder"/>.
    /// </summary>
    public void OnGooglePayComplete(string json)
    {
        if (!SdkJson.TryParseObject(json, out JsonElement record))
        {
            // The phone side waits for an answer: it gets "fail" with whatever order id can be read.
            onSendBuglyLog("Enter Google Pay Complete: the purchase record is not a JSON object.");
            GoogleOrderComplete(null, SdkJson.TextBeforeFault(json, "sdkOrderId") ?? "", "fail");
            return;
        }
        var purchase = new StorePurchase(
            SdkJson.Text(record, "productId") ?? "", SdkJson.Text(record, "sdkOrderId") ?? "",
            SdkJson.Text(record, "purchaseToken") ?? "", SdkJson.Text(record, "appUId") ?? "");
        onSendBuglyLog("Enter Google Pay Complete. productId:" + purchase.ProductId + ", sdkOrderId:" + purchase.SdkOrderId);
        string? appOrderId = GetGoogleOrderId(purchase.ProductId);
        if (appOrderId is null)
        {
            onSendBuglyLog("AppOrderId is NULL. appOrderId:");
            EngineLog.Error("服务器订单ID为空，sdkOrderId = " + purchase.SdkOrderId);
            GoogleOrderComplete(null, purchase.SdkOrderId, "lost");
            return;
        }
        StartRoutine(VerifyPurchase(purchase, appOrderId));
    }

    private IEnumerator VerifyPurchase(StorePurchase purchase, string appOrderId)
    {
        onSendBuglyLog("Enter Send Server Message. appOrderId:" + appOrderId + ", sdkOrderId:" + purchase.SdkOrderId);
        int serverId = SdkScriptValues.GetGameServerId();
        string url = SdkScriptValues.GetPayNotifyUrl();
        var form = new WebForm()
            .AddField("productId", purchase.ProductId)
            .AddField("purchaseToken", purchase.PurchaseToken)
            .AddField("srvId", serverId)
            .AddField("appUId", purchase.AppUId)
            .AddField("appOrderId", appOrderId);
        onSendBuglyLog("WWW Server. srvId:" + serverId.ToString(CultureInfo.InvariantCulture) + ", URL:" + url);
        // The form carries the purchase token: it goes only over https (plain http only to a loopback host).
        if (!ContentUrlPolicy.IsAllowedContentBase(url))
        {
            onSendBuglyLog("WWW Server Error. url: " + url + ", error:" + InsecureNotifyUrlError);
            GoogleOrderComplete(appOrderId, purchase.SdkOrderId, "fail");
            yield break;
        }
        using WebRequest www = WebRequest.PostForm(url, form);
        yield return www;
        if (www.Error is not null)
        {
            onSendBuglyLog("WWW Server Error. url: " + url + ", error:" + www.Error);
            GoogleOrderComplete(appOrderId, purchase.SdkOrderId, "fail");
            yield break;
        }
        onSendBuglyLog("WWW Server SUCCESS. wwwText: " + www.Text);
        string? ret = SdkJson.TryParseObject(www.Text, out JsonElement answer) ? SdkJson.Text(answer, "ret") : null;
        if (ret is null)
        {
            onSendBuglyLog("WWW Server answer has no \"ret\". appOrderId:" + appOrderId);
            ret = "fail";
        }
        GoogleOrderComplete(appOrderId, purchase.SdkOrderId, ret);
    }

    /// <summary>Passes the verdict of a store purchase to the phone side ("onUpdateSdkOrderResult").</summary>
    internal void GoogleOrderComplete(string? appOrderId, string sdkOrderId, string ret)
    {
        string summary = "appOrderId: " + appOrderId + ", sdkOrderId:" + sdkOrderId + ", ret:" + ret;
        onSendBuglyLog("ENTER Call Google Pay Complete. " + summary);
        string result = SdkJson.Object(("appOrderId", appOrderId), ("sdkOrderId", sdkOrderId), ("ret", ret));
        if (jo is null) return;
        onSendBuglyLog("Call Google Pay Complete. " + summary);
        CallActivity("onUpdateSdkOrderResult", result);
    }

    /// <summary>Keeps the app order id of a store payment for its product until the purchase is delivered.</summary>
    internal void SaveGoogleOrderId(string orderId, string productId)
    {
        onSendBuglyLog("Enter Save GoogleOrderId. orderId:" + orderId + ", productId:" + productId);
        if (string.IsNullOrEmpty(orderId) || string.IsNullOrEmpty(productId)) return;
        onSendBuglyLog("SaveGoogleOrderId SUCCESS. orderId:" + orderId + ", productId:" + productId);
        Preferences.SetString(GoogleOrderKeyPrefix + productId, orderId);
        // A payment outlives a killed process: write the order id at once.
        Preferences.Save();
    }

    /// <summary>The saved app order id of <paramref name="productId"/>, or null.</summary>
    internal static string? GetGoogleOrderId(string productId)
    {
        if (string.IsNullOrEmpty(productId)) return null;
        string orderId = Preferences.GetString(GoogleOrderKeyPrefix + productId, "");
        return orderId.Length == 0 ? null : orderId;
    }

    /// <summary>Forgets the saved app order id of a delivered purchase.</summary>
    public void DeleteGoogleOrder(string productId)
    {
        if (string.IsNullOrEmpty(productId) || !Preferences.HasKey(GoogleOrderKeyPrefix + productId)) return;
        onSendBuglyLog("Delete GoogleOrderId SUCCESS. productId:" + productId);
        Preferences.DeleteKey(GoogleOrderKeyPrefix + productId);
        Preferences.Save();
    }

    // Helpers

    private void CallActivity(string method, params object?[] args)
    {
        if (jo is null) return;
        try
        {
            PhoneBridge.Current.Call(jo, method, args);
        }
        catch (PhoneBridgeException e)
        {
            // The arguments may carry a token: only the method and the failure are logged.
            VT_Debug.LogError("SDKMain." + method + " failed: " + e.Message);
        }
    }

    /// <summary>Marks the SDK screen as in front, which keeps the game-server connection alive.</summary>
    private static void OnSdkFocus() =>
        AppFacade.Instance.GetManager<RunningManager>(ManagerName.Running)?.OnSdkFocus();

    private readonly record struct StorePurchase(string ProductId, string SdkOrderId, string PurchaseToken, string AppUId);
}
