using Nimbo.Engine;
using Nimbo.Lua;
using VT_Studio;

namespace LuaEventTimeline;

/// <summary>
/// Script-event track: its clips call a script function when they start. Each setter writes into the
/// template of every clip; the value takes effect at the next graph build.
/// </summary>
public sealed class LuaEventControlTrack : TrackAsset
{
    public const string ClipDisplayName = "LuaEventSystem";
    public const double ClipLength = 0.1;
    internal const string EmptyFunctionNameError = " LuaEvent SetLuaFunctionName 传来的参数是空或者空字符串 ";

    /// <summary>Sets the function name and the clip's start time; a missing or empty name is reported and changes nothing.</summary>
    public void SetLuaFunctionName(string? functionName)
    {
        if (string.IsNullOrEmpty(functionName))
        {
            VT_Debug.LogError(EmptyFunctionNameError + functionName);
            return;
        }
        foreach ((TimelineClip clip, LuaEventClipData data) in Templates())
        {
            data._selfStartTime = clip.Start;
            data.LuaFunctionName = functionName;
        }
    }

    public void SetFuncTargetFrame(ulong frame)
    {
        foreach ((_, LuaEventClipData data) in Templates()) data.FuncTargetFrame = frame;
    }

    /// <summary>The bound function, stored as it is (none too).</summary>
    public void SetLuaFunc(LuaFunction? function)
    {
        foreach ((_, LuaEventClipData data) in Templates()) data.luafunc = function;
    }

    public override Playable CreateTrackMixer(PlayableGraph graph, SceneObject go, int inputCount)
    {
        ScriptPlayable<LuaEventMixer> mixer = ScriptPlayable<LuaEventMixer>.Create(graph, inputCount);
        PlayableDirector player = graph.Director;
        foreach ((TimelineClip clip, LuaEventClipData data) in Templates())
        {
            clip.Duration = ClipLength;
            clip.DisplayName = ClipDisplayName;
            data._selfStartTime = clip.Start;
            data.isLoop = player.WrapMode == DirectorWrapMode.Loop;
            data.trackDuration = (float)player.Duration;
        }
        return mixer;
    }

    private IEnumerable<(TimelineClip Clip, LuaEventClipData Data)> Templates()
    {
        foreach ((TimelineClip clip, LuaEventClipAsset asset) in TimelineTracks.ClipsOf<LuaEventClipAsset>(this))
            yield return (clip, asset.LEClipData ??= new LuaEventClipData());
    }
}
