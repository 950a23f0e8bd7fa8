namespace Nimbo.Engine;

/// <summary>
/// One group of an <see cref="AudioMixer"/>, addressed by its slash path from the root ("Master/SFX/UI").
/// Its gain is its own volume times that of every ancestor.
/// </summary>
public sealed class AudioMixerGroup : EngineObject
{
    private float _volumeDecibels;
    private float? _overrideDecibels;
    private readonly string _segment;

    internal AudioMixerGroup(AudioMixer mixer, AudioMixerGroup? parent, string name)
    {
        AudioMixer = mixer;
        Parent = parent;
        _segment = name;
        Path = parent is null ? name : parent.Path + "/" + name;
    }

    public AudioMixer AudioMixer { get; }
    public AudioMixerGroup? Parent { get; }

    /// <summary>The last segment of the path ("UI" for "Master/SFX/UI").</summary>
    public override string Name
    {
        get => _segment;
        set => throw new InvalidOperationException($"Mixer group '{Path}' can't be renamed: its name is part of its path.");
    }

    /// <summary>The full slash path from the root group.</summary>
    public string Path { get; }

    internal List<AudioMixerGroup> ChildList { get; } = new();
    public IReadOnlyList<AudioMixerGroup> Children => ChildList;

    /// <summary>
    /// The group's own volume in decibels as the mixer asset sets it (default 0 dB). An exposed parameter
    /// set with <see cref="AudioMixer.SetFloat"/> takes its place until cleared.
    /// </summary>
    public float VolumeDecibels
    {
        get => _volumeDecibels;
        set
        {
            if (_volumeDecibels.Equals(value)) return;
            _volumeDecibels = value;
            if (_overrideDecibels is null) AudioMixer.RaiseChanged();
        }
    }

    /// <summary>The volume in force: the exposed parameter's value if set, else <see cref="VolumeDecibels"/>.</summary>
    public float CurrentDecibels => _overrideDecibels ?? _volumeDecibels;

    /// <summary>Linear gain of this group and all its ancestors multiplied; 0 when any of them is at -80 dB or below.</summary>
    public float EffectiveGain
    {
        get
        {
            float gain = 1f;
            for (AudioMixerGroup? g = this; g is not null && gain > 0f; g = g.Parent)
                gain *= AudioMath.DecibelsToLinear(g.CurrentDecibels);
            return gain;
        }
    }

    internal void SetOverride(float? decibels)
    {
        if (Nullable.Equals(_overrideDecibels, decibels)) return;
        _overrideDecibels = decibels;
        AudioMixer.RaiseChanged();
    }

    public override string ToString() => $"{AudioMixer.Name}:{Path}";
}
