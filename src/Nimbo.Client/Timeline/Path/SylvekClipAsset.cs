using Nimbo.Engine;

namespace SylvekTimeline;

/// <summary>A path clip's asset: its template (made by the constructor); each clip behaviour is a member-wise copy that knows the player's object.</summary>
public sealed class SylvekClipAsset : PlayableAsset
{
    public SylvekClipData sylvekClipData = new();

    internal SylvekClipData Template => sylvekClipData ??= new SylvekClipData();

    public override Playable CreatePlayable(PlayableGraph graph, SceneObject owner)
    {
        ScriptPlayable<SylvekClipData> node = ScriptPlayable<SylvekClipData>.Create(graph, Template);
        node.GetBehaviour().TimelineObj = owner;
        return node;
    }
}
