using Nimbo.Engine;

/// <summary>Legacy end-event clip asset: it only refers to an end-event clip behaviour and has no run-time effect.</summary>
public sealed class EndEventRun : PlayableAsset
{
    /// <summary>The end-event clip behaviour referred to (named "ObjName" for the timeline's authors).</summary>
    public EndEventTimelineBehaviour? ObjName;

    public override Playable CreatePlayable(PlayableGraph graph, SceneObject owner)
    {
        ScriptPlayable<EndEventRunPlayable> node = ScriptPlayable<EndEventRunPlayable>.Create(graph);
        node.GetBehaviour().reference = ObjName;
        return node;
    }
}
