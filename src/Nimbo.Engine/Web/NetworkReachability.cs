namespace Nimbo.Engine;

/// <summary>How the device reaches the network.</summary>
public enum NetworkReachability
{
    None,
    ViaCarrierDataNetwork,
    ViaLocalAreaNetwork,
}
