using Nimbo.Engine;
using Nimbo.Lua;

namespace EndEventTimeline;

/// <summary>
/// End-event track: its clips call the scripts' end function, end the sequence's effect and call the
/// final function when the graph stops. Each setter writes into every clip; the value takes effect at
/// the next graph build.
/// </summary>
public sealed class LuaEndEventControlTrack : TrackAsset
{
    public const string ClipDisplayName = "LuaEndEventSystem";
    public const double ClipLength = 0.1;

    /// <summary>The end function, into each clip's asset and template, with the clip's start time.</summary>
    public void SetLuaEndFunc(LuaFunction? function)
    {
        foreach ((TimelineClip clip, LuaEndEventClipAsset asset) in TimelineTracks.ClipsOf<LuaEndEventClipAsset>(this))
        {
            asset.luaFunc = function;
            asset.Template.luaFunc = function;
            asset.Template._selfStartTime = clip.Start;
        }
    }

    /// <summary>The final function, into each clip's template.</summary>
    public void SetLuaFinaEndFunc(LuaFunction? function)
    {
        foreach ((_, LuaEndEventClipAsset asset) in TimelineTracks.ClipsOf<LuaEndEventClipAsset>(this))
            asset.Template.finaFunc = function;
    }

    public override Playable CreateTrackMixer(PlayableGraph graph, SceneObject go, int inputCount)
    {
        ScriptPlayable<LuaEndEventMixer> mixer = ScriptPlayable<LuaEndEventMixer>.Create(graph, inputCount);
        PlayableDirector player = graph.Director;
        foreach ((TimelineClip clip, LuaEndEventClipAsset asset) in TimelineTracks.ClipsOf<LuaEndEventClipAsset>(this))
        {
            clip.Duration = ClipLength;
            clip.DisplayName = ClipDisplayName;
            asset.TimelineObject = go;
            asset.isLoop = player.WrapMode == DirectorWrapMode.Loop;
            asset.Template.trackDuration = (float)player.Duration;
        }
        return mixer;
    }
}
