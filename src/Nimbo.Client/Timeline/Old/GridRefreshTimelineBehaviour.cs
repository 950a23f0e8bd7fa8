using Nimbo.Engine;
using Nimbo.Lua;

/// <summary>
/// Old-generation grid-refresh clip: the clip asset is its own behaviour. Its track writes the player's
/// object and the track's function into it at graph build.
/// </summary>
public sealed class GridRefreshTimelineBehaviour : PlayableBehaviourAsset
{
    [NotTemplateField] public SceneObject? TimeLineCtrlObj;
    [NotTemplateField] public LuaFunction? luafunc;
}
