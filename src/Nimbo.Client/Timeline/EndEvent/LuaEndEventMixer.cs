using Nimbo.Engine;

namespace EndEventTimeline;

/// <summary>The end-event track's mixer: its clock runs the run-on-play clips and re-arms them on each loop.</summary>
public sealed class LuaEndEventMixer : PlayableBehaviour
{
    internal float _timeCounter = 0f;
    internal LuaEndEventClipData[] _leClipDatas = [];
    internal LuaEndEventClipData[] _leClipDatasRunOnPlay = [];
    internal float _trackDuration = 0f;
    internal int _loopCount = 0;
}
