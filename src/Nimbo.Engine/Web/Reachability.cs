using System.Net.NetworkInformation;

namespace Nimbo.Engine;

/// <summary>
/// The device's network reachability, read from the operating system's network interfaces each
/// time it is asked: a local-area link (Ethernet, Wi-Fi and the like) wins over a carrier (mobile
/// broadband) link; loopback and tunnels do not count. <see cref="Override"/> fixes the answer
/// (tests, and the program's command-line option <see cref="CommandLineOption"/>).
/// </summary>
public static class Reachability
{
    /// <summary>The command-line option whose value (see <see cref="TryParse"/>) sets <see cref="Override"/>.</summary>
    public const string CommandLineOption = "--reachability";

    private const int NoOverride = -1;
    private static volatile int s_override = NoOverride;

    /// <summary>A fixed answer for <see cref="Current"/>, or null to read the interfaces. Safe from any thread.</summary>
    public static NetworkReachability? Override
    {
        get { int value = s_override; return value == NoOverride ? null : (NetworkReachability)value; }
        set
        {
            if (value is { } v && !Enum.IsDefined(v)) throw new ArgumentOutOfRangeException(nameof(value));
            s_override = value is null ? NoOverride : (int)value.Value;
        }
    }

    public static NetworkReachability Current => Override ?? Detect();

    /// <summary>
    /// Reads an option value: "none", "carrier" or "lan" (also "wifi", and the enum names),
    /// case-insensitive. Returns false for anything else.
    /// </summary>
    public static bool TryParse(string? text, out NetworkReachability reachability)
    {
        switch (text?.Trim().ToLowerInvariant())
        {
            case "none": case "notreachable":
                reachability = NetworkReachability.None; return true;
            case "carrier": case "mobile": case "viacarrierdatanetwork":
                reachability = NetworkReachability.ViaCarrierDataNetwork; return true;
            case "lan": case "wifi": case "vialocalareanetwork":
                reachability = NetworkReachability.ViaLocalAreaNetwork; return true;
            default:
                reachability = NetworkReachability.None; return false;
        }
    }

    private static NetworkReachability Detect()
    {
        try
        {
            return Classify(NetworkInterface.GetAllNetworkInterfaces()
                .Select(n => (n.OperationalStatus, n.NetworkInterfaceType)));
        }
        catch (NetworkInformationException e)
        {
            Log.Warning("Cannot read the network interfaces: " + e.Message);
            return NetworkReachability.None;
        }
    }

    /// <summary>
    /// Classifies interfaces. Up interfaces count, and so do those whose state the system leaves
    /// unknown (some virtual links on Linux report no state).
    /// </summary>
    internal static NetworkReachability Classify(IEnumerable<(OperationalStatus Status, NetworkInterfaceType Type)> interfaces)
    {
        bool carrier = false;
        foreach ((OperationalStatus status, NetworkInterfaceType type) in interfaces)
        {
            if (status is not (OperationalStatus.Up or OperationalStatus.Unknown)) continue;
            if (type is NetworkInterfaceType.Loopback or NetworkInterfaceType.Tunnel) continue;
            if (type is NetworkInterfaceType.Wwanpp or NetworkInterfaceType.Wwanpp2) carrier = true;
            else return NetworkReachability.ViaLocalAreaNetwork;
        }
        return carrier ? NetworkReachability.ViaCarrierDataNetwork : NetworkReachability.None;
    }
}
