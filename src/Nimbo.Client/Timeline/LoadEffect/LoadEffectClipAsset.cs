using Nimbo.Engine;

namespace LoadEffectTimeline;

/// <summary>An effect clip's asset: its template, made by the constructor, copied member-wise into each graph.</summary>
public sealed class LoadEffectClipAsset : PlayableAsset
{
    public LoadEffectClipData LEClipData = new();

    public override Playable CreatePlayable(PlayableGraph graph, SceneObject owner)
        => ScriptPlayable<LoadEffectClipData>.Create(graph, LEClipData);
}
