using Nimbo.Engine;
using Nimbo.Lua;
using Tessarin;
using VT_Studio;

/// <summary>
/// Old-generation script-event clip, counted in frames: the clip asset is its own behaviour. Its track
/// writes the player and the track's name into it at graph build; at graph start it takes the bound
/// function and its frame from the track. From the clip's start, on its frame <see cref="staticFuncTargetFrame"/>
/// it calls the scripts' central timeline function with <see cref="LuafunctionName"/>, and on its frame
/// <see cref="selfFuncTargetFrame"/> the bound function (frames counted from 0).
/// </summary>
public sealed class LuaEventTimelineBehaviour : PlayableBehaviourAsset
{
    internal const string CentralModule = "TimeLineCtrl";
    internal const string CentralFunction = "TimeLineCenterFunc";
    internal const string AboutToRunMessage = "要来执行了";

    public string? LuafunctionName;
    public ulong staticFuncTargetFrame;
    public ulong selfFuncTargetFrame;
    public ulong currentFrame;
    [NotTemplateField] public PlayableDirector? pdBase;
    [NotTemplateField] public string? trackName;
    [NotTemplateField] public LuaFunction? luafunc;
    [NotTemplateField] public oldTimllines.LuaEventTrack? track;

    public override void OnGraphStart(Playable playable)
    {
        if (!EngineObject.IsNullOrDestroyed(pdBase))
        {
            TrackAsset? found = TimelineTracks.Find(pdBase, trackName);
            if (found is oldTimllines.LuaEventTrack eventTrack)
            {
                track = eventTrack;
                luafunc = eventTrack.luaFunc;
                selfFuncTargetFrame = eventTrack.selfFuncTargetFrame;
            }
            else if (found is not null)
            {
                VT_Debug.LogError("The track \"" + trackName + "\" is a " + found.GetType().FullName + ", not a script-event track; the clip keeps its own function.");
            }
        }
        if (LuafunctionName is not null) VT_Debug.LogError(AboutToRunMessage);
    }

    public override void OnBehaviourPlay(Playable playable, FrameData info) => currentFrame = 0;

    public override void PrepareFrame(Playable playable, FrameData info)
    {
        if (trackName is null) return;
        if (currentFrame == staticFuncTargetFrame) Util.CallMethod(CentralModule, CentralFunction, new object?[] { LuafunctionName });
        if (currentFrame == selfFuncTargetFrame) TimelineScriptCalls.Call(luafunc, "The script-event clip's bound function");
        currentFrame++;
    }
}
