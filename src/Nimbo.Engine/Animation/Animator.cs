namespace Nimbo.Engine;

/// <summary>
/// A state machine of named states with typed parameters (one layer). Entering a state tells the
/// state's behaviours (<see cref="StateMachineBehaviour.OnStateEnter"/>), after the state it leaves has
/// told its own (<see cref="StateMachineBehaviour.OnStateExit"/>). <see cref="Play"/> switches at once;
/// an animator that has not entered a state enters its first state on its next frame. Parameters are
/// declared with <see cref="AddParameter"/>; reading or writing one that is not declared with that kind
/// logs a warning and changes nothing.
/// </summary>
public sealed class Animator : Behaviour
{
    private sealed class Parameter
    {
        public required AnimatorControllerParameterType Type;
        public float Number;
        public bool Flag;
    }

    private readonly List<AnimatorState> _states = new();
    private readonly Dictionary<string, Parameter> _parameters = new(StringComparer.Ordinal);
    private AnimatorState? _current;
    private float _stateTime;

    /// <summary>The state the animator is in; none before the first state is entered.</summary>
    public AnimatorState? CurrentState => _current;

    public IReadOnlyList<AnimatorState> States => _states;

    /// <summary>
    /// How far the current state has played, in lengths of its clip (1 = played through once); the clock
    /// runs on the frame time while the animator is enabled. 0 before a state is entered; a state without
    /// a clip counts as played through.
    /// </summary>
    public float NormalizedTime
        => _current is null ? 0f : _current.Length > 0f ? _stateTime / _current.Length : 1f;

    /// <summary>Adds a state; the first one added is entered when nothing was played.</summary>
    public AnimatorState AddState(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (FindState(name) is not null) throw new ArgumentException("The animator already has a state named '" + name + "'.", nameof(name));
        var state = new AnimatorState(name);
        _states.Add(state);
        return state;
    }

    public AnimatorState? FindState(string name)
    {
        foreach (AnimatorState s in _states)
            if (string.Equals(s.Name, name, StringComparison.Ordinal)) return s;
        return null;
    }

    /// <summary>Declares a parameter with its initial value (false for bools and triggers when 0).</summary>
    public void AddParameter(string name, AnimatorControllerParameterType type, float defaultValue = 0f)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (!Enum.IsDefined(type)) throw new ArgumentOutOfRangeException(nameof(type));
        float number = type == AnimatorControllerParameterType.Int ? MathF.Truncate(defaultValue) : defaultValue;
        _parameters[name] = new Parameter { Type = type, Number = number, Flag = defaultValue != 0f };
    }

    public bool HasParameter(string name, AnimatorControllerParameterType type)
        => name is not null && _parameters.TryGetValue(name, out Parameter? p) && p.Type == type;

    public void SetFloat(string name, float value)
    {
        if (Find(name, AnimatorControllerParameterType.Float) is { } p) p.Number = value;
    }

    public float GetFloat(string name) => Find(name, AnimatorControllerParameterType.Float)?.Number ?? 0f;

    public void SetInteger(string name, int value)
    {
        if (Find(name, AnimatorControllerParameterType.Int) is { } p) p.Number = value;
    }

    public int GetInteger(string name) => (int)(Find(name, AnimatorControllerParameterType.Int)?.Number ?? 0f);

    public void SetBool(string name, bool value)
    {
        if (Find(name, AnimatorControllerParameterType.Bool) is { } p) p.Flag = value;
    }

    public bool GetBool(string name) => Find(name, AnimatorControllerParameterType.Bool)?.Flag ?? false;

    public void SetTrigger(string name)
    {
        if (Find(name, AnimatorControllerParameterType.Trigger) is { } p) p.Flag = true;
    }

    public void ResetTrigger(string name)
    {
        if (Find(name, AnimatorControllerParameterType.Trigger) is { } p) p.Flag = false;
    }

    /// <summary>Whether the trigger is set (a trigger stays set until reset).</summary>
    public bool IsTriggerSet(string name) => Find(name, AnimatorControllerParameterType.Trigger)?.Flag ?? false;

    /// <summary>Leaves the current state and enters <paramref name="stateName"/> (again, when it is the current one).</summary>
    public void Play(string stateName)
    {
        AnimatorState? state = stateName is null ? null : FindState(stateName);
        if (state is null)
        {
            Log.Warning("Animator.Play: the animator on " + Name + " has no state '" + stateName + "'.");
            return;
        }
        Enter(state);
    }

    protected internal override void Update()
    {
        if (_current is null)
        {
            if (_states.Count > 0) Enter(_states[0]);
            return;
        }
        _stateTime += Time.DeltaTime;
    }

    private void Enter(AnimatorState state)
    {
        AnimatorState? previous = _current;
        _current = state;
        _stateTime = 0f;
        if (previous is not null)
        {
            var leaving = new AnimatorStateInfo(previous.Name, 0);
            foreach (StateMachineBehaviour b in previous.Behaviours.ToArray()) Notify(() => b.OnStateExit(this, leaving, 0));
        }
        var entering = new AnimatorStateInfo(state.Name, 0);
        foreach (StateMachineBehaviour b in state.Behaviours.ToArray()) Notify(() => b.OnStateEnter(this, entering, 0));
    }

    // A failing behaviour is logged; the others are still told.
    private static void Notify(Action call)
    {
        try { call(); }
        catch (Exception e) { Log.Exception(e); }
    }

    private Parameter? Find(string name, AnimatorControllerParameterType type)
    {
        if (name is not null && _parameters.TryGetValue(name, out Parameter? p))
        {
            if (p.Type == type) return p;
            Log.Warning("Animator on " + Name + ": parameter '" + name + "' is of kind " + p.Type + ", not " + type + ".");
            return null;
        }
        Log.Warning("Animator on " + Name + ": parameter '" + name + "' does not exist.");
        return null;
    }
}
