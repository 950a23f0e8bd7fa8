namespace Nimbo.Engine;

/// <summary>
/// A video as an image sequence: a data asset (".asset", type "VideoClip") with its frame rate and either
/// its frame textures (<c>"frames": [{"asset": "intro/f00.png"}, ...]</c>) or a folder of the built-in
/// resources whose images are the frames in name order (<c>"frameFolder": "video"</c>, read on first use).
/// </summary>
public sealed class VideoClip : ScriptableData
{
    public const float DefaultFrameRate = 24f;

    /// <summary>Frames per second; values of 0 or less count as <see cref="DefaultFrameRate"/>.</summary>
    public float frameRate = DefaultFrameRate;

    public List<Texture2D?> frames = new();

    /// <summary>A built-in resource folder whose textures, by name, are the frames when <see cref="frames"/> is empty.</summary>
    public string frameFolder = "";

    private bool _folderRead;

    public VideoClip() { }

    public VideoClip(IEnumerable<Texture2D?> frames, float frameRate)
    {
        ArgumentNullException.ThrowIfNull(frames);
        this.frames = frames.ToList();
        this.frameRate = frameRate;
    }

    public float FrameRate => frameRate > 0f && float.IsFinite(frameRate) ? frameRate : DefaultFrameRate;

    public int FrameCount => Frames.Count;

    /// <summary>The frames: the listed ones, else those of <see cref="frameFolder"/>.</summary>
    public List<Texture2D?> Frames
    {
        get
        {
            frames ??= new List<Texture2D?>();
            if (frames.Count == 0 && !_folderRead && !string.IsNullOrEmpty(frameFolder))
            {
                _folderRead = true;
                frames.AddRange(Resources.LoadAll<Texture2D>(frameFolder));
            }
            return frames;
        }
    }

    /// <summary>Play time in seconds: frame count / frame rate.</summary>
    public double Length => FrameCount / (double)FrameRate;

    /// <summary>The frame shown at <paramref name="time"/> seconds: clamped to the first and last frame; null for an empty clip.</summary>
    public Texture2D? FrameAt(double time, out int index)
    {
        int count = FrameCount;
        if (count == 0)
        {
            index = -1;
            return null;
        }
        double position = Math.Floor(Math.Max(0d, time) * FrameRate);
        index = position >= count ? count - 1 : (int)position;
        return Frames[index];
    }
}
