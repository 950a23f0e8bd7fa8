using Nimbo.Engine;
using Nimbo.Lua;

namespace EndEventTimeline;

/// <summary>
/// Template and behaviour of an end-event clip: at graph stop (or when the clip starts, with
/// <see cref="RunOnPlay"/>) calls the end function, ends the sequence's effect and calls the final function.
/// </summary>
[Serializable]
public sealed class LuaEndEventClipData : PlayableBehaviour
{
    /// <summary>Call the end function when the clip starts instead of at graph stop.</summary>
    public bool RunOnPlay;
    /// <summary>The timeline player's scene object.</summary>
    [NotTemplateField] public SceneObject? TimelineObject;
    /// <summary>The player's wrap mode is Loop.</summary>
    public bool isLoop;
    /// <summary>End the sequence's effect at graph stop.</summary>
    public bool AutoDestrySelf = true;
    /// <summary>The clip's start, seconds (written by the end-function setter).</summary>
    [NotTemplateField] public double _selfStartTime;
    /// <summary>The timeline's duration, seconds.</summary>
    [NotTemplateField] public float trackDuration;
    [NotTemplateField] public LuaFunction? luaFunc;
    [NotTemplateField] public bool calledLuaFunc;
    [NotTemplateField] public LuaFunction? finaFunc;
    [NotTemplateField] public bool calledFinaFunc;

    public override void OnGraphStart(Playable playable)
    {
        calledLuaFunc = false;
        calledFinaFunc = false;
    }

    public override void OnBehaviourPlay(Playable playable, FrameData info)
    {
        if (RunOnPlay) CallLuaFunc();
    }

    /// <summary>The end function (unless it runs on play), the end of the sequence's effect, then the final function.</summary>
    public override void OnGraphStop(Playable playable)
    {
        if (!RunOnPlay) CallLuaFunc();
        if (AutoDestrySelf && !EngineObject.IsNullOrDestroyed(TimelineObject)) TimelineEffects.EndSequenceEffect(TimelineObject, playable.Graph);
        CallFinaFunc();
    }

    /// <summary>The end function, once per graph (or per pass when the mixer re-arms it); an absent one counts as run.</summary>
    internal void CallLuaFunc()
    {
        if (calledLuaFunc) return;
        calledLuaFunc = true;
        TimelineScriptCalls.Call(luaFunc, "The end-event clip's end function");
    }

    /// <summary>The final function, once per graph, then the end function if it has not run.</summary>
    internal void CallFinaFunc()
    {
        if (!calledFinaFunc)
        {
            calledFinaFunc = true;
            TimelineScriptCalls.Call(finaFunc, "The end-event clip's final function");
        }
        CallLuaFunc();
    }
}
