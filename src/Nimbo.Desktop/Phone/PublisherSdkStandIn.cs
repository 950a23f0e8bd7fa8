using System.Globalization;
using System.Text.Json;
using Nimbo.Engine;

namespace Nimbo.Desktop;

/// <summary>
/// The publisher's login and payment SDK on the desktop, standing in for the methods of the game
/// activity. It answers as the phone side would, with messages to the scene object named in "doInit"
/// ("SDKMain" until then), delivered at the start of the next frame: init, login, binding, token, pay
/// and exit succeed; logout and account logout report "onLogout". Calls that the phone side only takes
/// note of ("loginComplete", "doReportUserInfo", "onUpdateSdkOrderResult"...) answer nothing. Tokens
/// are never logged. The pay and exit screens take the foreground as on the phone: the game pauses and
/// resumes before their answer arrives, so the keep-alive started for them ends.
/// </summary>
internal sealed class PublisherSdkStandIn : IPhoneClassStandIn
{
    /// <summary>The activity class whose methods the SDK adds.</summary>
    public const string ActivityClassName = "com.kestrune.nimbo.GameActivity";

    public const string DefaultReceiver = "SDKMain";

    /// <summary>The user id of the simulated account.</summary>
    public const string DesktopUserId = "desktop-user";

    private readonly object _sync = new();
    private readonly Func<string, string, string, bool> _send;
    private readonly Action _showScreen;
    private string _receiver = DefaultReceiver;
    private int _nextLogin;

    /// <param name="send">Delivers (object name, method, text) to the game; the phone bridge's message delivery by default.</param>
    /// <param name="showScreen">Shows an SDK screen over the game; a pause and resume of the running world at its next frame by default.</param>
    public PublisherSdkStandIn(Func<string, string, string, bool>? send = null, Action? showScreen = null)
    {
        _send = send ?? PhoneBridge.DeliverMessage;
        _showScreen = showScreen ?? PauseAndResume;
    }

    public string ClassName => ActivityClassName;

    public object? CallStatic(string methodName, IReadOnlyList<object?> args)
    {
        ArgumentNullException.ThrowIfNull(methodName);
        ArgumentNullException.ThrowIfNull(args);
        switch (methodName)
        {
            case "doInit":
                lock (_sync) _receiver = Text(methodName, args, 0) is { Length: > 0 } name ? name : DefaultReceiver;
                Send("onInitSuccess", "");
                return null;
            case "doLogin":
                Send("onLoginSuccess", LoginResult(Text(methodName, args, 0)));
                return null;
            case "doBinding":
                Expect(methodName, args, 1);
                Send("onBindingSuccess", "");
                return null;
            case "doLogoutAccount":
            case "doLogout":
                Send("onLogout", "");
                return null;
            case "setToken":
                Send("onTokenSuccess", TokenUser(Text(methodName, args, 0)));
                return null;
            case "doPay":
                string order = Text(methodName, args, 0);
                _showScreen();
                Pay(order);
                return null;
            case "doExit":
                _showScreen();
                Send("onExit", "");
                return null;
            case "loginComplete":
            case "queryOrderResult":
            case "rmbDeliverComplete":
            case "doReportUserInfo":
            case "doCreateRole":
            case "doSetServerId":
            case "doGoToMarket":
            case "onUpdateSdkOrderResult":
                return null;
            default:
                throw new PhoneBridgeException($"{ActivityClassName} has no method {methodName} on the desktop");
        }
    }

    /// <summary>The SDK screen takes the foreground and gives it back, at the start of the next frame (before the answer).</summary>
    private static void PauseAndResume()
    {
        if (!World.HasCurrent) return;
        World world = World.Current;
        world.Post(() =>
        {
            if (world.IsPaused) return;
            world.SetPaused(true);
            world.SetPaused(false);
        });
    }

    private void Pay(string param)
    {
        string? orderId = null;
        try
        {
            using JsonDocument document = JsonDocument.Parse(param);
            if (document.RootElement.ValueKind == JsonValueKind.Object
                && document.RootElement.TryGetProperty("app_order_id", out JsonElement id)
                && id.ValueKind == JsonValueKind.String)
                orderId = id.GetString();
        }
        catch (JsonException)
        {
        }
        if (string.IsNullOrEmpty(orderId)) Send("onPayFailed", orderId ?? "");
        else Send("onPaySuccess", orderId);
    }

    private string LoginResult(string channel)
    {
        int login;
        lock (_sync) login = ++_nextLogin;
        var result = new Dictionary<string, string>
        {
            ["uid"] = DesktopUserId,
            ["access_token"] = "desktop-token-" + login.ToString(CultureInfo.InvariantCulture),
            ["channel"] = channel,
        };
        return JsonSerializer.Serialize(result);
    }

    /// <summary>The "uid" of a "setToken" text; the token itself is not looked at.</summary>
    private static string TokenUser(string json)
    {
        try
        {
            using JsonDocument document = JsonDocument.Parse(json);
            if (document.RootElement.ValueKind == JsonValueKind.Object
                && document.RootElement.TryGetProperty("uid", out JsonElement uid)
                && uid.ValueKind == JsonValueKind.String)
                return uid.GetString() ?? "";
        }
        catch (JsonException)
        {
        }
        return "";
    }

    private void Send(string method, string text)
    {
        string receiver;
        lock (_sync) receiver = _receiver;
        _send(receiver, method, text);
    }

    private static void Expect(string method, IReadOnlyList<object?> args, int count)
    {
        if (args.Count != count)
            throw new PhoneBridgeException($"{ActivityClassName}.{method} takes {count.ToString(CultureInfo.InvariantCulture)} argument(s)");
    }

    private static string Text(string method, IReadOnlyList<object?> args, int index)
    {
        Expect(method, args, index + 1);
        return args[index] as string ?? throw new PhoneBridgeException($"{ActivityClassName}.{method} takes a text");
    }
}
