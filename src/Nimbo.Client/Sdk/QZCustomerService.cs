using Nimbo.Engine;
using Nimbo.Lua;
using VT_Studio;

namespace Nimbo.Client.Sdk;

/// <summary>
/// Opens the support SDK's customer-service screen and passes the SDK's messages to a script delegate.
/// The phone side sends "onMessageReceived" to the scene object named <see cref="SceneObjectName"/>.
/// The user token is passed on, never logged.
/// </summary>
[ScriptExport]
public sealed class QZCustomerService : Behaviour
{
    /// <summary>The phone-side class of the support SDK.</summary>
    public const string SupportClassName = "com.qzservice.CSSDK";

    /// <summary>Name of the scene object that holds this component; the phone side addresses its messages to it.</summary>
    public const string SceneObjectName = "QZCustomerService";

    /// <summary>Receives each message of the support SDK.</summary>
    public Action<string>? onMessageReceivedDelegate;

    private bool _isInitialized;
    private PhoneObject? jo;
    private string? jMain;

    [ScriptHidden]
    public bool IsInitialized => _isInitialized;

    protected override void Awake() => DontDestroyOnLoad(SceneObject);

    public void ShowCustomer(string token, string language, string api_url, string im_url)
    {
        if (!_isInitialized && !TryInitialize()) return;
        TryCall("showCustomer", jo, token, language, api_url, im_url);
    }

    public void SwitchAccount()
    {
        if (_isInitialized) TryCall("switchAccount", jo);
    }

    public void Logout()
    {
        if (_isInitialized) TryCall("logout", jo);
    }

    /// <summary>Ends the SDK and forgets the activity and the class.</summary>
    public void Destory()
    {
        if (!_isInitialized) return;
        TryCall("onDestroy", jo);
        jo = null;
        jMain = null;
        _isInitialized = false;
    }

    /// <summary>A message from the phone side.</summary>
    public void onMessageReceived(string msg) => onMessageReceivedDelegate?.Invoke(msg);

    private bool TryInitialize()
    {
        try
        {
            jo ??= PhoneBridge.Current.GetCurrentActivity();
        }
        catch (PhoneBridgeException e)
        {
            VT_Debug.LogError("QZCustomerService: no activity: " + e.Message);
            return false;
        }
        jMain ??= SupportClassName;
        _isInitialized = true;
        return true;
    }

    private void TryCall(string method, params object?[] args)
    {
        try
        {
            PhoneBridge.Current.CallStatic(jMain ?? SupportClassName, method, args);
        }
        catch (PhoneBridgeException e)
        {
            VT_Debug.LogError("QZCustomerService." + method + " failed: " + e.Message);
        }
    }
}
