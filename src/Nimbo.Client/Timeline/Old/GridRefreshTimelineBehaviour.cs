using Nimbo.Engine;
using Nimbo.Lua;
using VT_Studio;

/// <summary>
/// Old-generation grid-refresh clip: the clip asset is its own behaviour. Its track writes the player's
/// object and the track's function into it at graph build; at graph start it takes the function of the
/// track "Grid Refresh Track" instead when the timeline has one. It calls the function when the clip starts.
/// </summary>
public sealed class GridRefreshTimelineBehaviour : PlayableBehaviourAsset
{
    [NotTemplateField] public SceneObject? TimeLineCtrlObj;
    [NotTemplateField] public LuaFunction? luafunc;

    public override void OnGraphStart(Playable playable)
    {
        if (EngineObject.IsNullOrDestroyed(TimeLineCtrlObj)) return;
        TrackAsset? found = TimelineTracks.Find(TimeLineCtrlObj.GetComponent<PlayableDirector>(), MethodExtensionForTimeline.GridRefreshTrackName);
        if (found is null) return;
        if (found is not oldTimllines.GridRefreshTrack track)
        {
            VT_Debug.LogError("The track \"" + MethodExtensionForTimeline.GridRefreshTrackName + "\" of " + TimeLineCtrlObj.Name + " is a " + found.GetType().FullName + ", not a grid-refresh track; the clip keeps its own function.");
            return;
        }
        luafunc = track.luaFunc;
    }

    public override void OnBehaviourPlay(Playable playable, FrameData info)
        => TimelineScriptCalls.Call(luafunc, "The grid-refresh clip's function");
}
