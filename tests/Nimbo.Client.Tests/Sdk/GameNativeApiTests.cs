/*
 * Checks how GameNativeApi reads settings from a static phone class through PhoneBridge.Current,
 * and how its scene component keeps a single instance. The first tests cover the answers given
 * without a phone runtime, then typed answers from a recording bridge, then the default returned
 * when a call fails. The last two need a world, because they create the component and watch which
 * instance stays; the others switch the world off. Each test makes its own environment and
 * disposes it at the end.
 */
using Nimbo.Client.Sdk;
using Nimbo.Engine;
using Tessarin;

namespace Nimbo.Client.Tests.Sdk;

[Collection("World")]
public sealed class GameNativeApiTests
{
    private const string NativeClass = GameNativeApi.NativeClassName;

    [Fact]
    public void Without_a_phone_runtime_each_read_gives_its_fallback()
    {
        using var env = new ClientTestEnvironment(withWorld: false);

        // The arguments are chosen to differ from the expected results where the read ignores
        // them: ConfigHotUpdate(false) gives true and ConfigEnableLog(true) gives false. Channel,
        // GM tool, login and CDN come from AutoAppConst, while version, pay address and folders
        // return what the caller passed.
        Assert.True(GameNativeApi.ConfigHotUpdate(false));
        Assert.False(GameNativeApi.ConfigEnableLog(true));
        Assert.Equal(AutoAppConst.ChannelPlatformId, GameNativeApi.ConfingChannel(901));
        Assert.Equal(AutoAppConst.EnableGmTool, GameNativeApi.ConfigEnableGmTool(true));
        Assert.Equal(AutoAppConst.RELEASE_SERVER_NAME, GameNativeApi.ConfigServerLogin("https://elsewhere/"));
        Assert.Equal(AutoAppConst.OSS_CDN_URL, GameNativeApi.ConfigServerCdn("https://elsewhere/"));
        Assert.Equal("caller's version", GameNativeApi.ConfigGameVersion("caller's version"));
        Assert.Equal("https://caller.pay/", GameNativeApi.ConfigServerPay("https://caller.pay/"));
        string[] folders = ["P/", "Q/"];
        // Same, not Equal: the caller gets its own array instance back.
        Assert.Same(folders, GameNativeApi.ConfigWebUrlFolders(folders));
    }

    [Fact]
    public void AndroidNativeCall_returns_the_typed_answer_of_the_static_method()
    {
        using var env = new ClientTestEnvironment(withWorld: false);
        var bridge = new RecordingPhoneBridge();
        bridge.Answer(NativeClass, "flag", true);
        // The answers deliberately differ in type from what is asked for. The type comes from the
        // default argument, so the long 42 has to arrive as an int and the list of strings as an
        // array.
        bridge.Answer(NativeClass, "number", 42L);
        bridge.Answer(NativeClass, "text", "hello");
        bridge.Answer(NativeClass, "texts", new List<string> { "a", "b" });
        PhoneBridge.Current = bridge;

        Assert.True(GameNativeApi.AndroidNativeCall("flag", false));
        Assert.Equal(42, GameNativeApi.AndroidNativeCall("number", 0));
        Assert.Equal("hello", GameNativeApi.AndroidNativeCall("text", ""));
        Assert.Equal(["a", "b"], GameNativeApi.AndroidNativeCall("texts", Array.Empty<string>()));
        // Every read has to be a static call on the native class without arguments; the default
        // value is not sent to the phone.
        Assert.All(bridge.Calls, c => Assert.Equal((PhoneCallKind.Static, NativeClass, 0), (c.Kind, c.ClassName, c.Arguments.Count)));
    }

    [Fact]
    public void AndroidNativeCall_gives_the_default_for_any_failure()
    {
        using var env = new ClientTestEnvironment(withWorld: false);
        var bridge = new RecordingPhoneBridge();
        // Neither number fits an int exactly, so both reads give the default 7. In particular 2.5
        // is not cut to 2, and long.MaxValue does not wrap around.
        bridge.Answer(NativeClass, "too big", long.MaxValue);
        bridge.Answer(NativeClass, "fraction", 2.5);
        bridge.Fail(NativeClass, "broken");
        PhoneBridge.Current = bridge;

        Assert.Equal(7, GameNativeApi.AndroidNativeCall("unanswered", 7));
        Assert.Equal(7, GameNativeApi.AndroidNativeCall("too big", 7));
        Assert.Equal(7, GameNativeApi.AndroidNativeCall("fraction", 7));
        Assert.Equal("x", GameNativeApi.AndroidNativeCall("broken", "x"));
        // This bridge throws InvalidOperationException, which shows that the default also covers
        // exceptions that are not the bridge's own failure.
        PhoneBridge.Current = new ThrowingBridge();
        Assert.True(GameNativeApi.AndroidNativeCall("anything", true));
    }

    [Fact]
    public void Instance_creates_a_persistent_component_named_GameNativeApi()
    {
        using var env = new ClientTestEnvironment();
        // An unrelated object already in the scene shows that the accessor makes its own object
        // and does not attach itself to one it finds.
        var first = new SceneObject("holder");

        GameNativeApi api = GameNativeApi.Instance;

        Assert.Same(api, GameNativeApi.Instance);
        Assert.Equal("GameNativeApi", api.SceneObject.Name);
        Assert.Same(env.World!.PersistentScene, api.SceneObject.Scene);
        Assert.Null(first.GetComponent<GameNativeApi>());
    }

    [Fact]
    public void A_second_component_replaces_the_first()
    {
        using var env = new ClientTestEnvironment();
        GameNativeApi first = new SceneObject("one").AddComponent<GameNativeApi>();

        GameNativeApi second = new SceneObject("two").AddComponent<GameNativeApi>();
        // One frame runs before the checks, which leaves room for a destruction that takes effect
        // only during the step.
        env.World!.Step(0.016f);

        Assert.Same(second, GameNativeApi.Instance);
        Assert.True(first.IsDestroyed);
        Assert.False(second.IsDestroyed);
    }

    /// <summary>A broken bridge that throws something other than the bridge's own failure.</summary>
    private sealed class ThrowingBridge : IPhoneBridge
    {
        public void CallStatic(string className, string methodName, params object?[] args) => throw new InvalidOperationException();
        public T CallStatic<T>(string className, string methodName, params object?[] args) => throw new InvalidOperationException();
        public void Call(PhoneObject target, string methodName, params object?[] args) => throw new InvalidOperationException();
        public T Call<T>(PhoneObject target, string methodName, params object?[] args) => throw new InvalidOperationException();
        public PhoneObject NewObject(string className, params object?[] args) => throw new InvalidOperationException();
        public PhoneObject GetCurrentActivity() => throw new InvalidOperationException();
    }
}
