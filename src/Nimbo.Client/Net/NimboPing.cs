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

    private readonly List<Measurement> _running = new();
    private bool _closing;

    /// <summary>Starts a ping of a host; tests put a scripted ping here.</summary>
    internal static Func<string, IPingProbe> PingFactory { get; set; } = host => new IcmpPingProbe(host);

    /// <summary>
    /// Pings every value of <paramref name="addresses"/> in order and reports the key with the smallest
    /// delay (the first of equal ones), that delay and all delays by key; ("failed", <see cref="maxPing"/>,
    /// null) when there is no address. <paramref name="maxSeconds"/> is not used: each address waits
    /// <see cref="protectTime"/>. Every measurement is reported once: one that cannot run here (the
    /// component is inactive or going) or is cut off by the component's deactivation or destruction reports
    /// at once, the addresses not yet measured counting as unanswered.
    /// </summary>
    internal void FiltBestAddress(Dictionary<string, string>? addresses, float maxSeconds, PingFiltedCallback onFilted, params object?[] otherParams)
    {
        ArgumentNullException.ThrowIfNull(onFilted);
        _ = maxSeconds;
        var measurement = new Measurement(addresses is null ? [] : [.. addresses], onFilted, otherParams ?? [], maxPing);
        if (_closing || IsDestroyed || !SceneObject.ActiveInHierarchy)
        {
            VT_Debug.LogWarning("NimboPing on '" + Name + "' is inactive or destroyed: the addresses count as unanswered");
            measurement.Cut();
            return;
        }
        _running.Add(measurement);
        StartRoutine(Measure(measurement));
    }

    protected override void Awake() => ins = this;

    /// <summary>Routines end with the object's deactivation: the measurements in flight report now.</summary>
    protected override void OnDisable()
    {
        if (!SceneObject.ActiveInHierarchy) CutRunning("deactivated");
    }

    protected override void OnDestroy()
    {
        _closing = true;
        if (ins == this) ins = null;
        CutRunning("destroyed");
    }

    private void CutRunning(string why)
    {
        if (_running.Count == 0) return;
        Measurement[] cut = [.. _running];
        _running.Clear();
        foreach (Measurement measurement in cut)
        {
            VT_Debug.LogWarning("NimboPing on '" + Name + "' was " + why + " while measuring: the addresses not yet measured count as unanswered");
            try
            {
                measurement.Cut();
            }
            catch (Exception e)
            {
                Log.Exception(e);
            }
        }
    }

    private IEnumerator Measure(Measurement measurement)
    {
        if (measurement.Addresses.Length == 0)
        {
            Finish(measurement);
            yield break;
        }
        foreach ((string address, string target) in measurement.Addresses)
        {
            if (measurement.Reported) yield break;
            measurement.Pings[address] = maxPing;
            IPingProbe ping = StartPing(target);
            measurement.Current = ping;
            float waited = 0f;
            while (true)
            {
                yield return new WaitForEndOfFrame();
                if (measurement.Reported) yield break;
                waited += Time.UnscaledDeltaTime;
                if (ping.IsDone && ping.Time >= 0)
                {
                    measurement.Record(address, ping.Time);
                    break;
                }
                // A failed ping counts as unanswered, like one that takes too long.
                if (ping.IsDone || waited > protectTime)
                {
                    VT_Debug.LogWarning(" 失败的 ping ，" + address + " ，已等待时长为 = " + waited.ToString(CultureInfo.InvariantCulture));
                    break;
                }
            }
            measurement.Current = null;
            ping.Dispose();
        }
        Finish(measurement);
    }

    private void Finish(Measurement measurement)
    {
        _running.Remove(measurement);
        measurement.Report();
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

    /// <summary>One measurement: its addresses, the delays so far, the ping in flight and whether it reported.</summary>
    private sealed class Measurement
    {
        private readonly PingFiltedCallback _onFilted;
        private readonly object?[] _otherParams;
        private readonly int _unanswered;
        private string _best = "failed";
        private int _bestDelay;

        public Measurement(KeyValuePair<string, string>[] addresses, PingFiltedCallback onFilted, object?[] otherParams, int unanswered)
        {
            Addresses = addresses;
            _onFilted = onFilted;
            _otherParams = otherParams;
            _unanswered = unanswered;
            _bestDelay = unanswered;
        }

        public KeyValuePair<string, string>[] Addresses { get; }

        public Dictionary<string, int> Pings { get; } = new();

        public IPingProbe? Current { get; set; }

        public bool Reported { get; private set; }

        public void Record(string address, int delay)
        {
            Pings[address] = delay;
            if (delay >= _bestDelay) return;
            _best = address;
            _bestDelay = delay;
        }

        /// <summary>Ends now: the ping in flight is released and every address without a delay counts as unanswered.</summary>
        public void Cut()
        {
            if (Reported) return;
            Current?.Dispose();
            Current = null;
            foreach ((string address, _) in Addresses) Pings.TryAdd(address, _unanswered);
            Report();
        }

        public void Report()
        {
            if (Reported) return;
            Reported = true;
            _onFilted(_best, _bestDelay, Addresses.Length == 0 ? null : Pings, _otherParams);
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
