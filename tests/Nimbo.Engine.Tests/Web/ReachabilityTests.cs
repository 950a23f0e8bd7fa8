/*
 * Checks how the network reachability is decided: by a fixed override if one is set, otherwise
 * from the machine's interfaces. Classify is tested with plain status and type pairs, so its
 * results do not depend on the adapters of the machine, and TryParse is tested with the texts an
 * option may hold. The override is static state that outlives a test, which is why Dispose clears
 * it.
 */
using System.Net.NetworkInformation;

namespace Nimbo.Engine.Tests.Web;

[Collection("World")]
public sealed class ReachabilityTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance per test case and disposes it afterwards, so an override never
    /// leaks into the next case.
    /// </summary>
    public void Dispose() => Reachability.Override = null;

    [Theory]
    [InlineData(NetworkReachability.None)]
    [InlineData(NetworkReachability.ViaCarrierDataNetwork)]
    [InlineData(NetworkReachability.ViaLocalAreaNetwork)]
    public void The_override_decides_the_answer(NetworkReachability fixedAnswer)
    {
        Reachability.Override = fixedAnswer;

        Assert.Equal(fixedAnswer, Reachability.Current);
        Assert.Equal(fixedAnswer, Reachability.Override);
    }

    [Fact]
    public void Clearing_the_override_reads_the_interfaces_again()
    {
        Reachability.Override = NetworkReachability.None;
        Reachability.Override = null;

        Assert.Null(Reachability.Override);
        // The real answer depends on the machine running the test, so any defined value is
        // accepted.
        Assert.True(Enum.IsDefined(Reachability.Current));
    }

    /// <summary>
    /// Interfaces that are down, loopback and tunnels do not count. Among the rest a local network
    /// wins over a carrier one, whatever their order, as the Wwanpp2 and Wireless80211 pair shows.
    /// An interface of unknown status and type is still taken as local area.
    /// </summary>
    public static TheoryData<(OperationalStatus, NetworkInterfaceType)[], NetworkReachability> Interfaces => new()
    {
        { [], NetworkReachability.None },
        { [(OperationalStatus.Up, NetworkInterfaceType.Loopback)], NetworkReachability.None },
        { [(OperationalStatus.Up, NetworkInterfaceType.Loopback), (OperationalStatus.Down, NetworkInterfaceType.Ethernet)], NetworkReachability.None },
        { [(OperationalStatus.Up, NetworkInterfaceType.Tunnel)], NetworkReachability.None },
        { [(OperationalStatus.Up, NetworkInterfaceType.Ethernet)], NetworkReachability.ViaLocalAreaNetwork },
        { [(OperationalStatus.Up, NetworkInterfaceType.Wireless80211)], NetworkReachability.ViaLocalAreaNetwork },
        { [(OperationalStatus.Up, NetworkInterfaceType.Wwanpp)], NetworkReachability.ViaCarrierDataNetwork },
        { [(OperationalStatus.Up, NetworkInterfaceType.Wwanpp2), (OperationalStatus.Up, NetworkInterfaceType.Wireless80211)], NetworkReachability.ViaLocalAreaNetwork },
        { [(OperationalStatus.Down, NetworkInterfaceType.Wireless80211), (OperationalStatus.Up, NetworkInterfaceType.Wwanpp)], NetworkReachability.ViaCarrierDataNetwork },
        { [(OperationalStatus.Unknown, NetworkInterfaceType.Unknown)], NetworkReachability.ViaLocalAreaNetwork },
    };

    [Theory]
    [MemberData(nameof(Interfaces))]
    public void Interfaces_are_classified_with_local_area_first(
        (OperationalStatus, NetworkInterfaceType)[] interfaces, NetworkReachability expected)
    {
        Assert.Equal(expected, Reachability.Classify(interfaces));
    }

    [Theory]
    [InlineData("none", NetworkReachability.None)]
    [InlineData("Carrier", NetworkReachability.ViaCarrierDataNetwork)]
    [InlineData(" lan ", NetworkReachability.ViaLocalAreaNetwork)]
    [InlineData("wifi", NetworkReachability.ViaLocalAreaNetwork)]
    [InlineData("ViaCarrierDataNetwork", NetworkReachability.ViaCarrierDataNetwork)]
    public void Option_values_parse(string text, NetworkReachability expected)
    {
        // Letter case and surrounding spaces are ignored, and short names are accepted beside the
        // enum's own: both "wifi" and " lan " give ViaLocalAreaNetwork.
        Assert.True(Reachability.TryParse(text, out NetworkReachability parsed));
        Assert.Equal(expected, parsed);
    }

    [Theory]
    [InlineData("")]
    [InlineData(null)]
    [InlineData("5g")]
    [InlineData("2")]
    public void Other_option_values_are_refused(string? text)
    {
        // "2" is in the list because Enum.TryParse accepts numeric text, while an option has to be
        // given by name.
        Assert.False(Reachability.TryParse(text, out _));
    }
}
