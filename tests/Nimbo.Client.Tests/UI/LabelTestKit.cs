/*
 * Sets up what the label tests share: a world, a UI root with a panel, injected touches, captured
 * log lines and a record of started sounds. A test creates the kit, adds labels to the panel,
 * advances frames with Step or Tap, then reads Errors or Audio.Started. The kit owns the world and
 * the environment, so the test must dispose it. Only the font outlives a kit, because it is cached
 * in a static field.
 */
using Nimbo.Client.Tests.Net;
using Nimbo.Engine;
using Nimbo.Toolkit;
using Tessarin;

namespace Nimbo.Client.Tests.UI;

/// <summary>
/// A headless world with a UI root (1 unit = 1 screen pixel, (0, 0) at the screen centre), a panel,
/// injected touches, a recording audio device and the engine log captured. Script callbacks are unset
/// before and after.
/// </summary>
internal sealed class LabelTestKit : IDisposable
{
    public const int UILayer = 5;
    public const string NotoPath = "/usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc";
    /// <summary>
    /// Half of a 1280 by 720 screen; it is the offset between the panel's space and touch
    /// coordinates.
    /// </summary>
    public static readonly Vector2 ScreenCentre = new(640f, 360f);

    /// <summary>
    /// Loaded on first use and then shared by later kits, which spares reading the large font file
    /// for each test.
    /// </summary>
    private static Font? s_font;
    /// <summary>
    /// Created without a world, because the constructor builds one that plays through the recording
    /// device.
    /// </summary>
    private readonly ClientTestEnvironment _env = new(withWorld: false);
    private readonly LogCapture _log = new();

    public LabelTestKit()
    {
        GlobalCallbackForLua.Reset();
        // Property initialisers run before the constructor body, so Audio already exists here.
        World = new World(new WorldOptions { AudioDevice = Audio });
        Root = UIRoot.Create(UILayer);
        Panel = UITools.AddChild(Root.SceneObject, "Panel").AddComponent<UIPanel>();
        Touches = UITouchInjector.Install();
    }

    public static Font Font
    {
        get
        {
            if (s_font is null)
            {
                byte[] data = File.ReadAllBytes(NotoPath);
                s_font = Font.FromBytes(data, Font.FindFace(data, "Noto Sans CJK TC"));
            }
            return s_font;
        }
    }

    public World World { get; }
    public UIRoot Root { get; }
    public UIPanel Panel { get; }
    public UITouchInjector Touches { get; }
    public RecordingAudioDevice Audio { get; } = new();

    /// <summary>
    /// Filters the captured lines anew on each read and cuts the prefix off, so tests compare
    /// against the bare message.
    /// </summary>
    public List<string> Errors => _log.Lines.Where(l => l.StartsWith("Error: ", StringComparison.Ordinal)).Select(l => l["Error: ".Length..]).ToList();

    /// <summary>A left-aligned label in the panel at local zero.</summary>
    public UILabel AddLabel(string text, int width = 200, int height = 40, UIWidget.Pivot pivot = UIWidget.Pivot.Center, int fontSize = 20)
    {
        UILabel label = UITools.AddWidget<UILabel>(Panel.SceneObject, "Label");
        label.RawPivot = pivot;
        label.Alignment = UITextAlignment.Left;
        label.OverflowMethod = UILabel.Overflow.ClampContent;
        label.SetDimensions(width, height);
        label.FontSize = fontSize;
        label.TrueTypeFont = Font;
        label.Text = text;
        return label;
    }

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) World.Step(1f / 60f);
    }

    /// <summary>Press and release at a point of the panel's space.</summary>
    public void Tap(Vector2 panelPoint)
    {
        // One unit is one pixel, so adding the centre is the whole conversion: (30, -10) is
        // touched at (670, 350). A frame runs after the press and another after the release, so
        // that the UI sees the two as separate states.
        Touches.Press(ScreenCentre + panelPoint);
        Step();
        Touches.Release();
        Step();
    }

    public void Dispose()
    {
        // Callbacks are cleared while the world still exists, and the world goes before the
        // environment it was built in.
        GlobalCallbackForLua.Reset();
        World.Dispose();
        _log.Dispose();
        _env.Dispose();
    }
}

/// <summary>A silent device that remembers every voice started: its clip, volume and pitch.</summary>
internal sealed class RecordingAudioDevice : IAudioDevice
{
    private readonly SilentAudioDevice _inner = new();
    /// <summary>
    /// Remembers the clip by voice id, since Play receives only the id. Creating a voice with an id
    /// seen before overwrites its entry.
    /// </summary>
    private readonly Dictionary<int, AudioClip> _clips = new();

    public List<(AudioClip Clip, float Volume, float Pitch)> Started { get; } = new();

    public int CreateVoice(AudioClip clip)
    {
        int voice = _inner.CreateVoice(clip);
        _clips[voice] = clip;
        return voice;
    }

    public void DestroyVoice(int voice) => _inner.DestroyVoice(voice);

    public void Play(int voice, float fromSeconds = 0f)
    {
        _inner.Play(voice, fromSeconds);
        // Volume and pitch are read at the moment of playing, so they must be set before Play to
        // show up here; later changes do not alter the entry. Resume adds no entry.
        Started.Add((_clips[voice], _inner.GetVolume(voice), _inner.GetPitch(voice)));
    }

    public void Stop(int voice) => _inner.Stop(voice);
    public void Pause(int voice) => _inner.Pause(voice);
    public void Resume(int voice) => _inner.Resume(voice);
    public void SetVolume(int voice, float volume) => _inner.SetVolume(voice, volume);
    public void SetPitch(int voice, float pitch) => _inner.SetPitch(voice, pitch);
    public void SetLoop(int voice, bool loop) => _inner.SetLoop(voice, loop);
    public bool IsPlaying(int voice) => _inner.IsPlaying(voice);
    public bool IsPaused(int voice) => _inner.IsPaused(voice);
    public float GetTime(int voice) => _inner.GetTime(voice);
    public void Update(float unscaledDeltaTime) => _inner.Update(unscaledDeltaTime);
    public void Dispose() => _inner.Dispose();
}
