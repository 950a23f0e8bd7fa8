using System.Collections;

namespace Nimbo.Engine;

/// <summary>
/// A load that finishes in a later frame, on the main thread. A routine waits for it by yielding it;
/// <see cref="Completed"/> runs once it is done (at once when added after that).
/// </summary>
public abstract class AsyncOperation : IEnumerator
{
    private Action<AsyncOperation>? _completed;

    private protected AsyncOperation() { }

    public bool IsDone { get; private set; }

    /// <summary>0 while loading, 1 when done.</summary>
    public float Progress => IsDone ? 1f : 0f;

    public event Action<AsyncOperation> Completed
    {
        add
        {
            ArgumentNullException.ThrowIfNull(value);
            if (IsDone) Invoke(value);
            else _completed += value;
        }
        remove => _completed -= value;
    }

    object? IEnumerator.Current => null;

    bool IEnumerator.MoveNext() => !IsDone;

    void IEnumerator.Reset() { }

    /// <summary>Marks the operation done and runs the completion handlers; main thread only.</summary>
    private protected void MarkDone()
    {
        if (IsDone) return;
        IsDone = true;
        Action<AsyncOperation>? handlers = _completed;
        _completed = null;
        if (handlers is null) return;
        foreach (Action<AsyncOperation> handler in handlers.GetInvocationList().Cast<Action<AsyncOperation>>()) Invoke(handler);
    }

    private void Invoke(Action<AsyncOperation> handler)
    {
        try { handler(this); }
        catch (Exception e) { Log.Exception(e); }
    }
}
