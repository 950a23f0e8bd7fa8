using Nimbo.Engine;

namespace EndEventTimeline;

/// <summary>
/// The end-event track's mixer: its clock (the sum of the frames' delta times since graph start) runs
/// the end function of each run-on-play clip it reaches, and on a looping timeline re-arms every such
/// clip each time the clock passes a multiple of the timeline's duration, so the end function runs again
/// on the next frame. One loop counter serves the whole track.
/// </summary>
public sealed class LuaEndEventMixer : PlayableBehaviour
{
    internal float _timeCounter = 0f;
    internal LuaEndEventClipData[] _leClipDatas = [];
    internal LuaEndEventClipData[] _leClipDatasRunOnPlay = [];
    internal float _trackDuration = 0f;
    internal int _loopCount = 0;

    public override void OnGraphStart(Playable playable)
    {
        _loopCount = 1;
        _timeCounter = 0f;
        var clips = new List<LuaEndEventClipData>(playable.InputCount);
        for (int i = 0; i < playable.InputCount; i++)
            if (playable.GetInput(i)?.GetBehaviour() is LuaEndEventClipData clip) clips.Add(clip);
        _trackDuration = clips.Count > 0 ? clips[^1].trackDuration : 0f;
        _leClipDatasRunOnPlay = clips.Where(c => c.RunOnPlay).ToArray();
    }

    public override void ProcessFrame(Playable playable, FrameData info, object? playerData)
    {
        _timeCounter += info.deltaTime;
        bool boundary = _timeCounter >= _trackDuration * _loopCount;
        bool rearmed = false;
        foreach (LuaEndEventClipData clip in _leClipDatasRunOnPlay)
        {
            // An end function that stopped the timeline ended this graph.
            if (!playable.IsValid) return;
            if (_timeCounter >= clip._selfStartTime && !clip.calledLuaFunc) clip.CallLuaFunc();
            if (boundary && clip.isLoop)
            {
                clip.CallLuaFunc();
                rearmed = true;
                clip.calledLuaFunc = false;
            }
        }
        // One boundary passed, however many run-on-play clips it re-armed.
        if (rearmed) _loopCount++;
    }
}
