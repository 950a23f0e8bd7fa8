using Nimbo.Engine;
using Nimbo.Lua;
using VT_Studio;

/// <summary>
/// Old-generation end-event clip: the clip asset is its own behaviour. Its track writes the player's
/// object and the track's functions into it at graph build; at graph start it takes the functions of the
/// track "End Event Track" instead when the timeline has one. At graph stop it calls the end function
/// (unless it runs on play), ends the sequence's effect and calls the final function.
/// </summary>
public sealed class EndEventTimelineBehaviour : PlayableBehaviourAsset
{
    [NotTemplateField] public SceneObject? TimeLineCtrlObj;
    [NotTemplateField] public LuaFunction? luafunc;
    [NotTemplateField] public LuaFunction? finaFunc;
    /// <summary>Call the end function when the clip starts instead of at graph stop (authored).</summary>
    public bool RunOnPlay;

    public override void OnGraphStart(Playable playable)
    {
        if (EngineObject.IsNullOrDestroyed(TimeLineCtrlObj)) return;
        TrackAsset? found = TimelineTracks.Find(TimeLineCtrlObj.GetComponent<PlayableDirector>(), MethodExtensionForTimeline.EndEventTrackName);
        if (found is null) return;
        if (found is not oldTimllines.EndEventTrack track)
        {
            VT_Debug.LogError("The track \"" + MethodExtensionForTimeline.EndEventTrackName + "\" of " + TimeLineCtrlObj.Name + " is a " + found.GetType().FullName + ", not an end-event track; the clip keeps its own functions.");
            return;
        }
        luafunc = track.luaFunc;
        finaFunc = track.finaFunc;
    }

    /// <summary>With <see cref="RunOnPlay"/>, the end function on every start of the clip.</summary>
    public override void OnBehaviourPlay(Playable playable, FrameData info)
    {
        if (RunOnPlay) TimelineScriptCalls.Call(luafunc, "The end-event clip's end function");
    }

    public override void OnGraphStop(Playable playable)
    {
        if (!RunOnPlay) TimelineScriptCalls.Call(luafunc, "The end-event clip's end function");
        TimelineEffects.EndSequenceEffect(TimeLineCtrlObj, playable.Graph);
        TimelineScriptCalls.Call(finaFunc, "The end-event clip's final function");
    }
}
