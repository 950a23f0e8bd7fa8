using Nimbo.Engine;

/// <summary>Legacy path clip asset: it only refers to a path clip behaviour and has no run-time effect.</summary>
public sealed class SylvekRun : PlayableAsset
{
    /// <summary>The path clip behaviour referred to (named "ObjName" for the timeline's authors).</summary>
    public SylvekTimeLineBehaviour? ObjName;

    public override Playable CreatePlayable(PlayableGraph graph, SceneObject owner)
    {
        ScriptPlayable<SylvekRunPlayable> node = ScriptPlayable<SylvekRunPlayable>.Create(graph);
        node.GetBehaviour().reference = ObjName;
        return node;
    }
}
