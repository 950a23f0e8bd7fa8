using System.Text.Json;
using Nimbo.Engine;
using Nimbo.Lua;
using VT_Studio;

namespace Tessarin;

/// <summary>
/// Chooses the game-server address. Candidates come from "fastAddress.txt" in the data folder ("tcp":
/// host:port texts; "http" is kept but unused; "giventcp": fixed addresses by region) and from the prime
/// and default addresses the scripts name. Addresses are measured by ping through <see cref="NimboPing"/>
/// (by their host part: the text before the first colon) and the choice goes to a script callback.
/// Selections run over several frames on the main thread and must not overlap.
/// </summary>
[ScriptExport]
public static class AddressFilter
{
    /// <summary>Stands for the prime and default addresses until the scripts name them; not a usable server.</summary>
    internal const string PlaceholderAddress = "0.0.0.0:0";

    internal const string FileName = "fastAddress.txt";

    /// <summary>ms: a default this fast is kept without measuring the others.</summary>
    internal const int defaultDelay = 200;

    /// <summary>ms: the slowest acceptable best address.</summary>
    internal const int maxDelay = 300;

    private const int UnmeasuredDelay = 1000;

    internal static string tcpPrime = PlaceholderAddress;
    internal static string tcpDefault = PlaceholderAddress;
    internal static int tcpDefaultPing = UnmeasuredDelay;
    internal static bool isTcpPrimeDefault = true;
    internal static List<string> httpSpeedupList = new();
    internal static List<string> tcpSpeedupList = new();
    internal static Dictionary<string, string> tcpTestDic = new();
    internal static readonly Dictionary<string, string> givenTcp = new(StringComparer.Ordinal);

