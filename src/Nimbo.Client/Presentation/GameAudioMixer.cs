using Nimbo.Engine;

namespace Tessarin;

/// <summary>
/// The game's main audio mixer, built in code because mixer assets cannot be carried in content yet.
/// Groups "Master", "Master/Music" and "Master/SFX"; their volumes are exposed in decibels as
/// "MasterVolume", "MusicVolume" and "SFXVolume".
/// </summary>
public static class GameAudioMixer
{
    public const string MixerName = "MainMixer";

    public const string MasterGroup = "Master";
    public const string MusicGroup = "Master/Music";
    public const string EffectsGroup = "Master/SFX";

    public const string MasterVolume = "MasterVolume";
    public const string MusicVolume = "MusicVolume";
    public const string EffectsVolume = "SFXVolume";

    /// <summary>A new mixer with the groups and exposed parameters above, every volume at 0 dB.</summary>
    public static AudioMixer Build()
    {
        AudioMixer mixer = AudioMixer.Create(MixerName, MasterGroup, MusicGroup, EffectsGroup);
        mixer.ExposeVolume(MasterVolume, MasterGroup);
        mixer.ExposeVolume(MusicVolume, MusicGroup);
        mixer.ExposeVolume(EffectsVolume, EffectsGroup);
        return mixer;
    }
}
