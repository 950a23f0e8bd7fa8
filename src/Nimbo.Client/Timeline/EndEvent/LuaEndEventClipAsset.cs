using Nimbo.Engine;
using Nimbo.Lua;

namespace EndEventTimeline;

/// <summary>
/// An end-event clip's asset: its template (made by the constructor), the functions the track writes,
/// and the authored run-on-play choice, which the clip behaviour takes from the asset.
/// </summary>
public sealed class LuaEndEventClipAsset : PlayableAsset
{
    public LuaEndEventClipData luaEndEventClipData = new() { AutoDestrySelf = true };
    /// <summary>Written by the track; never read.</summary>
    [NotTemplateField] public LuaFunction? luaFunc;
    /// <summary>Written by the track; never read.</summary>
    [NotTemplateField] public LuaFunction? finaFunc;
    [NotTemplateField] public SceneObject? TimelineObject;
    public bool runOnPlay;
    public bool isLoop;

    /// <summary>The asset's choice; setting it writes the asset and the template.</summary>
    public bool RunOnPlay
    {
        get => runOnPlay;
        set
        {
            runOnPlay = value;
            Template.RunOnPlay = value;
        }
    }

    /// <summary>The asset's flag; setting it writes the asset and the template.</summary>
    public bool IsLoop
    {
        get => isLoop;
        set
        {
            isLoop = value;
            Template.isLoop = value;
        }
    }

    internal LuaEndEventClipData Template => luaEndEventClipData ??= new LuaEndEventClipData();

    /// <summary>A copy of the template with the asset's run-on-play choice, loop flag and player object.</summary>
    public override Playable CreatePlayable(PlayableGraph graph, SceneObject owner)
    {
        ScriptPlayable<LuaEndEventClipData> node = ScriptPlayable<LuaEndEventClipData>.Create(graph, Template);
        LuaEndEventClipData copy = node.GetBehaviour();
        copy.RunOnPlay = runOnPlay;
        copy.isLoop = isLoop;
        copy.TimelineObject = TimelineObject;
        return node;
    }
}
