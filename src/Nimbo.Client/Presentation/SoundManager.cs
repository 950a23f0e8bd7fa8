using System.Collections;
using System.Globalization;
using Nimbo.Engine;
using Nimbo.Lua;
using Quillon;
using VT_Studio;

namespace Tessarin;

/// <summary>
/// The framework manager (registry name "SoundManager") that gives the scripts audio clips and idle audio
/// sources to play them on; it plays nothing itself. A sound callback receives the source, the clip and
/// the mixer group name the script passed, then the script's parameters. It also owns the music and
/// effect switches kept as preferences. One reference of a loaded clip's handle is kept for the life of the
/// process; further loads of the same clip give theirs back.
/// </summary>
[ScriptExport(Module = "Tessarin")]
public class SoundManager : Manager
{
    public const string MusicStateKey = "BGMusicState";
    public const string EffectsStateKey = "FXMusicState";
    public const string SoundRootName = "soundRoot";
    public const string SourceObjectPrefix = "soundObj_";

    /// <summary>Extra parameters passed to a sound callback or end function at most.</summary>
    public const int MaxParameters = 4;

    /// <summary>Clips by sound name (without the suffix they were loaded with).</summary>
    internal readonly Dictionary<string, AudioClip> sounds = new(StringComparer.Ordinal);

    /// <summary>Audio sources made so far, in creation order.</summary>
    internal readonly List<AudioSource> soundPlayer = new();

    /// <summary>Sound bundle requests by name; nothing fills it at present.</summary>
    internal readonly Dictionary<string, SoundBundleRequest> loadedSoundBundle = new(StringComparer.Ordinal);

    /// <summary>The clip handles of which one reference is kept for the life of the process (not given back at <see cref="Init"/> or <see cref="Close"/>).</summary>
    private readonly HashSet<Asset> _keptHandles = new();

    /// <summary>Set by <see cref="Close"/>, cleared by <see cref="Init"/>; no callback runs while it holds.</summary>
    private bool isClosed;
    private Transform? parent;

    /// <summary>The cached main audio mixer; see <see cref="mainAudioMixer"/>.</summary>
    public AudioMixer? MainAudioMxier;

    /// <summary>The main audio mixer: that of the <see cref="AudioMixerManger"/> on "soundRoot", cached once found.</summary>
    public AudioMixer? mainAudioMixer
    {
        get
        {
            if (MainAudioMxier is null)
                MainAudioMxier = SceneObject.Find(SoundRootName)?.GetComponent<AudioMixerManger>()?.mainAudioMixer;
            return MainAudioMxier;
        }
    }

    /// <summary>The transform of "soundRoot", looked up again on every use until found.</summary>
    public Transform? Parent
    {
        get
        {
            if (EngineObject.IsNullOrDestroyed(parent)) parent = SceneObject.Find(SoundRootName)?.Transform;
            return parent;
        }
    }

    protected override void Awake()
    {
        if (!Preferences.HasKey(MusicStateKey)) Preferences.SetInt(MusicStateKey, 1);
        if (!Preferences.HasKey(EffectsStateKey)) Preferences.SetInt(EffectsStateKey, 1);
    }

    /// <summary>Forgets the clips, sources and bundle requests, destroys every child of "soundRoot" and opens the manager.</summary>
    public void Init()
    {
        Forget();
        Transform? root = Parent;
        if (root is not null)
            for (int i = root.ChildCount - 1; i >= 0; i--) EngineObject.Destroy(root.GetChild(i).SceneObject);
        isClosed = false;
    }

    /// <summary>Forgets the clips, sources and bundle requests (the sources keep playing) and closes the manager.</summary>
    public void Close()
    {
        Forget();
        isClosed = true;
    }

    /// <summary>
    /// Calls <paramref name="func"/>(source, clip, <paramref name="audioMixerName"/>, parameters...) with an
    /// idle source and the clip of <paramref name="soundName"/>: at once when the clip is cached, else at
    /// the end of the frame in which <paramref name="soundName"/> + <paramref name="suffix"/> has loaded.
    /// </summary>
    public void LoadSound(string soundName, string audioMixerName, ArgumentsCallback? func, string suffix, params object?[]? parameters)
    {
        if (soundName is not null && sounds.TryGetValue(soundName, out AudioClip? clip))
        {
            ParamsCall(GetIdleAudioSource(audioMixerName), clip, audioMixerName, func, parameters);
            return;
        }
        StartRoutine(StartLoadSoundQuillon(soundName ?? "", audioMixerName, func, suffix ?? "", parameters));
    }

