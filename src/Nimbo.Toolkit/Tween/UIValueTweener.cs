using Nimbo.Engine;

namespace Nimbo.Toolkit;

/// <summary>
/// A tweener of one value of type <typeparamref name="T"/>: its start <see cref="from"/>, its end
/// <see cref="to"/> and the <see cref="value"/> it drives, with the start/end value steps that copy
/// between them.
/// </summary>
public abstract class UIValueTweener<T> : UITweener
{
    public T from;
    public T to;

    private UITable? _table;

    protected UIValueTweener(T from, T to)
    {
        this.from = from;
        this.to = to;
    }

    /// <summary>The value the tween drives.</summary>
    public abstract T value { get; set; }

    public override void SetStartToCurrentValue() => from = value;
    public override void SetEndToCurrentValue() => to = value;
    public override void SetCurrentValueToStart() => value = from;
    public override void SetCurrentValueToEnd() => value = to;

    /// <summary>
    /// The tweener of type <typeparamref name="TTween"/> on <paramref name="go"/> (added when missing), set up
    /// by <paramref name="setUp"/>, playing once from its current value to <paramref name="end"/>.
    /// </summary>
    protected static TTween BeginTo<TTween>(SceneObject go, float duration, T end, float delay = 0f, Action<TTween>? setUp = null)
        where TTween : UIValueTweener<T>
    {
        TTween tween = Begin<TTween>(go, duration, delay);
        setUp?.Invoke(tween);
        tween.from = tween.value;
        tween.to = end;
        tween.EndAtOnceWhenInstant();
        return tween;
    }

    /// <summary>
    /// Asks the nearest table above to reposition while <paramref name="updateTable"/> is set; without a
    /// table it clears the flag for good.
    /// </summary>
    protected void RepositionTable(ref bool updateTable)
    {
        if (!updateTable) return;
        if (EngineObject.IsNullOrDestroyed(_table))
        {
            _table = SceneObject.GetComponentInParent<UITable>();
            if (_table is null)
            {
                updateTable = false;
                return;
            }
        }
        _table!.repositionNow = true;
    }
}
