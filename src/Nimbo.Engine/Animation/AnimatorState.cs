namespace Nimbo.Engine;

/// <summary>A named state of an <see cref="Animator"/> with the behaviours attached to it.</summary>
public sealed class AnimatorState
{
    private readonly List<StateMachineBehaviour> _behaviours = new();
    private float _length;

    internal AnimatorState(string name) { Name = name; }

    public string Name { get; }

    /// <summary>Seconds the state's clip lasts; 0 for a state without a clip.</summary>
    public float Length
    {
        get => _length;
        set => _length = value > 0f && float.IsFinite(value) ? value : 0f;
    }

    public IReadOnlyList<StateMachineBehaviour> Behaviours => _behaviours;

    public T AddBehaviour<T>() where T : StateMachineBehaviour, new()
    {
        var behaviour = new T();
        _behaviours.Add(behaviour);
        return behaviour;
    }

    public void AddBehaviour(StateMachineBehaviour behaviour)
    {
        ArgumentNullException.ThrowIfNull(behaviour);
        _behaviours.Add(behaviour);
    }
}
