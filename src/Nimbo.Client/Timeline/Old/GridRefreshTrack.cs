using Nimbo.Engine;
using Nimbo.Lua;

namespace oldTimllines;

/// <summary>Old-generation grid-refresh track; its function goes into its clips at graph build.</summary>
public sealed class GridRefreshTrack : TrackAsset
{
    public const string ClipDisplayName = "GridRefresh";
    /// <summary>0.066 s in single precision, as the clips have always been timed.</summary>
    public const double ClipLength = 0.066f;

    [NotTemplateField] public LuaFunction? luaFunc;

    /// <summary>Names and times each clip and writes the player's object and the track's function into each clip asset.</summary>
    public override Playable CreateTrackMixer(PlayableGraph graph, SceneObject go, int inputCount)
    {
        foreach ((TimelineClip clip, GridRefreshTimelineBehaviour asset) in TimelineTracks.ClipsOf<GridRefreshTimelineBehaviour>(this))
        {
            clip.DisplayName = ClipDisplayName;
            clip.Duration = ClipLength;
            asset.TimeLineCtrlObj = go;
            asset.luafunc = luaFunc;
        }
        return ScriptPlayable<GridRefreshTimelineBehaviour>.Create(graph, inputCount);
    }
}
