namespace Nimbo.Dev;

/// <summary>Start-up settings of a <see cref="DevServer"/>; most can also be changed while it runs.</summary>
public sealed class DevServerOptions
{
    /// <summary>Folder served as the content-server tree; null serves no files.</summary>
    public string? ContentRoot { get; init; }

    /// <summary>Port on 127.0.0.1; 0 takes a free one.</summary>
    public int Port { get; init; }

    /// <summary>The "country" of the login gateway's "queryIp" answer (1 is the Chinese mainland).</summary>
    public int GatewayCountry { get; init; } = 1;

    /// <summary>Folder of the login gateway: "queryIp" is answered under it.</summary>
    public string GatewayPath { get; init; } = "/gateway/";

    /// <summary>Path that takes the payment notification form POST.</summary>
    public string PaymentNotifyPath { get; init; } = "/pay/notify";

    /// <summary>The "ret" of the payment notification's JSON answer.</summary>
    public string PaymentRet { get; init; } = "success";

    /// <summary>JSON endpoints: path to the JSON text answered there.</summary>
    public IReadOnlyDictionary<string, string> JsonEndpoints { get; init; } = new Dictionary<string, string>();

    /// <summary>Most requests kept in the request log; older ones are dropped first.</summary>
    public int RequestLogCapacity { get; init; } = 10_000;
}
