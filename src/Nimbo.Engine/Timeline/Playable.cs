namespace Nimbo.Engine;

/// <summary>
/// A node of a timeline player's graph: a track's mixer or one clip's node, with its behaviour (none
/// for a plain mixer), its inputs and their weights, and its local time. Nodes live as long as the
/// graph that made them.
/// </summary>
public class Playable
{
    private readonly List<Playable?> _inputs = new();
    private readonly List<float> _weights = new();
    private readonly IPlayableBehaviour? _behaviour;

    internal Playable(PlayableGraph graph, IPlayableBehaviour? behaviour, int inputCount)
    {
        Graph = graph;
        _behaviour = behaviour;
        SetInputCount(inputCount);
    }

    /// <summary>A node without behaviour (a plain mixer) with <paramref name="inputCount"/> empty inputs.</summary>
    public static Playable Create(PlayableGraph graph, int inputCount = 0)
    {
        ArgumentNullException.ThrowIfNull(graph);
        return graph.AddNode(null, inputCount);
    }

    public PlayableGraph Graph { get; }

    /// <summary>False once the graph is destroyed.</summary>
    public bool IsValid => Graph.IsValid;

    /// <summary>Seconds into the node: for a clip, the player's time minus the clip's start.</summary>
    public double Time { get; internal set; }

    /// <summary>Seconds the node lasts: a clip's duration, the timeline's duration for a mixer.</summary>
    public double Duration { get; internal set; }

    public PlayState PlayState { get; internal set; }

    public int InputCount => _inputs.Count;

    public IPlayableBehaviour? GetBehaviour() => _behaviour;

    public Playable? GetInput(int index) => _inputs[index];

    public float GetInputWeight(int index) => _weights[index];

    public void SetInputWeight(int index, float weight) => _weights[index] = weight;

    /// <summary>Grows or shrinks the input list; new inputs are empty with weight 0.</summary>
    public void SetInputCount(int count)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        while (_inputs.Count > count) { _inputs.RemoveAt(_inputs.Count - 1); _weights.RemoveAt(_weights.Count - 1); }
        while (_inputs.Count < count) { _inputs.Add(null); _weights.Add(0f); }
    }

    /// <summary>Connects <paramref name="source"/> of the same graph as input <paramref name="index"/>, growing the input list when needed.</summary>
    public void ConnectInput(int index, Playable source, float weight = 0f)
    {
        ArgumentNullException.ThrowIfNull(source);
        ArgumentOutOfRangeException.ThrowIfNegative(index);
        if (source.Graph != Graph) throw new ArgumentException("The input belongs to another graph.", nameof(source));
        if (index >= _inputs.Count) SetInputCount(index + 1);
        _inputs[index] = source;
        _weights[index] = weight;
    }
}