    /// <summary>The first source that is not playing, or a new one on "soundObj_" + the number of sources under "soundRoot". The name is not used.</summary>
    public AudioSource GetIdleAudioSource(string audioMixerName)
    {
        foreach (AudioSource source in soundPlayer)
            if (!EngineObject.IsNullOrDestroyed(source) && !source.IsPlaying) return source;

        var holder = new SceneObject(SourceObjectPrefix + soundPlayer.Count.ToString(CultureInfo.InvariantCulture));
        holder.Transform.SetParent(Parent);
        AudioSource made = holder.AddComponent<AudioSource>();
        made.playOnAwake = false;
        soundPlayer.Add(made);
        return made;
    }

    /// <summary>After the length of the source's current clip in scaled seconds, calls <paramref name="luaFunc"/>(parameters...).</summary>
    public void AudioPlayWithEndFunc(AudioSource? audioSource, ArgumentsCallback? luaFunc, params object?[]? parameters)
    {
        if (EngineObject.IsNullOrDestroyed(audioSource) || audioSource!.clip is null)
        {
            VT_Debug.LogError("SoundManager.AudioPlayWithEndFunc: the audio source has no clip");
            return;
        }
        StartRoutine(IEAudioEndFunc(audioSource.clip.Length, luaFunc, parameters));
    }

    /// <summary>The routine that waits <paramref name="time"/> scaled seconds, then calls <paramref name="luaFunc"/>(parameters...) unless the manager is closed. Not started.</summary>
    public IEnumerator IEAudioEndFunc(float time, ArgumentsCallback? luaFunc, params object?[]? parameters)
    {
        yield return new WaitForSeconds(time);
        if (isClosed) yield break;
        if (luaFunc is null)
        {
            VT_Debug.LogError("SoundManager: the sound's end function is missing");
            yield break;
        }
        luaFunc(Limited(parameters));
    }

    /// <summary>Releases and forgets the finished request of <paramref name="bundleName"/>; one still loading (or never started) is refused.</summary>
    public void DestroySoundPool(string bundleName)
    {
        if (bundleName is null || !loadedSoundBundle.TryGetValue(bundleName, out SoundBundleRequest? request)) return;
        switch (request.loadProcess)
        {
            case TypeLoadProcess.None:
                VT_Debug.LogError("SoundManager.DestroySoundPool: the sound bundle was never loaded: " + bundleName);
                break;
            case TypeLoadProcess.Processing:
                VT_Debug.LogError("SoundManager.DestroySoundPool: the sound bundle is being read: " + bundleName);
                break;
            default:
                request.Release();
                loadedSoundBundle.Remove(bundleName);
                break;
        }
    }

    private IEnumerator StartLoadSoundQuillon(string soundName, string audioMixerName, ArgumentsCallback? func, string suffix, object?[]? parameters)
    {
        Asset? handle = ResourceManager.QuillonLoadAsync<AudioClip>(soundName + suffix);
        AudioClip? clip = null;
        if (handle is not null)
        {
            yield return handle;
            clip = handle.asset as AudioClip;
            // One reference per clip handle is kept for the life of the process; a load that finds it kept gives its own back.
            if (clip is null || !_keptHandles.Add(handle)) ResourceManager.QuillonUnLoad(handle);
        }
        yield return new WaitForEndOfFrame();
        if (clip is null)
        {
            VT_Debug.LogError("SoundManager: the sound could not be loaded: " + soundName);
            yield break;
        }
        if (isClosed) yield break;
        sounds.TryAdd(soundName, clip);
        ParamsCall(GetIdleAudioSource(audioMixerName), clip, audioMixerName, func, parameters);
        VT_Debug.Log("StartSoundClip------>>>>" + soundName);
    }

    /// <summary>Calls the sound callback with the source, the clip and the mixer name first, then at most four parameters.</summary>
    protected virtual void ParamsCall(AudioSource source, AudioClip clip, string audioMixerName, ArgumentsCallback? func, object?[]? parameters)
    {
        if (isClosed)
        {
            VT_Debug.LogError("SoundManager is closed; the sound callback is not called");
            return;
        }
        if (func is null) return;
        object?[] passed = Limited(parameters);
        var args = new object?[3 + passed.Length];
        args[0] = source;
        args[1] = clip;
        args[2] = audioMixerName;
        passed.CopyTo(args, 3);
        func(args);
    }

    /// <summary>The parameters as passed (none for a missing array), cut to the first four with an error when there are more.</summary>
    private static object?[] Limited(object?[]? parameters)
    {
        if (parameters is null) return Array.Empty<object?>();
        if (parameters.Length <= MaxParameters) return parameters;
        VT_Debug.LogError("参数太多了");
        return parameters[..MaxParameters];
    }

    private void Forget()
    {
        foreach (SoundBundleRequest request in loadedSoundBundle.Values) request.Release();
        loadedSoundBundle.Clear();
        sounds.Clear();
        soundPlayer.Clear();
    }
}
