using Nimbo.Engine;
using Nimbo.Lua;

namespace LuaEventTimeline;

/// <summary>
/// Template and behaviour of a script-event clip: calls the script function <see cref="LuaFunctionName"/>
/// of module <see cref="LuaClassName"/>, then the bound function, once per pass.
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
}
