/*
 * Steps the intro scenes on a headless world and checks when the main scene loads and which SDK
 * calls go over the phone bridge. The constructor installs a recording bridge, a simulated input
 * device and a scene source that only notes names; Dispose puts the scene source and the track
 * configuration loader back. Tests build the scene objects, advance time with Run or World.Step,
 * then read the loaded scenes and the recorded calls. Two intros are covered: OpenShow, which is
 * timed or skipped by a click, and KestruShow, which follows a video player.
 */
using Nimbo.Client.Sdk;
using Nimbo.Engine;
using Nimbo.Toolkit;
using Tessarin;

namespace Nimbo.Client.Tests.Boot;

[Collection("World")]
public sealed class IntroSceneTests : IDisposable
{
    /// <summary>
    /// Offers "main" alone and puts nothing into it; a second entry in Loaded would reveal a double
    /// load.
    /// </summary>
    private sealed class Scenes : ISceneSource
    {
        public readonly List<string> Loaded = new();
        public bool HasScene(string name) => name == "main";
        public void Populate(string name, Scene scene) => Loaded.Add(name);
    }

    private readonly ClientTestEnvironment _env;
    private readonly RecordingPhoneBridge _bridge = new();
    private readonly SimulatedInputDevice _input = new();
    private readonly Scenes _scenes = new();
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the source that was set
    /// before the test replaces it.
    /// </summary>
    private readonly ISceneSource? _previousSource = SceneManager.Source;
    private readonly World _world;

    public IntroSceneTests()
    {
        _env = new ClientTestEnvironment(withWorld: false, language: SystemLanguage.ChineseSimplified);
        PhoneBridge.Current = _bridge;
        _bridge.Answer(GameNativeApi.NativeClassName, "Nimbo_ConfingChannel", 900);
        _bridge.Answer(TalkingDataUtil.NativeClassName, "getDeviceId", "dev-42");
        // Comes after the bridge and its answers are in place, so that the reloaded constants can
        // take the channel from them.
        ClientTestEnvironment.ReloadAppConst();
        GameTrack.ConfigLoader = () => null;
        SceneManager.Source = _scenes;
        _world = new World(new WorldOptions { InputDevice = _input });
        // Drops the calls made during set-up, so that Assert.Single on "init" counts the intro's
        // own calls. The answers stay: getDeviceId still gives "dev-42" later.
        _bridge.ClearCalls();
    }

    public void Dispose()
    {
        _world.Dispose();
        SceneManager.Source = _previousSource;
        GameTrack.ConfigLoader = static () => Resources.Load<GameTrackConfig>(GameTrackConfig.ResourceName);
        _env.Dispose();
    }

    /// <summary>
    /// The margin of 1e-4 absorbs rounding in the summed steps; a sum just below the target would
    /// otherwise cost one extra step. Run(0.5f) makes 10 steps of 0.05.
    /// </summary>
    private void Run(float seconds, float dt = 0.05f)
    {
        for (float t = 0; t < seconds - 1e-4f; t += dt) _world.Step(dt);
    }

    /// <summary>
    /// 2.7 s at 24 fps is 64.8, cut to 64; with 40 frames the result is held at the last index, 39.
    /// An empty list gives -1, which is no valid index.
    /// </summary>
    [Theory]
    [InlineData(2.7f, 24, 100, 64)]
    [InlineData(2.7f, 24, 40, 39)]
    [InlineData(1.0f, 24, 40, 24)]
    [InlineData(0f, 24, 40, 0)]
    [InlineData(5f, 24, 0, -1)]
    public void The_frame_is_the_whole_part_of_time_by_fps_up_to_the_last(float time, int fps, int count, int expected) =>
        Assert.Equal(expected, KestrunePlayer.FrameIndex(time, fps, count));

