using Nimbo.Engine;
using Nimbo.Lua;

namespace oldTimllines;

/// <summary>Old-generation script-event track: its clips read these fields when the graph starts.</summary>
public sealed class LuaEventTrack : TrackAsset
{
    public const string ClipDisplayName = "LuaEventSystem";
    public const double ClipLength = 1.0;

    [NotTemplateField] public LuaFunction? luaFunc;
    public ulong selfFuncTargetFrame = 1;

    /// <summary>Names each clip, sets its length, and writes the player and the track's name into each clip asset.</summary>
    public override Playable CreateTrackMixer(PlayableGraph graph, SceneObject go, int inputCount)
    {
        foreach ((TimelineClip clip, LuaEventTimelineBehaviour asset) in TimelineTracks.ClipsOf<LuaEventTimelineBehaviour>(this))
        {
            clip.DisplayName = ClipDisplayName;
            clip.Duration = ClipLength;
            asset.pdBase = graph.Director;
            asset.trackName = Name;
        }
        return ScriptPlayable<LuaEventTimelineBehaviour>.Create(graph, inputCount);
    }
}
