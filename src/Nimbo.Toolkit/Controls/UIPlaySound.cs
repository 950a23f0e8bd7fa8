using Nimbo.Engine;

namespace Nimbo.Toolkit;

/// <summary>
/// Plays a clip once when its object is clicked, hovered, pressed, released, enabled or disabled. Sounds
/// are muted while the component is disabled or the object's button is disabled.
/// </summary>
public class UIPlaySound : Behaviour
{
    public enum Trigger
    {
        OnClick,
        OnMouseOver,
        OnMouseOut,
        OnPress,
        OnRelease,
        Custom,
        OnEnable,
        OnDisable,
    }

    /// <summary>Name of the persistent object that carries the shared UI audio source.</summary>
    public const string SoundObjectName = "UI Sound";

    private static AudioSource? s_source;

    public AudioClip? audioClip;
    public Trigger trigger = Trigger.OnClick;
    public float volume = 1f;
    public float pitch = 1f;

    private bool _isOver;

    /// <summary>Whether a click may sound; subclasses add their own conditions.</summary>
    protected virtual bool canPlay => IsPlayable;

    /// <summary>The component is enabled and the object has no button or an enabled one.</summary>
    protected bool IsPlayable
    {
        get
        {
            if (!Enabled) return false;
            UIButton? button = GetComponent<UIButton>();
            return button is null || button.isEnabled;
        }
    }

    /// <summary>
    /// Plays <paramref name="clip"/> once on the shared UI audio source (made on first use) and returns
    /// that source; null without a clip or with no audible volume.
    /// </summary>
    public static AudioSource? PlaySound(AudioClip? clip, float volume = 1f, float pitch = 1f)
    {
        if (clip is null || EngineObject.IsNullOrDestroyed(clip) || volume <= 0.01f) return null;
        AudioSource? source = s_source;
        if (source is null || EngineObject.IsNullOrDestroyed(source))
        {
            var go = new SceneObject(SoundObjectName);
            EngineObject.DontDestroyOnLoad(go);
            source = go.AddComponent<AudioSource>();
            source.playOnAwake = false;
            s_source = source;
        }
        source.pitch = pitch;
        source.PlayOneShot(clip, volume);
        return source;
    }

    /// <summary>Plays the clip (the custom trigger's entry point).</summary>
    public void Play() => PlaySound(audioClip, volume, pitch);

    protected override void OnEnable()
    {
        if (trigger == Trigger.OnEnable) Play();
    }

    protected override void OnDisable()
    {
        if (trigger == Trigger.OnDisable) Play();
    }

    protected virtual void OnHover(bool isOver)
    {
        if (trigger == Trigger.OnMouseOver)
        {
            if (_isOver == isOver) return;
            _isOver = isOver;
        }
        if (IsPlayable && (isOver && trigger == Trigger.OnMouseOver || !isOver && trigger == Trigger.OnMouseOut)) Play();
    }

    protected virtual void OnPress(bool isPressed)
    {
        if (trigger == Trigger.OnPress)
        {
            if (_isOver == isPressed) return;
            _isOver = isPressed;
        }
        if (IsPlayable && (isPressed && trigger == Trigger.OnPress || !isPressed && trigger == Trigger.OnRelease)) Play();
    }

    protected virtual void OnClick()
    {
        if (trigger == Trigger.OnClick && canPlay) Play();
    }
}
