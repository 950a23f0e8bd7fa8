namespace Nimbo.Engine;

/// <summary>A graph node whose behaviour is a <typeparamref name="T"/>.</summary>
public sealed class ScriptPlayable<T> : Playable where T : class, IPlayableBehaviour, new()
{
    private ScriptPlayable(PlayableGraph graph, T behaviour, int inputCount) : base(graph, behaviour, inputCount) { }

    /// <summary>A node with a new, unset <typeparamref name="T"/>.</summary>
    public static new ScriptPlayable<T> Create(PlayableGraph graph, int inputCount = 0)
        => Add(graph, new T(), inputCount);

    /// <summary>
    /// A node whose behaviour copies <paramref name="template"/> member-wise: every field copied as
    /// it is, so collections, arrays and callbacks are shared with the template. A null template
    /// gives an unset behaviour.
    /// </summary>
    public static ScriptPlayable<T> Create(PlayableGraph graph, T? template, int inputCount = 0)
    {
        T behaviour = template switch
        {
            null => new T(),
            PlayableBehaviour b => (T)(object)b.CopyMemberwise(),
            PlayableBehaviourAsset a => (T)(object)a.CopyForGraph(),
            _ => throw new NotSupportedException($"{typeof(T).Name} derives from neither PlayableBehaviour nor PlayableBehaviourAsset; it cannot be copied."),
        };
        return Add(graph, behaviour, inputCount);
    }

    public new T GetBehaviour() => (T)base.GetBehaviour()!;

    private static ScriptPlayable<T> Add(PlayableGraph graph, T behaviour, int inputCount)
    {
        ArgumentNullException.ThrowIfNull(graph);
        var node = new ScriptPlayable<T>(graph, behaviour, inputCount);
        graph.Register(node);
        return node;
    }
}
