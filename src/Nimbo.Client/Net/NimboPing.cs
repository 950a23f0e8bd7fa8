using System.Collections;
using System.Globalization;
using Nimbo.Engine;
using VT_Studio;

namespace Tessarin;

/// <summary>
/// Measures server addresses by ping, one after the other, as a routine on this component. The game's
/// scenes place one on a scene object; it registers itself as <see cref="ins"/> when it is created.
/// An address that does not answer within <see cref="protectTime"/> seconds, or whose ping fails,
/// counts as <see cref="maxPing"/> ms.
/// </summary>
public sealed class NimboPing : Behaviour
{
    /// <summary>The registered component, or null.</summary>
    public static NimboPing? ins { get; private set; }

    /// <summary>Seconds to wait for one ping.</summary>
    public float protectTime = 1.0f;

    /// <summary>The delay of an address that did not answer, and the starting best delay.</summary>
    public int maxPing = 1000;

    /// <summary>Starts a ping of a host; tests put a scripted ping here.</summary>
    internal static Func<string, IPingProbe> PingFactory { get; set; } = host => new IcmpPingProbe(host);

    /// <summary>
    /// Pings every value of <paramref name="addresses"/> in order and reports the key with the smallest
    /// delay (the first of equal ones), that delay and all delays by key; ("failed", <see cref="maxPing"/>,
    /// null) when there is no address. <paramref name="maxSeconds"/> is not used: each address waits
    /// <see cref="protectTime"/>.
    /// </summary>
    internal void FiltBestAddress(Dictionary<string, string>? addresses, float maxSeconds, PingFiltedCallback onFilted, params object?[] otherParams)
    {
        ArgumentNullException.ThrowIfNull(onFilted);
        _ = maxSeconds;
        StartRoutine(Measure(addresses is null ? [] : [.. addresses], onFilted, otherParams ?? []));
    }

    protected override void Awake() => ins = this;

    protected override void OnDestroy()
    {
        if (ins == this) ins = null;
    }

    private IEnumerator Measure(KeyValuePair<string, string>[] addresses, PingFiltedCallback onFilted, object?[] otherParams)
    {
        if (addresses.Length == 0)
        {
            onFilted("failed", maxPing, null, otherParams);
            yield break;
        }
        string best = "failed";
        int bestDelay = maxPing;
        var pings = new Dictionary<string, int>();
        foreach ((string address, string target) in addresses)
        {
            pings[address] = maxPing;
            IPingProbe ping = StartPing(target);
            try
            {
                float waited = 0f;
                while (true)
                {
                    yield return new WaitForEndOfFrame();
                    waited += Time.UnscaledDeltaTime;
                    if (ping.IsDone && ping.Time >= 0)
                    {
                        pings[address] = ping.Time;
                        if (ping.Time < bestDelay)
                        {
                            best = address;
                            bestDelay = ping.Time;
                        }
                        break;
                    }
                    // A failed ping counts as unanswered, like one that takes too long.
                    if (ping.IsDone || waited > protectTime)
                    {
                        VT_Debug.LogWarning(" 失败的 ping ，" + address + " ，已等待时长为 = " + waited.ToString(CultureInfo.InvariantCulture));
                        break;
                    }
                }
            }
            finally
            {
                ping.Dispose();
            }
        }
        onFilted(best, bestDelay, pings, otherParams);
    }

    private static IPingProbe StartPing(string target)
    {
        try
        {
            return PingFactory(target ?? "");
        }
        catch (Exception e)
        {
            VT_Debug.LogWarning("ping of " + target + " could not start: " + e.Message);
            return FailedProbe.Instance;
        }
    }

    private sealed class FailedProbe : IPingProbe
    {
        public static readonly FailedProbe Instance = new();

        public bool IsDone => true;

        public int Time => -1;

        public void Dispose() { }
    }
}
