/*
 * Checks how GameTrack sends a guide step to its tracking sinks: which ones a channel allows, what
 * parameters they get and under which names. The constructor installs a recording bridge and a
 * loader that finds no configuration, so names fall back to the key's member name unless a test
 * supplies a configuration. Delivery tests set the channel, call OnEvent and read the calls
 * through SinkCalls; naming tests ask NamesFor directly. Loader, package identifier and cache are
 * static, so Dispose puts them back.
 */
using Nimbo.Client.Sdk;
using Nimbo.Engine;
using Tessarin;

namespace Nimbo.Client.Tests.Sdk;

[Collection("World")]
public sealed class GameTrackTests : IDisposable
{
    private readonly ClientTestEnvironment _env = new(withWorld: false);
    private readonly RecordingPhoneBridge _bridge = new();

    public GameTrackTests()
    {
        PhoneBridge.Current = _bridge;
        ClientTestEnvironment.ReloadAppConst();
        GameTrack.ResetCache();
        GameTrack.ConfigLoader = () => null;
        // Comes last so that calls recorded while the constants were reloaded do not count as
        // calls of a sink.
        _bridge.ClearCalls();
    }

    public void Dispose()
    {
        GameTrack.ConfigLoader = static () => Resources.Load<GameTrackConfig>(GameTrackConfig.ResourceName);
        GameTrack.ApplicationIdentifier = GameTrack.DefaultApplicationIdentifier;
        // Runs after the loader and identifier are restored, so no names resolved from a test's
        // configuration outlive the test.
        GameTrack.ResetCache();
        _env.Dispose();
    }

    private static GameTrackConfig Config(params GameTrackConfig.PkgInfo[] packages) => new() { list = packages.ToList() };

    private static GameTrackConfig.PkgInfo Package(string pkg, params GameTrackConfig.TrackInfo[] tracks) => new() { pkg = pkg, tracks = tracks.ToList() };

    /// <summary>
    /// Turns each static or instance call into text such as "onEvent(before_guide_1_1)" and leaves
    /// out object creation. Phone objects print as "obj" because their identity does not matter,
    /// and null prints as "null". Calls that fill a Java map are instance calls, so they appear
    /// here too.
    /// </summary>
    private string[] SinkCalls() => _bridge.Calls
        .Where(c => c.Kind is PhoneCallKind.Static or PhoneCallKind.Instance)
        .Select(c => c.MethodName + "(" + string.Join(",", c.Arguments.Select(a => a is PhoneObject ? "obj" : a?.ToString() ?? "null")) + ")")
        .ToArray();

    [Fact]
    public void On_channel_900_a_step_reaches_the_four_live_sinks_in_order_with_its_member_name()
    {
        AppConst.ChannelPlatformId = 900;
        // Without parameters the sinks differ in form: the social one gets null, the user centre
        // an empty string, and the other two just the name.
        GameTrack.OnEvent(GameTrackKey.before_guide_1_1);
        Assert.Equal(new[]
        {
            "onEvent(before_guide_1_1)",
            "adjustTrackEvent(before_guide_1_1)",
            "addAppEvents(before_guide_1_1,null)",
            "doLumhallCustomEvent(before_guide_1_1,)",
        }, SinkCalls());
    }

    [Theory]
    [InlineData(200, 0)]   // development login mode: nothing leaves the device
    [InlineData(901, 3)]   // no social-network sink outside channel 900
    [InlineData(1100, 3)]
    [InlineData(900, 4)]
    public void Channels_decide_which_sinks_call_the_phone(int channel, int calls)
    {
        AppConst.ChannelPlatformId = channel;
        GameTrack.OnEvent(GameTrackKey.before_guide_2);
        GameTrack.OnEvent(GameTrackKey.before_guide_3, new Dictionary<string, object> { ["step_3"] = "id" });
        // Two events are sent, so channel 901 with 3 sinks expects 6 calls. The "put(" calls only
        // fill the parameter map of the second event and are not deliveries. Channel 200 must not
        // touch the bridge at all, not even to create an object.
        Assert.Equal(calls * 2, SinkCalls().Count(c => !c.StartsWith("put(", StringComparison.Ordinal)));
        if (channel == 200) Assert.Empty(_bridge.Calls);
    }

