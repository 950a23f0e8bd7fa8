namespace Nimbo.Engine;

/// <summary>
/// The graph a timeline player builds when it starts a timeline: one mixer per track with the
/// track's clip nodes as its inputs. It lives until the player stops.
/// </summary>
public sealed class PlayableGraph
{
    private readonly List<Playable> _nodes = new();

    internal PlayableGraph(PlayableDirector director) => Director = director;

    /// <summary>The timeline player that built the graph.</summary>
    public PlayableDirector Director { get; }

    /// <summary>False once the player destroyed the graph (on stop).</summary>
    public bool IsValid { get; private set; } = true;

    public int NodeCount => _nodes.Count;

    internal IReadOnlyList<Playable> Nodes => _nodes;

    internal Playable AddNode(IPlayableBehaviour? behaviour, int inputCount)
    {
        var node = new Playable(this, behaviour, inputCount);
        Register(node);
        return node;
    }

    internal void Register(Playable node)
    {
        if (!IsValid) throw new InvalidOperationException("The graph is destroyed.");
        _nodes.Add(node);
        try { node.GetBehaviour()?.OnPlayableCreate(node); }
        catch (Exception e) { Log.Exception(e); }
    }

    internal void MarkDestroyed() => IsValid = false;
}
