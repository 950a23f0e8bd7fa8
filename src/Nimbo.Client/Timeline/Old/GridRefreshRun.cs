using Nimbo.Engine;

/// <summary>Legacy grid-refresh clip asset: it only refers to a grid-refresh clip behaviour and has no run-time effect.</summary>
public sealed class GridRefreshRun : PlayableAsset
{
    /// <summary>The grid-refresh clip behaviour referred to (named "ObjName" for the timeline's authors).</summary>
    public GridRefreshTimelineBehaviour? ObjName;

    public override Playable CreatePlayable(PlayableGraph graph, SceneObject owner)
    {
        ScriptPlayable<GridRefreshRunPlayable> node = ScriptPlayable<GridRefreshRunPlayable>.Create(graph);
        node.GetBehaviour().reference = ObjName;
        return node;
    }
}
