using Nimbo.Engine;
using Nimbo.Lua;
using Nimbo.Toolkit;
using VT_Studio;

namespace Nimbo.Client.UI;

/// <summary>
/// A tweener of float arrays: <see cref="valueArray"/> runs from <see cref="from"/> to <see cref="to"/>
/// element by element, and the update callbacks run after every step. The arrays are shared, never copied.
/// </summary>
[ScriptExport]
public sealed class TweenFloatArray : UITweener
{
    public float[]? from;
    public float[]? to;
    public float[]? valueArray;
    public List<EventDelegate> onUpdate = new();

    private List<EventDelegate>? _temp;

    /// <summary>Replaces every update callback with <paramref name="callback"/>.</summary>
    public void SetOnUpdate(EventDelegate.Callback callback) => EventDelegate.Set(onUpdate, callback);

    public void SetOnUpdate(EventDelegate callback) => EventDelegate.Set(onUpdate, callback);

    /// <summary>The script form: the function is called without arguments while its handle is alive.</summary>
    public void SetOnUpdate(LuaFunction function)
    {
        ArgumentNullException.ThrowIfNull(function);
        EventDelegate.Set(onUpdate, () =>
        {
            if (function.IsAlive) function.Call();
        });
    }

    public void AddOnUpdate(EventDelegate.Callback callback) => EventDelegate.Add(onUpdate, callback);

    public void AddOnUpdate(EventDelegate callback) => EventDelegate.Add(onUpdate, callback);

    public void RemoveOnUpdate(EventDelegate callback) => EventDelegate.Remove(onUpdate, callback);

    public override void SetStartToCurrentValue() => from = valueArray;

    public override void SetEndToCurrentValue() => to = valueArray;

    public override void SetCurrentValueToStart() => valueArray = from;

    public override void SetCurrentValueToEnd() => valueArray = to;

    protected override void OnUpdate(float factor, bool isFinished)
    {
        if (from is null || to is null) return;
        if (from.Length != to.Length)
        {
            VT_Debug.LogError("TweenV1Array from 和 to 数组长度不同");
            return;
        }
        if (valueArray is null || valueArray.Length != from.Length) valueArray = new float[from.Length];
        float t = Mathf.Clamp01(factor);
        for (int i = 0; i < from.Length; i++) valueArray[i] = from[i] + (to[i] - from[i]) * t;

        if (onUpdate is null) return;
        _temp = onUpdate;
        onUpdate = new List<EventDelegate>();
        try
        {
            EventDelegate.Execute(_temp);
            foreach (EventDelegate entry in _temp)
                if (entry is not null && !entry.oneShot && !onUpdate.Contains(entry)) onUpdate.Add(entry);
        }
        finally
        {
            _temp = null;
        }
    }
}
