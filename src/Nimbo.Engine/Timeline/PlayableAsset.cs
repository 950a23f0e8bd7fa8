namespace Nimbo.Engine;

/// <summary>
/// A clip's asset: makes the clip's graph node when a timeline player builds its graph. Clip assets
/// are data assets, named in timeline documents by type name like components in templates.
/// </summary>
public abstract class PlayableAsset : ScriptableData
{
    /// <summary>
    /// Makes the clip's node in <paramref name="graph"/>; <paramref name="owner"/> is the player's scene
    /// object. The default node has no behaviour.
    /// </summary>
    public virtual Playable CreatePlayable(PlayableGraph graph, SceneObject owner) => Playable.Create(graph);
}
