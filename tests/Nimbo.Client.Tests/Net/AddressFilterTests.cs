/*
 * Checks how a TCP address is chosen by ping time and how the address lists are read from
 * fastAddress.txt. Real pings are replaced by scripted probes whose delays come from a table, so
 * each test sets the lists and delays, starts a selection and steps the world until the callback
 * reports. The callback turns its arguments into one line of text, which lets a single comparison
 * cover address, delay, measured map and the given flag. AddressFilter and the ping factory hold
 * static state, so both are reset around each test.
 */
using Nimbo.Engine;
using Tessarin;

namespace Nimbo.Client.Tests.Net;

/// <summary>
/// Sharing the collection keeps other tests from changing the static address lists and ping factory
/// at the same time.
/// </summary>
[Collection("World")]
public sealed class AddressFilterTests : IDisposable
{
    /// <summary>
    /// The ports tell addresses and hosts apart: reports use host:port, while delays and pings are
    /// keyed by the host alone.
    /// </summary>
    private const string Prime = "prime.example:7001";
    private const string Default = "default.example:7002";
    private const string ListedA = "a.example:7003";
    private const string ListedB = "b.example:7004";

    private readonly ClientTestEnvironment _env = new();
    private readonly LogCapture _log;
    /// <summary>
    /// Delays in milliseconds by host; a host without an entry never answers.
    /// </summary>
    private readonly Dictionary<string, int> _delays = new();
    private readonly List<string> _pinged = new();
    private readonly List<string> _reports = new();
    /// <summary>
    /// Filled when a probe is disposed, to show that unanswered probes are released too.
    /// </summary>
    private readonly List<string> _released = new();
    private readonly SceneObject _pingObject;

    public AddressFilterTests()
    {
        _log = new LogCapture();
        AddressFilter.ResetState();
        // The factory looks the delay up when the ping begins, so tests can fill the table after
        // the constructor has run.
        NimboPing.PingFactory = host =>
        {
            _pinged.Add(host);
            return new ScriptedPing(_delays.TryGetValue(host, out int delay) ? delay : int.MaxValue, () => _released.Add(host));
        };
        // The selections run on this component, and the cut-off tests switch it off or destroy it
        // through this object.
        _pingObject = new SceneObject("Ping");
        _pingObject.AddComponent<NimboPing>();
    }

    public void Dispose()
    {
        // The real probe is put back because the factory is static and would otherwise keep this
        // test's lists in use.
        NimboPing.PingFactory = host => new IcmpPingProbe(host);
        AddressFilter.ResetState();
        _log.Dispose();
        _env.Dispose();
    }

    /// <summary>Answers after two frames with its delay; int.MaxValue never answers; -1 fails.</summary>
    private sealed class ScriptedPing(int delay, Action released) : IPingProbe
    {
        private readonly int _startFrame = Nimbo.Engine.Time.FrameCount;

        /// <summary>
        /// A failed probe also becomes done, with -1 as its time; just int.MaxValue keeps it
        /// waiting. Counting frames makes the answer independent of the step length.
        /// </summary>
        public bool IsDone => delay != int.MaxValue && Nimbo.Engine.Time.FrameCount - _startFrame >= 2;

        public int Time => delay;

        public void Dispose() => released();
    }

    private void OnFilted(string address, int delay, Dictionary<string, int>? pings, bool isGiven)
    {
        // A missing map prints as "none", distinct from an empty one, and sorting by address makes
        // the text independent of the order of measurement.
        string map = pings is null ? "none" : string.Join(" ", pings.OrderBy(p => p.Key, StringComparer.Ordinal).Select(p => p.Key + "=" + p.Value));
        _reports.Add(address + " " + delay + " {" + map + "} " + isGiven);
    }

    /// <summary>
    /// Waits at most 200 frames, 20 simulated seconds, for a report. The five extra frames would
    /// reveal a second one, since tests compare the full list.
    /// </summary>
    private void Run(Action start)
    {
        start();
        for (int i = 0; i < 200 && _reports.Count == 0; i++) _env.World!.Step(0.1f);
        for (int i = 0; i < 5; i++) _env.World!.Step(0.1f);
    }

