using Nimbo.Engine;

namespace LuaEventTimeline;

/// <summary>The script-event track's mixer: its clock fires the clips it reaches and re-arms looping clips.</summary>
public sealed class LuaEventMixer : PlayableBehaviour
{
    internal float _timeCounter = 0f;
    internal LuaEventClipData[] _leClipDatas = [];
    internal int _loopCount = 0;
    internal float _trackDuration = 0f;
}
