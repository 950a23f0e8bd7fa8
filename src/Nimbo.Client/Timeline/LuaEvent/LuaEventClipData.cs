using Nimbo.Engine;
using Nimbo.Lua;
using Tessarin;

namespace LuaEventTimeline;

/// <summary>
/// Template and behaviour of a script-event clip: calls the script function <see cref="LuaFunctionName"/>
/// of module <see cref="LuaClassName"/>, then the bound function, once per pass. It fires at the first of:
/// the clip starting, the track mixer's clock reaching the clip's start, and (on a timeline that does not
/// loop) the graph stopping, so a clip the timeline never reached still fires once.
/// </summary>
[Serializable]
public sealed class LuaEventClipData : PlayableBehaviour
{
    /// <summary>Script module name (authored).</summary>
    public string? LuaClassName;
    public string? LuaFunctionName;
    /// <summary>Kept from the configuration; the clip does not use it.</summary>
    public ulong FuncTargetFrame;
    public ulong currentFrame;
    [NotTemplateField] public LuaFunction? luafunc;
    /// <summary>The clip's start on the timeline, seconds.</summary>
    [NotTemplateField] public double _selfStartTime;
    /// <summary>The clip has fired in this pass.</summary>
    [NotTemplateField] public bool isPlay;
    /// <summary>The timeline's duration, seconds.</summary>
    [NotTemplateField] public float trackDuration;
    /// <summary>The player's wrap mode is Loop.</summary>
    [NotTemplateField] public bool isLoop;

    public override void OnGraphStart(Playable playable) => isPlay = false;

    public override void OnBehaviourPlay(Playable playable, FrameData info) => CallSelfFunc();

    public override void OnGraphStop(Playable playable)
    {
        if (!isLoop) CallSelfFunc();
    }

    /// <summary>
    /// Fires the clip unless it has fired in this pass or names no module or function: the script
    /// function by name, then the bound function. A missing script function is skipped; the clip
    /// still counts as fired.
    /// </summary>
    internal void CallSelfFunc()
    {
        if (string.IsNullOrEmpty(LuaClassName) || string.IsNullOrEmpty(LuaFunctionName) || isPlay) return;
        // Marked first: a handler that stops the timeline reaches the graph stop inside this call.
        isPlay = true;
        Util.CallMethod(LuaClassName, LuaFunctionName);
        TimelineScriptCalls.Call(luafunc, "The script-event clip's bound function");
    }
}
