using Nimbo.Engine;
using Nimbo.Lua;

/// <summary>
/// Old-generation script-event clip, counted in frames: the clip asset is its own behaviour. Its track
/// writes the player and the track's name into it at graph build.
/// </summary>
public sealed class LuaEventTimelineBehaviour : PlayableBehaviourAsset
{
    public string? LuafunctionName;
    public ulong staticFuncTargetFrame;
    public ulong selfFuncTargetFrame;
    public ulong currentFrame;
    [NotTemplateField] public PlayableDirector? pdBase;
    [NotTemplateField] public string? trackName;
    [NotTemplateField] public LuaFunction? luafunc;
    [NotTemplateField] public oldTimllines.LuaEventTrack? track;
}
