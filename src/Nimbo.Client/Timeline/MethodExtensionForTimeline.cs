using System.Globalization;
using System.Text;
using EndEventTimeline;
using LoadEffectTimeline;
using LuaEventTimeline;
using Nimbo.Engine;
using Nimbo.Lua;
using SylvekTimeline;
using Tessarin;
using VT_Studio;

/// <summary>
/// The scripts' configuration of a timeline's tracks before they play it. Each operation looks its
/// track up by output name (the first output of that name); no timeline or no such output: nothing
/// happens. A track of another class under the name is a type error (<see cref="InvalidCastException"/>)
/// to the calling script, and nothing changes. New-generation setters write into the clip templates:
/// the values take effect at the next graph build and stay for later ones.
/// </summary>
[ScriptExport]
public static class MethodExtensionForTimeline
{
    public const string LuaEndEventTrackName = "Lua End Event Control Track";
    public const string SkillShowTrackName = "Skill Show Track";
    public const string EndEventTrackName = "End Event Track";
    public const string GridRefreshTrackName = "Grid Refresh Track";
    internal const string NoAssetError = "GetBindingIter 传入的asset是空";
    internal const string NoOutputsError = "GetBindingIter 输出的asset.outputs是空";

    /// <summary>The track of the first output named <paramref name="trackName"/>, or nothing.</summary>
    public static TrackAsset? GetTrackByName(PlayableDirector? director, string? trackName)
        => TimelineTracks.Find(director, trackName);

    /// <summary>An enumerator over the timeline's outputs; empty (with an error) without a timeline or outputs.</summary>
    public static IEnumerator<PlayableBinding> GetBindingIter(TimelineAsset? asset)
    {
        if (asset is null)
        {
            VT_Debug.LogError(NoAssetError);
            return Enumerable.Empty<PlayableBinding>().GetEnumerator();
        }
        if (asset.OutputTrackCount == 0)
        {
            VT_Debug.LogError(NoOutputsError);
            return Enumerable.Empty<PlayableBinding>().GetEnumerator();
        }
        return asset.Outputs.GetEnumerator();
    }

    /// <summary>The end function of the track "Lua End Event Control Track".</summary>
    public static void SetLuaEndEvent(PlayableDirector? director, LuaFunction? func)
        => TimelineTracks.Require<LuaEndEventControlTrack>(director, LuaEndEventTrackName)?.SetLuaEndFunc(func);

    /// <summary>The final function of the track "Lua End Event Control Track".</summary>
    public static void SetFinaLuaEndEvent(PlayableDirector? director, LuaFunction? finaFunc)
        => TimelineTracks.Require<LuaEndEventControlTrack>(director, LuaEndEventTrackName)?.SetLuaFinaEndFunc(finaFunc);

    /// <summary>
    /// The function of every old end-event track named "Skill Show Track"; without one, an error and
    /// the function goes to the end-event track instead.
    /// </summary>
    public static void SetGridRefreshCallback(PlayableDirector? director, LuaFunction? func)
    {
        var tracks = new List<oldTimllines.EndEventTrack>();
        if (!EngineObject.IsNullOrDestroyed(director) && director.PlayableAsset is { } timeline)
        {
            foreach (PlayableBinding output in timeline.Outputs)
            {
                if (!string.Equals(output.StreamName, SkillShowTrackName, StringComparison.Ordinal) || output.SourceObject is not TrackAsset track) continue;
                tracks.Add(TimelineTracks.As<oldTimllines.EndEventTrack>(track, SkillShowTrackName));
            }
        }
        if (tracks.Count == 0)
        {
            string owner = EngineObject.IsNullOrDestroyed(director) ? "" : director.SceneObject.Name;
            VT_Debug.LogError("错误！在             " + owner + "           中找不到GridFreshTrack 轨道，这里放到endEvent中处理");
            SetLuaEndEvent(director, func);
            return;
        }
        foreach (oldTimllines.EndEventTrack track in tracks) track.luaFunc = func;
    }

    /// <summary>
    /// The move-car roots (every element in order, absent ones included; no array keeps the previous
    /// queue), then the default-root flag and the effect manager's callback.
    /// </summary>
    public static void SetLoadEffectParam(PlayableDirector? director, string? trackName, SceneObject?[]? moveCars, bool mustLoadEffect, FuncCommonCallback? luaFunc)
    {
        LoadEffectControlTrack? track = TimelineTracks.Require<LoadEffectControlTrack>(director, trackName);
        if (track is null) return;
        if (moveCars is not null) track.SetMoveCarQue(new Queue<SceneObject?>(moveCars));
        track.SetMustLoadEffect(mustLoadEffect);
        track.SetLuaFunc(luaFunc);
    }