    private void Listed(params string[] addresses) => AddressFilter.tcpSpeedupList = [.. addresses];

    /// <summary>
    /// 150 ms is good enough to stop at once: nothing else is pinged, and the report has no map
    /// because no comparison took place.
    /// </summary>
    [Fact]
    public void A_default_within_200_ms_is_kept_after_one_ping()
    {
        Listed(Default, ListedA);
        AddressFilter.SetTcpPrimeAndDefault(Prime, Default);
        _delays["default.example"] = 150;

        Run(() => AddressFilter.FiltBestTcp(OnFilted));

        Assert.Equal(["default.example:7002 150 {none} False"], _reports);
        Assert.Equal(["default.example"], _pinged);
    }

    [Theory]
    [InlineData(120, "a.example:7003 120")]      // the fastest listed address
    [InlineData(260, "default.example:7002 250")] // the default, strictly faster
    [InlineData(250, "a.example:7003 250")]      // a tie does not favour the default
    public void A_slow_default_is_compared_with_the_prime_and_the_listed_addresses(int listedDelay, string chosen)
    {
        Listed(Default, ListedA, ListedB);
        AddressFilter.SetTcpPrimeAndDefault(Prime, Default);
        _delays["default.example"] = 250;
        _delays["a.example"] = listedDelay;
        _delays["b.example"] = 280;
        _delays["prime.example"] = 290;

        Run(() => AddressFilter.FiltBestTcp(OnFilted));

        string map = $"a.example:7003={listedDelay} b.example:7004=280 default.example:7002=250 prime.example:7001=290";
        Assert.Equal([chosen + " {" + map + "} False"], _reports);
        // The default was measured in the first round and its 250 is reused in the map, so it is
        // pinged once although it is also listed.
        Assert.Equal(["default.example", "prime.example", "a.example", "b.example"], _pinged);
    }

    /// <summary>
    /// At 400 ms each the prime is taken, whereas two equal delays of 250 ms led to a listed
    /// address. Its ping must use the host without the port.
    /// </summary>
    [Fact]
    public void The_prime_is_pinged_by_its_host_and_taken_when_every_address_is_too_slow()
    {
        Listed(Default, ListedA);
        AddressFilter.SetTcpPrimeAndDefault(Prime, Default);
        _delays["default.example"] = 400;
        _delays["a.example"] = 400;
        _delays["prime.example"] = 400;

        Run(() => AddressFilter.FiltBestTcp(OnFilted));

        Assert.Equal(["prime.example:7001 400 {a.example:7003=400 default.example:7002=400 prime.example:7001=400} False"], _reports);
        Assert.DoesNotContain(Prime, _pinged);
    }

    [Fact]
    public void With_no_listed_address_a_slow_default_that_is_the_prime_is_reported_with_its_first_delay()
    {
        // Prime and default are the same address, so its first result of 250, though above 200,
        // serves as the whole comparison and no second ping is sent.
        AddressFilter.SetTcpPrimeAndDefault(Prime, Prime);
        _delays["prime.example"] = 250;

        Run(() => AddressFilter.FiltBestTcp(OnFilted));

        Assert.Equal(["prime.example:7001 250 {prime.example:7001=250} False"], _reports);
        Assert.Equal(["prime.example"], _pinged);
    }

    /// <summary>
    /// Both kinds of failure enter the map as 1000, so a -1 can never pass for the fastest time.
    /// </summary>
    [Theory]
    [InlineData(-1)]            // a failed ping
    [InlineData(int.MaxValue)]  // no answer within a second
    public void An_address_whose_ping_fails_or_times_out_counts_as_unanswered(int delay)
    {
        Listed(Default, ListedA);
        AddressFilter.SetTcpPrimeAndDefault(Prime, Default);
        _delays["default.example"] = delay;
        _delays["a.example"] = 100;
        _delays["prime.example"] = delay;

        Run(() => AddressFilter.FiltBestTcp(OnFilted));

        Assert.Equal(["a.example:7003 100 {a.example:7003=100 default.example:7002=1000 prime.example:7001=1000} False"], _reports);
        // One warning each for the default and the prime; the default is not tried again in the
        // second round.
        Assert.Equal(2, _log.Lines.Count(l => l.StartsWith("Warning:  失败的 ping ，", StringComparison.Ordinal)));
    }

