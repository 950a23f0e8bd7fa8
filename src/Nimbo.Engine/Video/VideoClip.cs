namespace Nimbo.Engine;

/// <summary>
/// A video as an image sequence: a data asset (".asset", type "VideoClip") listing its frame textures and
/// its frame rate, e.g. <c>{"type": "VideoClip", "fields": {"frameRate": 12, "frames": [{"asset": "intro/f00.png"}]}}</c>.
/// </summary>
public sealed class VideoClip : ScriptableData
{
    public const float DefaultFrameRate = 24f;

    /// <summary>Frames per second; values of 0 or less count as <see cref="DefaultFrameRate"/>.</summary>
    public float frameRate = DefaultFrameRate;

    public List<Texture2D?> frames = new();

    public VideoClip() { }

    public VideoClip(IEnumerable<Texture2D?> frames, float frameRate)
    {
        ArgumentNullException.ThrowIfNull(frames);
        this.frames = frames.ToList();
        this.frameRate = frameRate;
    }

    public float FrameRate => frameRate > 0f && float.IsFinite(frameRate) ? frameRate : DefaultFrameRate;

    public int FrameCount => frames?.Count ?? 0;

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
        return frames[index];
    }
}
