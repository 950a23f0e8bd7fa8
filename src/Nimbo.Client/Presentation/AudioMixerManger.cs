using Nimbo.Engine;
using Nimbo.Lua;
using VT_Studio;

namespace Tessarin;

/// <summary>
/// Exposes the game's main audio mixer (on the scene object "soundRoot") to the scripts: volumes by
/// exposed parameter name in decibels, mixer groups by path. A "soundRoot" whose template leaves the
/// mixer unset gets the mixer built by <see cref="GameAudioMixer"/>.
/// </summary>
[ScriptExport(Module = "Tessarin")]
public class AudioMixerManger : Behaviour
{
    /// <summary>What <see cref="GetMusicVolume"/> yields for a parameter the mixer does not expose.</summary>
    public const float SilentDecibels = -80f;

    public AudioMixer? mainAudioMixer;

    protected override void Awake()
    {
        mainAudioMixer ??= GameAudioMixer.Build();
    }

    /// <summary>Sets the exposed parameter <paramref name="paramString"/> to <paramref name="volume"/> decibels; an unknown name changes nothing.</summary>
    public void SetMusicVolume(string paramString, float volume)
    {
        if (Mixer("SetMusicVolume") is { } mixer) mixer.SetFloat(paramString, volume);
    }

    /// <summary>The exposed parameter's value in decibels, or -80 when the mixer has no parameter of that name.</summary>
    public float GetMusicVolume(string paramString)
    {
        if (Mixer("GetMusicVolume") is { } mixer && mixer.GetFloat(paramString, out float value)) return value;
        return SilentDecibels;
    }

    public AudioMixer? GetMainAudioMixer() => mainAudioMixer;

    /// <summary>The group at <paramref name="aindex"/> among the groups matching <paramref name="audioMixerPath"/>; none outside them.</summary>
    public AudioMixerGroup? GetAudioMixerGroup(string audioMixerPath, int aindex)
    {
        if (Mixer("GetAudioMixerGroup") is not { } mixer) return null;
        AudioMixerGroup[] groups = mixer.FindMatchingGroups(audioMixerPath);
        return aindex >= 0 && aindex < groups.Length ? groups[aindex] : null;
    }

    /// <summary>Routes the source's output to the group <see cref="GetAudioMixerGroup"/> finds; without a group the source stays as it is.</summary>
    public void connectAudioMixerGruop(AudioSource? audioSouce, string audioMixerPath, int aindex)
    {
        if (EngineObject.IsNullOrDestroyed(audioSouce))
        {
            VT_Debug.LogError("AudioMixerManger.connectAudioMixerGruop: no audio source");
            return;
        }
        AudioMixerGroup? group = GetAudioMixerGroup(audioMixerPath, aindex);
        if (group is not null) audioSouce!.outputAudioMixerGroup = group;
    }

    private AudioMixer? Mixer(string call)
    {
        if (mainAudioMixer is null) VT_Debug.LogError("AudioMixerManger." + call + ": no main audio mixer on " + Name);
        return mainAudioMixer;
    }
}
