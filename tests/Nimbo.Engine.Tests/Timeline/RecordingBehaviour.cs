/*
 * Supplies the recording behaviour, clip asset and track that the timeline tests use to watch the
 * player. The track hands its log to the clip templates, the asset copies its template into a
 * graph node, and the behaviours write into that one shared list, so the entries show the order of
 * calls across nodes. The log must therefore be set on the track before clips are added.
 */
using System.Globalization;

namespace Nimbo.Engine.Tests.Timeline;

/// <summary>Writes every callback it receives into a shared log, with the player's time where it matters.</summary>
[Serializable]
public sealed class RecordingBehaviour : PlayableBehaviour
{
    public string label = "";
    public string writtenByMixer = "";
    public int counter;
    [NotTemplateField] public List<string>? log;
    [NotTemplateField] public Action<Playable>? onPlay;
    [NotTemplateField] public Action<Playable>? onPause;

    public List<FrameData> Frames { get; } = new();

    /// <summary>
    /// Without a log nothing is written and nothing fails, as with behaviours loaded from a
    /// document.
    /// </summary>
    private void Write(string text) => log?.Add($"{label}.{text}");

    /// <summary>
    /// At most three decimals and a fixed culture, so 0 gives "0" and 3.25 gives "3.25" on a
    /// machine that writes decimal commas too.
    /// </summary>
    private static string At(Playable p) => p.Graph.Director.Time.ToString("0.###", CultureInfo.InvariantCulture);

    public override void OnGraphStart(Playable playable) => Write("GraphStart");

    public override void OnGraphStop(Playable playable) => Write("GraphStop");

    public override void OnBehaviourPlay(Playable playable, FrameData info)
    {
        Write("Play@" + At(playable));
        onPlay?.Invoke(playable);
    }

    public override void OnBehaviourPause(Playable playable, FrameData info)
    {
        Write("Pause@" + At(playable));
        onPause?.Invoke(playable);
    }

    public override void PrepareFrame(Playable playable, FrameData info) => Write("Prepare");

    public override void ProcessFrame(Playable playable, FrameData info, object? playerData)
    {
        // Kept apart from the text log, so tests can check flags such as seekOccurred that the log
        // entry leaves out.
        Frames.Add(info);
        Write("Process(" + info.deltaTime.ToString(CultureInfo.InvariantCulture) + ")");
    }
}

/// <summary>A clip asset whose clip behaviour is made from its template.</summary>
public sealed class RecordingClipAsset : PlayableAsset
{
    public RecordingBehaviour template = new();

    public override Playable CreatePlayable(PlayableGraph graph, SceneObject owner)
    {
        // Logged here because the copy receives no callback for its own creation.
        template.log?.Add($"{template.label}.Create");
        return ScriptPlayable<RecordingBehaviour>.Create(graph, template);
    }
}

/// <summary>
/// A track whose mixer records too, and whose mixer step writes into each clip's template, so a test
/// sees whether the clip behaviours were made after it.
/// </summary>
public sealed class RecordingTrack : TrackAsset
{
    public string stamp = "";

    [NotTemplateField] public List<string>? log;

    /// <summary>
    /// Null until a graph is first built, then replaced at each build. It stays readable after the
    /// graph has stopped.
    /// </summary>
    public RecordingBehaviour? Mixer { get; private set; }
    public SceneObject? MixerGo { get; private set; }
    public int MixerInputCount { get; private set; }

    public RecordingClipAsset AddClip(string label, double start, double duration)
    {
        // The nested initializer sets members on the template the asset already made; it does not
        // replace that template.
        var asset = new RecordingClipAsset { template = { label = label, log = log } };
        CreateClip(asset, start, duration);
        return asset;
    }

    public override Playable CreateTrackMixer(PlayableGraph graph, SceneObject go, int inputCount)
    {
        log?.Add("mixer.Create");
        MixerGo = go;
        MixerInputCount = inputCount;
        // Changes the templates, not the behaviours, so the stamp arrives only if the clips are
        // copied after this step. Clips with other assets or none are passed over.
        foreach (TimelineClip clip in GetClips())
            if (clip.Asset is RecordingClipAsset a) a.template.writtenByMixer = stamp;
        ScriptPlayable<RecordingBehaviour> mixer = ScriptPlayable<RecordingBehaviour>.Create(graph, inputCount);
        Mixer = mixer.GetBehaviour();
        // The mixer has no template to bring a label or log, so both are set by hand before its
        // first callback.
        Mixer.label = "mixer";
        Mixer.log = log;
        return mixer;
    }
}
