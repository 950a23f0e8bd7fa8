using Nimbo.Engine;
using Nimbo.Lua;

namespace oldTimllines;

/// <summary>Old-generation path track: configured in the timeline, except for its script function.</summary>
[ScriptExport(Module = "oldTimllines")]
public sealed class SylvekTrack : TrackAsset
{
    public const string ClipDisplayName = "CtrlTimeLine";

    /// <summary>The script function the clips call at their end; they take it from the track at graph start.</summary>
    [NotTemplateField] public LuaFunction? luaFunc;

    /// <summary>Names each clip and, when the track has its output, writes the bound object, the player and the track's name into each clip asset.</summary>
    public override Playable CreateTrackMixer(PlayableGraph graph, SceneObject go, int inputCount)
    {
        SceneObject? bound = TimelineTracks.BoundObject(graph.Director, this, out bool outputFound);
        foreach ((TimelineClip clip, SylvekTimeLineBehaviour asset) in TimelineTracks.ClipsOf<SylvekTimeLineBehaviour>(this))
        {
            clip.DisplayName = ClipDisplayName;
            if (!outputFound) continue;
            asset.objOnPath = bound;
            asset.director = graph.Director;
            asset.trackName = Name;
        }
        return ScriptPlayable<SylvekTimeLineBehaviour>.Create(graph, inputCount);
    }
}