    /// <summary>
    /// With null the preference stays unset and the phone's Chinese, given in the constructor,
    /// decides. A stored language wins over the phone: 3 and 7 show the English list, 2 the Chinese
    /// one, each list with its own width.
    /// </summary>
    [Theory]
    [InlineData(null, 552, true)]   // Chinese phone, no chosen language
    [InlineData(3, 1080, false)]     // English chosen on a Chinese phone
    [InlineData(2, 552, true)]
    [InlineData(7, 1080, false)]
    public void The_frame_list_follows_the_game_language(int? gameLanguage, int width, bool chinese)
    {
        if (gameLanguage is int id) Preferences.SetInt(LanguageTool.GameLanguageKey, id);
        var o = new SceneObject("logo");
        UITexture texture = o.AddComponent<UITexture>();
        KestrunePlayer player = o.AddComponent<KestrunePlayer>();
        player.kestruneTexture = texture;
        player.textureList = new List<Texture2D?> { new(1, 1) { Name = "cn" } };
        player.englishTextureList = new List<Texture2D?> { new(1, 1) { Name = "en" } };
        _world.Step(0.05f);
        player.PlayKestrune();
        _world.Step(0.05f);
        Assert.Equal(width, texture.Width);
        Assert.Equal(chinese ? "cn" : "en", texture.mainTexture!.Name);
    }

    /// <summary>
    /// The player sits on an object of its own because the sequence switches that object off after
    /// playing, while the OpenShow has to run on to load the main scene.
    /// </summary>
    private OpenShow BuildIntro(bool canSkip)
    {
        var o = new SceneObject("intro");
        KestrunePlayer player = new SceneObject("player").AddComponent<KestrunePlayer>();
        player.textureList = Enumerable.Range(0, 40).Select(i => (Texture2D?)new Texture2D(1, 1)).ToList();
        OpenShow show = o.AddComponent<OpenShow>();
        show.kestrunePlayer = player;
        show.canSkipOp = canSkip;
        return show;
    }

    [Fact]
    public void The_timed_sequence_loads_main_after_its_waits_and_starts_the_sdks_with_the_intro_step()
    {
        OpenShow show = BuildIntro(canSkip: false);
        // The checks bracket each moment: the player stops between 2.6 s and 2.8 s, and "main"
        // loads between 6.7 s and 6.9 s.
        Run(2.6f);
        Assert.True(show.kestrunePlayer!.isPlaying);
        Run(0.2f);
        Assert.False(show.kestrunePlayer.isPlaying);
        Assert.False(show.kestrunePlayer.SceneObject.ActiveSelf);
        Run(3.9f);   // 6.7 s
        Assert.Empty(_scenes.Loaded);
        Run(0.2f);
        Assert.Equal(new[] { "main" }, _scenes.Loaded);
        Assert.Single(_bridge.CallsTo("init"));
        PhoneCall step = Assert.Single(_bridge.CallsTo("onEvent"));
        Assert.Equal("before_guide_1", step.Arguments[0]);
        Assert.Contains("\"step_1\":\"dev-42\"", (string)step.Arguments[1]!, StringComparison.Ordinal);
        Assert.Equal("dev-42", _bridge.CallsTo("setAccount").Single().Arguments[0]);
    }

    [Fact]
    public void Clicks_skip_to_main_and_start_the_sdks_once_however_many_come()
    {
        BuildIntro(canSkip: true);
        Run(0.5f);
        // Press and release each get a frame, so three separate clicks arrive; the last two must
        // neither load the scene again nor repeat the SDK start.
        for (int i = 0; i < 3; i++)
        {
            _input.PressButton(0);
            _world.Step(0.05f);
            _input.ReleaseButton(0);
            _world.Step(0.05f);
        }
        Assert.Single(_scenes.Loaded);
        Assert.Single(_bridge.CallsTo("init"));
        Assert.Single(_bridge.CallsTo("doLumhallCustomEvent"));
    }

    [Fact]
    public void The_video_intro_waits_for_the_video_to_play_and_then_end()
    {
        var camera = new SceneObject(KestruShow.CameraObjectName);
        VideoPlayer video = camera.AddComponent<VideoPlayer>();
        video.playOnAwake = false;
        video.clip = new VideoClip(new[] { new Texture2D(1, 1), new Texture2D(1, 1) }, 10f);
        new SceneObject("show").AddComponent<KestruShow>();
        // Three seconds without Play show that a video that has not begun is not taken for one
        // that has ended. After Play the clip is still running at 0.1 s and over by 0.4 s.
        Run(3f);
        Assert.Empty(_scenes.Loaded);
        video.Play();
        Run(0.1f);
        Assert.Empty(_scenes.Loaded);
        Run(0.3f);
        Assert.Equal(new[] { "main" }, _scenes.Loaded);
    }
}