    [Fact]
    public void The_measurement_without_the_default_covers_the_listed_addresses_and_the_prime()
    {
        // The default is listed but has no delay set. It must be missing from the pings and from
        // the map, not appear there with 1000.
        Listed(Default, ListedA);
        AddressFilter.SetTcpPrimeAndDefault(Prime, Default);
        _delays["a.example"] = 90;
        _delays["prime.example"] = 80;

        Run(() => AddressFilter.FiltBestExceptDefault(OnFilted));

        Assert.Equal(["prime.example:7001 80 {a.example:7003=90 prime.example:7001=80} False"], _reports);
        // Sorted before comparing, so the order of the pings is left open here.
        Assert.Equal(["a.example", "prime.example"], _pinged.Order(StringComparer.Ordinal));
    }

    /// <summary>
    /// No list, prime or default is set. The caller still gets its one report, with "failed" in
    /// place of an address and 1000 as the delay.
    /// </summary>
    [Fact]
    public void With_nothing_to_measure_the_failed_report_comes_without_pings()
    {
        Run(() => AddressFilter.FiltBestExceptDefault(OnFilted));

        Assert.Equal(["failed 1000 {none} False"], _reports);
        Assert.Contains("Error: OnFiltedExceptDefault 中没有收到 pings ", _log.Lines);
    }

    /// <summary>
    /// The null callback must not throw; with no report to wait for, the run steps through its full
    /// number of frames.
    /// </summary>
    [Fact]
    public void A_missing_script_callback_is_logged_and_nothing_is_called()
    {
        AddressFilter.SetTcpPrimeAndDefault(Prime, Prime);
        _delays["prime.example"] = 50;

        Run(() => AddressFilter.FiltBestTcp(null!));

        Assert.Empty(_reports);
        Assert.Contains("Error: 参数传递有误，来自lua的回调函数没了:[null]", _log.Lines);
    }

    /// <summary>
    /// Destroying the object and destroying just its component give the same word in the warning.
    /// The actions take the object as an argument because this data is static and holds no
    /// reference to a test's world.
    /// </summary>
    public static TheoryData<string, Action<SceneObject>> CutOffs => new()
    {
        { "deactivated", o => o.SetActive(false) },
        { "destroyed", o => EngineObject.Destroy(o) },
        { "destroyed", o => EngineObject.Destroy(o.GetComponent<NimboPing>()) },
    };

    [Theory]
    [MemberData(nameof(CutOffs))]
    public void A_measurement_cut_off_by_its_ping_object_still_answers_once_with_what_was_measured(string why, Action<SceneObject> cut)
    {
        Listed(Default, ListedA, ListedB);
        AddressFilter.SetTcpPrimeAndDefault(Prime, Default);
        _delays["default.example"] = 250;
        _delays["prime.example"] = 90;
        _delays["a.example"] = int.MaxValue;
        _delays["b.example"] = 80;
        // Started without Run, because the measurement must be stopped halfway.
        AddressFilter.FiltBestTcp(OnFilted);
        // Steps of 0.01 seconds reach the ping of a long before its one-second limit, so the cut
        // finds that ping still open.
        for (int i = 0; i < 100 && !_pinged.Contains("a.example"); i++) _env.World!.Step(0.01f);
        Assert.Equal(["default.example", "prime.example", "a.example"], _pinged);

        cut(_pingObject);
        // Twenty simulated seconds follow the cut, so a late second report would show up in the
        // list.
        for (int i = 0; i < 200; i++) _env.World!.Step(0.1f);

        // b was never pinged and a never answered: both count as unanswered.
        Assert.Equal(["prime.example:7001 90 {a.example:7003=1000 b.example:7004=1000 default.example:7002=250 prime.example:7001=90} False"], _reports);
        // The open probe of a is released by the cut as well, and b has none to release.
        Assert.Equal(["default.example", "prime.example", "a.example"], _released);
        Assert.Contains("Warning: NimboPing on 'Ping' was " + why + " while measuring: the addresses not yet measured count as unanswered", _log.Lines);
    }

