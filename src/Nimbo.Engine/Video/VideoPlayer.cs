namespace Nimbo.Engine;

/// <summary>
/// Plays a <see cref="VideoClip"/> in scaled game time, one frame step in the per-frame step. At the end of
/// the clip <see cref="loopPointReached"/> fires; a looping player starts over, any other stops on its last
/// frame. A player without a clip, or with an empty one, does not start.
/// </summary>
public sealed class VideoPlayer : Behaviour, IImageEffect
{
    public VideoClip? clip;
    public bool playOnAwake = true;
    public bool isLooping;
    public VideoRenderMode renderMode = VideoRenderMode.CameraOverlay;
    public Renderer? targetMaterialRenderer;
    public string targetMaterialProperty = "_MainTex";
    public float playbackSpeed = 1f;

    private double _time;
    private bool _playing;
    private bool _paused;
    private int _frame = -1;
    private Texture2D? _texture;

    /// <summary>Raised once each time the clip's end is reached.</summary>
    public event Action<VideoPlayer>? loopPointReached;

    /// <summary>Raised when <see cref="Play"/> starts the clip from a stop.</summary>
    public event Action<VideoPlayer>? playbackStarted;

    public bool IsPlaying => _playing && !_paused;

    public bool IsPaused => _playing && _paused;

    /// <summary>Seconds into the clip.</summary>
    public double Time => _time;

    /// <summary>Index of the frame shown, -1 before the first.</summary>
    public int Frame => _frame;

    /// <summary>The frame shown, or null.</summary>
    public Texture2D? Texture => _texture;

    public double Length => clip?.Length ?? 0d;

    public void Play()
    {
        if (_playing)
        {
            _paused = false;
            return;
        }
        if (clip is null || clip.FrameCount == 0)
        {
            Log.Warning($"VideoPlayer on '{Name}': no frames to play.");
            return;
        }
        _playing = true;
        _paused = false;
        _time = 0d;
        ShowFrameAt(_time);
        playbackStarted?.Invoke(this);
    }

    public void Pause()
    {
        if (_playing) _paused = true;
    }

    /// <summary>Stops and rewinds; nothing is shown until the next <see cref="Play"/>.</summary>
    public void Stop()
    {
        _playing = false;
        _paused = false;
        _time = 0d;
        _frame = -1;
        _texture = null;
    }

    protected internal override void Start()
    {
        if (playOnAwake && !_playing) Play();
    }

    protected internal override void Update()
    {
        if (!IsPlaying || clip is null) return;
        double length = clip.Length;
        _time += Engine.Time.DeltaTime * Math.Max(0f, playbackSpeed);
        if (_time < length)
        {
            ShowFrameAt(_time);
            return;
        }
        if (isLooping && length > 0d)
        {
            _time %= length;
            ShowFrameAt(_time);
        }
        else
        {
            _time = length;
            ShowFrameAt(length);
            _playing = false;
        }
        loopPointReached?.Invoke(this);
    }

    protected internal override void OnDisable()
    {
        if (_playing) _paused = true;
    }

    protected internal override void OnEnable()
    {
        if (_playing) _paused = false;
    }

    void IImageEffect.OnRenderImage(RenderTexture source, RenderTexture? destination)
    {
        if (renderMode == VideoRenderMode.CameraOverlay && _playing && _texture is not null)
            Graphics.Blit(_texture, destination);
        else
            Graphics.Blit(source, destination);
    }

    private void ShowFrameAt(double time)
    {
        if (clip is null) return;
        Texture2D? texture = clip.FrameAt(time, out int index);
        if (index == _frame && ReferenceEquals(texture, _texture)) return;
        _frame = index;
        _texture = texture;
        if (renderMode == VideoRenderMode.MaterialOverride && targetMaterialRenderer?.Material is { } material && texture is not null)
            material.SetTexture(targetMaterialProperty, texture);
    }
}
