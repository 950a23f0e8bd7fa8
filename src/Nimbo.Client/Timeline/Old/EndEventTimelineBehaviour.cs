using Nimbo.Engine;
using Nimbo.Lua;

/// <summary>
/// Old-generation end-event clip: the clip asset is its own behaviour. Its track writes the player's
/// object and the track's functions into it at graph build.
/// </summary>
public sealed class EndEventTimelineBehaviour : PlayableBehaviourAsset
{
    [NotTemplateField] public SceneObject? TimeLineCtrlObj;
    [NotTemplateField] public LuaFunction? luafunc;
    [NotTemplateField] public LuaFunction? finaFunc;
    /// <summary>Call the end function when the clip starts instead of at graph stop (authored).</summary>
    public bool RunOnPlay;
}