    /// <summary>
    /// Reads "fastAddress.txt" from the data folder. A missing file, one that cannot be read, or one that
    /// is not a JSON object leaves every list as it was (logged). A missing or mistyped key empties its
    /// list; "tcp" entries and "giventcp" values that are not host:port texts are skipped (logged).
    /// </summary>
    public static void Init()
    {
        string path = Util.DataPath + FileName;
        if (!File.Exists(path))
        {
            VT_Debug.LogWarning("没有fastAddress.txt 哦");
            return;
        }
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            VT_Debug.LogError("fastAddress.txt cannot be read, the address lists stay as they were: " + e.Message);
            return;
        }
        try
        {
            using JsonDocument document = JsonDocument.Parse(text);
            JsonElement root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                VT_Debug.LogError("fastAddress.txt is not a JSON object, the address lists stay as they were");
                return;
            }
            httpSpeedupList = TextArray(root, "http", null);
            tcpSpeedupList = TextArray(root, "tcp", IsServerAddress);
            if (root.TryGetProperty("giventcp", out JsonElement given) && given.ValueKind == JsonValueKind.Object)
            {
                foreach (JsonProperty region in given.EnumerateObject())
                {
                    if (region.Value.ValueKind != JsonValueKind.String)
                        VT_Debug.LogWarning("fastAddress.txt: the given address of \"" + region.Name + "\" is not text and is skipped");
                    else if (!IsServerAddress(region.Value.GetString()!))
                        VT_Debug.LogWarning("fastAddress.txt: the given address of \"" + region.Name + "\" is not host:port and is skipped");
                    else givenTcp[region.Name] = region.Value.GetString()!;
                }
            }
        }
        catch (JsonException e)
        {
            VT_Debug.LogError("fastAddress.txt is not valid JSON, the address lists stay as they were: " + e.Message);
        }
    }

    /// <summary>True when <paramref name="country"/> has a given address; the callback then gets (address, 0, null, true) at once.</summary>
    public static bool HasGivenTcp(string country, AddressFiltedCallback? onFilted)
    {
        if (country is null || !givenTcp.TryGetValue(country, out string? address)) return false;
        onFilted?.Invoke(address, 0, null, true);
        return true;
    }

    /// <summary>Sets both addresses; a default that differs from the prime and is not a listed "tcp" address becomes the prime.</summary>
    public static void SetTcpPrimeAndDefault(string primeAddress, string defaultAddress)
    {
        ArgumentNullException.ThrowIfNull(primeAddress);
        ArgumentNullException.ThrowIfNull(defaultAddress);
        tcpPrime = primeAddress;
        tcpDefault = defaultAddress;
        if (tcpDefault != tcpPrime && !tcpSpeedupList.Contains(tcpDefault)) tcpDefault = tcpPrime;
        isTcpPrimeDefault = tcpDefault == tcpPrime;
    }

    /// <summary>
    /// Measures the default first and keeps it when it answers within 200 ms. Otherwise measures the prime
    /// and the listed addresses and takes the fastest (the default only when strictly faster); when that
    /// is slower than 300 ms, the prime.
    /// </summary>
    public static void FiltBestTcp(AddressFiltedCallback onFilted)
    {
        tcpTestDic = new Dictionary<string, string> { [tcpDefault] = HostPart(tcpDefault) };
        Measure(tcpTestDic, OnFiltedDefault, onFilted);
    }

    /// <summary>Measures the listed addresses and the prime, without the default (unless it is the prime).</summary>
    public static void FiltBestExceptDefault(AddressFiltedCallback onFilted)
    {
        var addresses = new Dictionary<string, string>();
        foreach (string address in tcpSpeedupList) addresses[address] = HostPart(address);
        if (tcpPrime != tcpDefault)
        {
            addresses.Remove(tcpDefault);
            addresses[tcpPrime] = HostPart(tcpPrime);
        }
        tcpTestDic = addresses;
        Measure(addresses, OnFiltedExceptDefault, onFilted);
    }

    /// <summary>
    /// A game-server address as the file must give it: a host name or IPv4 address (letters, digits, ".",
    /// "-", "_"), one colon and a port from 1 to 65535 in decimal digits. Nothing else (spaces, a second
    /// colon, an empty host) can be pinged by its host part and connected to.
    /// </summary>
    internal static bool IsServerAddress(string address)
    {
        int colon = address.IndexOf(':');
        if (colon <= 0 || colon == address.Length - 1) return false;
        ReadOnlySpan<char> host = address.AsSpan(0, colon), port = address.AsSpan(colon + 1);
        foreach (char c in host)
        {
            if (!char.IsAsciiLetterOrDigit(c) && c is not ('.' or '-' or '_')) return false;
        }
        if (port.Length > 5) return false;
        foreach (char c in port)
        {
            if (!char.IsAsciiDigit(c)) return false;
        }
        int number = int.Parse(port, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture);
        return number is >= 1 and <= 65535;
    }

    /// <summary>The text before the first colon, or the whole text.</summary>
    internal static string HostPart(string address)
    {
        int colon = address.IndexOf(':');
        return colon < 0 ? address : address[..colon];
    }

    /// <summary>Back to the process-start values (tests).</summary>
    internal static void ResetState()
    {
        tcpPrime = PlaceholderAddress;
        tcpDefault = PlaceholderAddress;
        tcpDefaultPing = UnmeasuredDelay;
        isTcpPrimeDefault = true;
        httpSpeedupList = new List<string>();
        tcpSpeedupList = new List<string>();
        tcpTestDic = new Dictionary<string, string>();
        givenTcp.Clear();
    }

    private static void OnFiltedDefault(string address, int delay, Dictionary<string, int>? pings, object?[] otherParams)
    {
        if (!TryGetCallback(otherParams, out AddressFiltedCallback? onFilted)) return;
        tcpDefaultPing = delay;
        if (delay <= defaultDelay)
        {
            onFilted(tcpDefault, delay, null, false);
            return;
        }
        Dictionary<string, string> second = tcpPrime != tcpDefault
            ? new Dictionary<string, string> { [tcpPrime] = HostPart(tcpPrime) }
            : new Dictionary<string, string>(tcpTestDic);
        foreach (string listed in tcpSpeedupList) second[listed] = HostPart(listed);
        second.Remove(tcpDefault);
        tcpTestDic = second;
        Measure(second, OnFiltedOthers, onFilted);
    }

    private static void OnFiltedOthers(string address, int delay, Dictionary<string, int>? pings, object?[] otherParams)
    {
        if (!TryGetCallback(otherParams, out AddressFiltedCallback? onFilted)) return;
        pings ??= new Dictionary<string, int>();
        pings[tcpDefault] = tcpDefaultPing;
        if (tcpDefaultPing < delay)
        {
            address = tcpDefault;
            delay = tcpDefaultPing;
        }
        if (delay < 0 || delay > maxDelay)
        {
            address = tcpPrime;
            if (!pings.TryGetValue(tcpPrime, out delay))
            {
                VT_Debug.LogError("此处有逻辑错误，tcpPrime没有被测试");
                delay = UnmeasuredDelay;
            }
        }
        onFilted(address, delay, pings, false);
    }

    private static void OnFiltedExceptDefault(string address, int delay, Dictionary<string, int>? pings, object?[] otherParams)
    {
        if (!TryGetCallback(otherParams, out AddressFiltedCallback? onFilted)) return;
        if (pings is null) VT_Debug.LogError("OnFiltedExceptDefault 中没有收到 pings ");
        onFilted(address, delay, pings, false);
    }

    private static void Measure(Dictionary<string, string> addresses, PingFiltedCallback report, AddressFiltedCallback? onFilted)
    {
        NimboPing? ping = NimboPing.ins;
        if (EngineObject.IsNullOrDestroyed(ping))
        {
            // Nothing can be measured: the prime stands, as when no address is acceptable.
            VT_Debug.LogError("AddressFilter: there is no NimboPing in the scene, the prime address is taken unmeasured");
            onFilted?.Invoke(tcpPrime, UnmeasuredDelay, null, false);
            return;
        }
        ping!.FiltBestAddress(addresses, 0f, report, onFilted);
    }

    private static bool TryGetCallback(object?[] otherParams, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out AddressFiltedCallback? onFilted)
    {
        onFilted = otherParams is { Length: 1 } ? otherParams[0] as AddressFiltedCallback : null;
        if (onFilted is not null) return true;
        string items = otherParams is null ? "null" : "[" + string.Join(", ", otherParams.Select(p => p?.ToString() ?? "null")) + "]";
        VT_Debug.LogError("参数传递有误，来自lua的回调函数没了:" + items);
        return false;
    }

    /// <summary>The texts of the array <paramref name="key"/>; with <paramref name="accept"/>, a text it refuses is skipped and logged by its position.</summary>
    private static List<string> TextArray(JsonElement root, string key, Func<string, bool>? accept)
    {
        var list = new List<string>();
        if (!root.TryGetProperty(key, out JsonElement array) || array.ValueKind != JsonValueKind.Array) return list;
        int position = 0;
        foreach (JsonElement item in array.EnumerateArray())
        {
            position++;
            if (item.ValueKind != JsonValueKind.String) continue;
            string text = item.GetString()!;
            if (accept is null || accept(text)) list.Add(text);
            else VT_Debug.LogWarning("fastAddress.txt: \"" + key + "\" entry " + position.ToString(System.Globalization.CultureInfo.InvariantCulture) + " is not host:port and is skipped");
        }
        return list;
    }
}
