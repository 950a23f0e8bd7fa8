using Nimbo.Engine;
using Nimbo.Toolkit;

namespace Tessarin;

/// <summary>
/// The publisher's logo as a frame sequence on a texture widget, with its sound. The frame list is chosen on
/// the first frame: Chinese frames (552 x 740) for the game languages CH and CH_TW, or, without a chosen
/// language, for a Chinese phone; English frames (1080 x 600) otherwise. The last frame stays once the
/// time runs past the list; an empty list shows nothing.
/// </summary>
public sealed class KestrunePlayer : Behaviour
{
    public const int DefaultFps = 24;

    public UITexture? kestruneTexture;
    public AudioSource? audioSource;
    public List<Texture2D?> textureList = new();
    public List<Texture2D?> englishTextureList = new();
    public bool isPlaying;
    public float totalTime;
    public int fps = DefaultFps;

    [NotTemplateField]
    public List<Texture2D?>? currentList;

    /// <summary>Index of the frame shown last, -1 before the first.</summary>
    public int CurrentIndex { get; private set; } = -1;

    protected override void Start()
    {
        bool chinese = Preferences.HasKey(LanguageTool.GameLanguageKey)
            ? Preferences.GetInt(LanguageTool.GameLanguageKey, 0) is 1 or 2
            : Application.SystemLanguage is SystemLanguage.Chinese or SystemLanguage.ChineseSimplified or SystemLanguage.ChineseTraditional;
        currentList = chinese ? textureList : englishTextureList;
        if (kestruneTexture is not null)
        {
            if (chinese) kestruneTexture.SetDimensions(552, 740);
            else kestruneTexture.SetDimensions(1080, 600);
        }
    }

    protected override void Update()
    {
        if (!isPlaying) return;
        totalTime += Time.DeltaTime;
        ShowFrame();
    }

    public void PlayKestrune()
    {
        if (isPlaying) return;
        audioSource?.Play();
        isPlaying = true;
    }

    public void StopKestrune()
    {
        audioSource?.Stop();
        isPlaying = false;
    }

    /// <summary>The frame index for a play time: the whole part of time × fps, at most the last index; -1 for an empty list.</summary>
    public static int FrameIndex(float time, int framesPerSecond, int count)
    {
        if (count <= 0) return -1;
        double index = Math.Floor((double)time * framesPerSecond);
        return index >= count - 1 ? count - 1 : Math.Max(0, (int)index);
    }

    private void ShowFrame()
    {
        List<Texture2D?>? list = currentList;
        int index = FrameIndex(totalTime, fps, list?.Count ?? 0);
        CurrentIndex = index;
        if (kestruneTexture is null) return;
        kestruneTexture.mainTexture = index < 0 ? null : list![index];
    }
}