    [Fact]
    public void Parameters_go_as_a_map_to_analytics_and_social_and_as_json_to_the_user_centre()
    {
        AppConst.ChannelPlatformId = 900;
        GameTrack.OnEvent(GameTrackKey.before_guide_2, new Dictionary<string, object> { ["step_2"] = "dev", ["n"] = 3 });
        string[] calls = SinkCalls();
        // Filling the map adds "put(" calls to the list, so the fixed positions are used only at
        // its two ends and the social call is searched for. Analytics and user centre both record
        // the parameters as JSON text.
        Assert.Equal("onEvent(before_guide_2,{\"step_2\":\"dev\",\"n\":3})", calls[0]);
        Assert.Equal("adjustTrackEvent(before_guide_2)", calls[1]);
        Assert.Contains("addAppEvents(before_guide_2,obj)", calls);
        Assert.Equal("doLumhallCustomEvent(before_guide_2,{\"step_2\":\"dev\",\"n\":3})", calls[^1]);
        // The int 3 is boxed as a java.lang.Double, and the HashMap is created with 2, matching
        // the two parameters.
        Assert.Contains(_bridge.Calls, c => c.Kind == PhoneCallKind.NewObject && c.ClassName == "java.lang.Double" && Equals(c.Arguments[0], 3d));
        Assert.Contains(_bridge.Calls, c => c.Kind == PhoneCallKind.NewObject && c.ClassName == "java.util.HashMap" && Equals(c.Arguments[0], 2));
    }

    [Fact]
    public void An_empty_parameter_map_is_the_plain_form()
    {
        AppConst.ChannelPlatformId = 900;
        // An empty map behaves like none: the user centre gets an empty string and not "{}", and
        // analytics gets no second argument.
        GameTrack.OnEvent(GameTrackKey.before_guide_2, new Dictionary<string, object>());
        Assert.Equal("doLumhallCustomEvent(before_guide_2,)", SinkCalls()[^1]);
        Assert.Equal("onEvent(before_guide_2)", SinkCalls()[0]);
    }

    [Theory]
    [InlineData("X", "", "X", "X")]      // user-centre name also names the second tracking sink
    [InlineData("", "Y", "before_guide_1_5", "Y")]
    [InlineData("X", "Y", "X", "Y")]
    public void User_centre_and_second_tracking_names(string kestruneRef, string reyunRef, string userCentre, string second)
    {
        // The user centre uses kestruneRef, or the key when that is empty. The second tracking
        // sink prefers reyunRef and falls back to kestruneRef: "X" with "Y" gives "Y", "X" alone
        // gives "X". The other three names have no reference set here, so they stay at the key.
        GameTrack.ConfigLoader = () => Config(Package("default", new GameTrackConfig.TrackInfo { key = "before_guide_1_5", kestruneRef = kestruneRef, reyunRef = reyunRef }));
        GameTrack.EventNames names = GameTrack.NamesFor(GameTrackKey.before_guide_1_5);
        Assert.Equal(("before_guide_1_5", "before_guide_1_5", "before_guide_1_5"), (names.Analytics, names.Attribution, names.Social));
        Assert.Equal(userCentre, names.UserCentre);
        Assert.Equal(second, names.SecondTracking);
    }

    [Theory]
    [InlineData("com.kestrune.nimbo", "own")]
    [InlineData("com.other.game", "fallback")]
    public void The_package_entry_wins_and_default_serves_other_packages(string package, string expected)
    {
        GameTrack.ApplicationIdentifier = package;
        // The package is listed twice on purpose: the later entry, "own", has to win over "stale".
        // Another package gets the "default" entry, and before_guide_2, which is listed nowhere,
        // keeps its member name.
        GameTrack.ConfigLoader = () => Config(
            Package("default", new GameTrackConfig.TrackInfo { key = "before_guide_1", talkdataRef = "fallback" }),
            Package("com.kestrune.nimbo", new GameTrackConfig.TrackInfo { key = "before_guide_1", talkdataRef = "stale" }),
            Package("com.kestrune.nimbo", new GameTrackConfig.TrackInfo { key = "before_guide_1", talkdataRef = "own" }));
        Assert.Equal(expected, GameTrack.NamesFor(GameTrackKey.before_guide_1).Analytics);
        Assert.Equal("before_guide_2", GameTrack.NamesFor(GameTrackKey.before_guide_2).Analytics);
    }

    [Fact]
    public void The_configuration_reads_from_a_data_asset()
    {
        // Goes through the real asset format, so the field names of the configuration classes have
        // to match the JSON names; adjustRef then supplies the attribution name.
        var config = (GameTrackConfig)ScriptableData.Parse("""
            {"type": "GameTrackConfig", "fields": {"list": [
              {"pkg": "default", "tracks": [{"key": "before_guide_1_2", "desc": "extracted", "adjustRef": "abc123"}]}]}}
            """, "GameTrackConfig.asset");
        GameTrack.ConfigLoader = () => config;
        Assert.Equal("abc123", GameTrack.NamesFor(GameTrackKey.before_guide_1_2).Attribution);
    }
}