    public static void SetLoadEffectParam_New(PlayableDirector? director, string? trackName, SceneObject?[]? moveCars, bool mustLoadEffect, FuncCommonCallback? luaFunc)
        => SetLoadEffectParam(director, trackName, moveCars, mustLoadEffect, luaFunc);

    /// <summary>The effect name, then the pool name (each only when present and not empty).</summary>
    public static void ResetLoadEffectObj(PlayableDirector? director, string? trackName, string? effectName, string? effectPoolName)
    {
        LoadEffectControlTrack? track = TimelineTracks.Require<LoadEffectControlTrack>(director, trackName);
        if (track is null) return;
        track.SetEffectName(effectName);
        track.SetEffectPoolName(effectPoolName);
    }

    public static void ResetLoadEffectObj_New(PlayableDirector? director, string? trackName, string? effectName, string? effectPoolName)
        => ResetLoadEffectObj(director, trackName, effectName, effectPoolName);

    /// <summary>The function name, the bound function and the target frame, in this order.</summary>
    public static void SetLuaEventTrackParam(PlayableDirector? director, string? trackName, ulong luaFuncStartFrame, LuaFunction? luaFunc, string? funcName)
    {
        LuaEventControlTrack? track = TimelineTracks.Require<LuaEventControlTrack>(director, trackName);
        if (track is null) return;
        track.SetLuaFunctionName(funcName);
        track.SetLuaFunc(luaFunc);
        track.SetFuncTargetFrame(luaFuncStartFrame);
    }

    public static void NewSetLuaEventTrackParam(PlayableDirector? director, string? trackName, ulong luaFuncStartFrame, LuaFunction? luaFunc, string? funcName)
        => SetLuaEventTrackParam(director, trackName, luaFuncStartFrame, luaFunc, funcName);

    /// <summary>The end function, then the start point (<paramref name="isStartPt"/>) or the end point, then the path object's name.</summary>
    public static void SetSylvekParam(PlayableDirector? director, string? trackName, Vector3 pos, bool isStartPt, string? sylvekName, LuaFunction? luaFunc)
    {
        SylvekControlTrack? track = TimelineTracks.Require<SylvekControlTrack>(director, trackName);
        if (track is null) return;
        track.SetLuaFunc(luaFunc);
        if (isStartPt) track.SetStartPostion(pos);
        else track.SetEndPosition(pos);
        track.SetSylvekName(sylvekName);
    }

    public static void NewSetSylvekParam(PlayableDirector? director, string? trackName, Vector3 pos, bool isStartPt, string? sylvekName, LuaFunction? luaFunc)
        => SetSylvekParam(director, trackName, pos, isStartPt, sylvekName, luaFunc);

    /// <summary>The end function, the waypoint positions and the path object's name.</summary>
    public static void SetSylvekParamWithMultiplePos(PlayableDirector? director, string? trackName, Vector3[]? MultiplePos, string? sylvekName, LuaFunction? luaFunc)
    {
        SylvekControlTrack? track = TimelineTracks.Require<SylvekControlTrack>(director, trackName);
        if (track is null) return;
        track.SetLuaFunc(luaFunc);
        track.SetPositions(MultiplePos);
        track.SetSylvekName(sylvekName);
    }

    /// <summary>The end function and the path object's name.</summary>
    public static void SetSylvekTrack(PlayableDirector? director, string? trackName, string? sylvekName, LuaFunction? luaFunc)
    {
        SylvekControlTrack? track = TimelineTracks.Require<SylvekControlTrack>(director, trackName);
        if (track is null) return;
        track.SetLuaFunc(luaFunc);
        track.SetSylvekName(sylvekName);
    }

    public static void NewSetSylvekTrack(PlayableDirector? director, string? trackName, string? sylvekName, LuaFunction? luaFunc)
        => SetSylvekTrack(director, trackName, sylvekName, luaFunc);

    /// <summary>The frame data as nine lines "label :value".</summary>
    public static string ToString_(FrameData data)
    {
        var text = new StringBuilder();
        Line(text, "deltaTime :", data.deltaTime.ToString(CultureInfo.InvariantCulture));
        Line(text, "effectiveSpeed :", data.effectiveSpeed.ToString(CultureInfo.InvariantCulture));
        Line(text, "effectiveWeight :", data.effectiveWeight.ToString(CultureInfo.InvariantCulture));
        Line(text, "evaluationType :", data.evaluationType.ToString());
        Line(text, "frameId :", data.frameId.ToString(CultureInfo.InvariantCulture));
        Line(text, "seekOccurred :", data.seekOccurred.ToString());
        Line(text, "timeHeld :", data.timeHeld.ToString());
        Line(text, "timeLooped :", data.timeLooped.ToString());
        Line(text, "weight :", data.weight.ToString(CultureInfo.InvariantCulture));
        return text.ToString();
    }

    private static void Line(StringBuilder text, string label, string value) => text.Append(label).Append(value).Append('\n');
}
