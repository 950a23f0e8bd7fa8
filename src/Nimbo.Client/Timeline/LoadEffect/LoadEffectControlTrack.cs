using Nimbo.Engine;
using Tessarin;

namespace LoadEffectTimeline;

/// <summary>
/// Effect track: its clips spawn a pooled effect under move-car roots when they start. Each setter
/// writes into the template of every clip of the track; the value takes effect at the next graph build.
/// </summary>
public sealed class LoadEffectControlTrack : TrackAsset
{
    public const string ClipDisplayName = "LoadEffectSystem";

    /// <summary>Every clip holds this same queue; an absent or empty queue keeps the previous one.</summary>
    public void SetMoveCarQue(Queue<SceneObject?>? queue)
    {
        if (queue is null || queue.Count == 0) return;
        foreach (LoadEffectClipData data in Templates()) data.moveCarQue = queue;
    }

    /// <summary>The callback handed to the effect manager; none keeps the previous one.</summary>
    public void SetLuaFunc(FuncCommonCallback? callback)
    {
        if (callback is null) return;
        foreach (LoadEffectClipData data in Templates()) data.luafunc = callback;
    }

    public void SetEffectName(string? effectName)
    {
        if (string.IsNullOrEmpty(effectName)) return;
        foreach (LoadEffectClipData data in Templates()) data.effectName = effectName;
    }

    public void SetEffectPoolName(string? poolName)
    {
        if (string.IsNullOrEmpty(poolName)) return;
        foreach (LoadEffectClipData data in Templates()) data.effectPoolName = poolName;
    }

    public void SetMustLoadEffect(bool mustLoadEffect)
    {
        foreach (LoadEffectClipData data in Templates()) data.MustLoadEffect = mustLoadEffect;
    }

    public override Playable CreateTrackMixer(PlayableGraph graph, SceneObject go, int inputCount)
    {
        ScriptPlayable<LoadEffectMixer> mixer = ScriptPlayable<LoadEffectMixer>.Create(graph, inputCount);
        foreach (TimelineClip clip in GetClips()) clip.DisplayName = ClipDisplayName;
        return mixer;
    }

    private IEnumerable<LoadEffectClipData> Templates()
    {
        foreach ((_, LoadEffectClipAsset asset) in TimelineTracks.ClipsOf<LoadEffectClipAsset>(this))
            yield return asset.LEClipData ??= new LoadEffectClipData();
    }
}