    /// <summary>
    /// No frame is stepped, so the report must come inside the call itself. Both addresses count as
    /// 1000 and the prime is taken; the missing error shows that no routine was started on the
    /// inactive object.
    /// </summary>
    [Fact]
    public void A_selection_started_while_the_ping_object_is_inactive_answers_at_once()
    {
        Listed(Default);
        AddressFilter.SetTcpPrimeAndDefault(Prime, Default);
        _pingObject.SetActive(false);

        AddressFilter.FiltBestTcp(OnFilted);

        Assert.Equal(["prime.example:7001 1000 {default.example:7002=1000 prime.example:7001=1000} False"], _reports);
        Assert.Empty(_pinged);
        Assert.DoesNotContain(_log.Lines, l => l.StartsWith("Error: Routine could not be started", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_default_must_be_listed_or_it_becomes_the_prime(bool listed)
    {
        // The list has to be filled first, since the default is checked against it at the moment
        // it is set.
        if (listed) Listed(Default);

        AddressFilter.SetTcpPrimeAndDefault(Prime, Default);

        Assert.Equal(listed ? Default : Prime, AddressFilter.tcpDefault);
        Assert.Equal(!listed, AddressFilter.isTcpPrimeDefault);
    }

    /// <summary>
    /// A known key reports inside the call with delay 0 and the given flag set; an unknown key
    /// returns false and reports nothing.
    /// </summary>
    [Fact]
    public void A_given_address_answers_at_once_without_a_ping()
    {
        AddressFilter.givenTcp["jp"] = "tokyo.example:9000";

        Assert.True(AddressFilter.HasGivenTcp("jp", OnFilted));
        Assert.False(AddressFilter.HasGivenTcp("kr", OnFilted));

        Assert.Equal(["tokyo.example:9000 0 {none} True"], _reports);
        Assert.Empty(_pinged);
    }

    /// <summary>
    /// Null removes the file, which File.Delete allows even when it does not exist; the folder is
    /// created first because a missing folder would make it throw.
    /// </summary>
    private static void WriteAddressFile(string? text)
    {
        Directory.CreateDirectory(Util.DataPath);
        string path = Util.DataPath + "fastAddress.txt";
        if (text is null) File.Delete(path);
        else File.WriteAllText(path, text);
    }

    [Fact]
    public void The_address_file_fills_the_lists_and_skips_given_values_that_are_not_text()
    {
        WriteAddressFile("""{"http":["h1"],"tcp":["t1:1","t2:2"],"giventcp":{"cn":"c:3"}}""");
        AddressFilter.Init();
        // The second file tests replacing against merging: the http and tcp lists are replaced and
        // lose the number 7, while the given map keeps c:3 for the null "cn", adds "jp" and skips
        // the number under "us".
        WriteAddressFile("""{"http":["h2"],"tcp":["t3:3", 7],"giventcp":{"cn":null,"us":5,"jp":"j:4"}}""");

        AddressFilter.Init();

        Assert.Equal(["h2"], AddressFilter.httpSpeedupList);
        Assert.Equal(["t3:3"], AddressFilter.tcpSpeedupList);
        Assert.Equal("c:3", AddressFilter.givenTcp["cn"]);
        Assert.Equal("j:4", AddressFilter.givenTcp["jp"]);
        Assert.False(AddressFilter.givenTcp.ContainsKey("us"));
        Assert.False(AddressFilter.HasGivenTcp("us", OnFilted));
    }

    /// <summary>
    /// The rows are a missing file, a truncated object, plain text, and valid JSON whose root is an
    /// array. The last has its own message because parsing succeeds there.
    /// </summary>
    [Theory]
    [InlineData(null, "Warning: 没有fastAddress.txt 哦")]
    [InlineData("{\"tcp\": [\"t9:9\"", "Error: fastAddress.txt is not valid JSON, the address lists stay as they were: ")]
    [InlineData("not json at all", "Error: fastAddress.txt is not valid JSON, the address lists stay as they were: ")]
    [InlineData("[\"t9:9\"]", "Error: fastAddress.txt is not a JSON object, the address lists stay as they were")]
    public void A_missing_or_broken_address_file_is_logged_and_the_lists_stay(string? text, string logged)
    {
        // A good file is loaded first, so that unchanged lists can be told from lists that were
        // emptied.
        WriteAddressFile("""{"http":["h1"],"tcp":["t1:1"],"giventcp":{"cn":"c:3"}}""");
        AddressFilter.Init();
        WriteAddressFile(text);

        AddressFilter.Init();

        Assert.Equal(["h1"], AddressFilter.httpSpeedupList);
        Assert.Equal(["t1:1"], AddressFilter.tcpSpeedupList);
        Assert.Equal("c:3", AddressFilter.givenTcp["cn"]);
        Assert.Contains(_log.Lines, l => l.StartsWith(logged, StringComparison.Ordinal));
    }

    /// <summary>
    /// A kept address has one colon, a host of plain characters and a port of digits from 1 to
    /// 65535. Signs, spaces, hex and a sixth digit are refused, and so is a bracketed IPv6 host.
    /// </summary>
    [Theory]
    [InlineData("127.0.0.1:9000", true)]
    [InlineData("game-1.example_cn.com:65535", true)]
    [InlineData("h:1", true)]
    [InlineData("127.0.0.1", false)]          // no port: nothing to connect to
    [InlineData(":9000", false)]              // no host
    [InlineData("host:", false)]
    [InlineData("host:0", false)]
    [InlineData("host:65536", false)]
    [InlineData("host:+90", false)]
    [InlineData("host:9 0", false)]
    [InlineData("host:0x50", false)]
    [InlineData("host:123456", false)]
    [InlineData("host:1:2", false)]           // pinged as "host", connected to who knows what
    [InlineData("[::1]:9000", false)]         // its host part would be "["
    [InlineData(" host:1", false)]
    [InlineData("ho st:1", false)]
    [InlineData("host\n:1", false)]
    [InlineData("evil;rm -rf:1", false)]
    [InlineData("", false)]
    public void Listed_and_given_addresses_must_be_host_and_port(string address, bool kept)
    {
        // Serializing escapes characters such as the newline, so the file stays valid JSON and the
        // address check is what refuses the value.
        string json = System.Text.Json.JsonSerializer.Serialize(address);
        WriteAddressFile("{\"tcp\":[\"first.example:1\"," + json + "],\"giventcp\":{\"cn\":" + json + "}}");

        AddressFilter.Init();

        Assert.Equal(kept ? ["first.example:1", address] : ["first.example:1"], AddressFilter.tcpSpeedupList);
        Assert.Equal(kept, AddressFilter.HasGivenTcp("cn", OnFilted));
        int warnings = _log.Lines.Count(l => l.Contains("is not host:port and is skipped", StringComparison.Ordinal));
        // The address stands in the file twice, under "tcp" and "giventcp", so a refused one gives
        // two warnings. The tcp message counts entries from 1, which makes it entry 2 after
        // first.example.
        Assert.Equal(kept ? 0 : 2, warnings);
        if (!kept) Assert.Contains("Warning: fastAddress.txt: \"tcp\" entry 2 is not host:port and is skipped", _log.Lines);
    }

    /// <summary>
    /// In a readable file, an absent "http" and a "tcp" of the wrong type both empty their lists,
    /// unlike a broken file, which leaves them alone.
    /// </summary>
    [Fact]
    public void Missing_keys_empty_their_lists()
    {
        WriteAddressFile("""{"http":["h1"],"tcp":["t1:1"]}""");
        AddressFilter.Init();
        WriteAddressFile("""{"tcp":"not a list"}""");

        AddressFilter.Init();

        Assert.Empty(AddressFilter.httpSpeedupList);
        Assert.Empty(AddressFilter.tcpSpeedupList);
    }
}
