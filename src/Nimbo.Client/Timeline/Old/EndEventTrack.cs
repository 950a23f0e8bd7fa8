using Nimbo.Engine;
using Nimbo.Lua;

namespace oldTimllines;

/// <summary>Old-generation end-event track; its functions go into its clips at graph build.</summary>
public sealed class EndEventTrack : TrackAsset
{
    public const string ClipDisplayName = "EndEvent";
    /// <summary>0.3 s in single precision, as the clips have always been timed.</summary>
    public const double ClipLength = 0.3f;

    [NotTemplateField] public LuaFunction? luaFunc;
    [NotTemplateField] public LuaFunction? finaFunc;

    /// <summary>Names and times each clip and writes the player's object and the track's functions into each clip asset.</summary>
    public override Playable CreateTrackMixer(PlayableGraph graph, SceneObject go, int inputCount)
    {
        foreach ((TimelineClip clip, EndEventTimelineBehaviour asset) in TimelineTracks.ClipsOf<EndEventTimelineBehaviour>(this))
        {
            clip.DisplayName = ClipDisplayName;
            clip.Duration = ClipLength;
            asset.TimeLineCtrlObj = go;
            asset.luafunc = luaFunc;
            asset.finaFunc = finaFunc;
        }
        return ScriptPlayable<EndEventTimelineBehaviour>.Create(graph, inputCount);
    }
}
