using Nimbo.Engine;

namespace LuaEventTimeline;

/// <summary>
/// The script-event track's mixer: its clock (the sum of the frames' delta times since graph start)
/// fires the clips it reaches. On a looping timeline, each time the clock passes a multiple of the
/// timeline's duration every looping clip is re-armed, so it fires again on the next frame. The clock is
/// never reset within a graph, and one loop counter serves the whole track.
/// </summary>
public sealed class LuaEventMixer : PlayableBehaviour
{
    internal float _timeCounter = 0f;
    internal LuaEventClipData[] _leClipDatas = [];
    internal int _loopCount = 0;
    internal float _trackDuration = 0f;

    public override void OnGraphStart(Playable playable)
    {
        _loopCount = 1;
        _timeCounter = 0f;
        var clips = new List<LuaEventClipData>(playable.InputCount);
        for (int i = 0; i < playable.InputCount; i++)
            if (playable.GetInput(i)?.GetBehaviour() is LuaEventClipData clip) clips.Add(clip);
        _leClipDatas = clips.ToArray();
        _trackDuration = clips.Count > 0 ? clips[^1].trackDuration : 0f;
    }

    public override void ProcessFrame(Playable playable, FrameData info, object? playerData)
    {
        _timeCounter += info.deltaTime;
        bool boundary = _timeCounter >= _trackDuration * _loopCount;
        bool rearmed = false;
        foreach (LuaEventClipData clip in _leClipDatas)
        {
            // A handler that stopped the timeline ended this graph: its other clips stay unfired.
            if (!playable.IsValid) return;
            if (_timeCounter >= clip._selfStartTime && !clip.isPlay) clip.CallSelfFunc();
            if (boundary && clip.isLoop)
            {
                clip.CallSelfFunc();
                rearmed = true;
                clip.isPlay = false;
            }
        }
        // One boundary passed, however many looping clips it re-armed.
        if (rearmed) _loopCount++;
    }
}
