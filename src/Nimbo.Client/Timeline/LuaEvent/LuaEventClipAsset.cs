using Nimbo.Engine;

namespace LuaEventTimeline;

/// <summary>A script-event clip's asset: its template, made by the constructor, copied member-wise into each graph.</summary>
public sealed class LuaEventClipAsset : PlayableAsset
{
    public LuaEventClipData LEClipData = new();

    public override Playable CreatePlayable(PlayableGraph graph, SceneObject owner)
        => ScriptPlayable<LuaEventClipData>.Create(graph, LEClipData);
}
