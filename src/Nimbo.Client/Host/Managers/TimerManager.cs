using Nimbo.Lua;
using VT_Studio;

namespace Tessarin;

/// <summary>
/// Runs its timer entries on a repeating timed call: once at once, then every <see cref="Interval"/>
/// seconds. Registry name "TimeManager".
/// </summary>
[ScriptExport(Module = "Tessarin")]
public class TimerManager : Manager
{
    private const string RunMethodName = nameof(Run);

    private readonly int appTimerInterval = 1;
    private float interval;
    private readonly List<TimerInfo> objects = new();

    /// <summary>The repeat interval in seconds. Setting it takes effect at the next <see cref="StartTimer"/>.</summary>
    public float Interval
    {
        get => interval;
        set => interval = value;
    }

    protected override void Start() => StartTimer(appTimerInterval);

    /// <summary>Runs the entries now and then every <paramref name="value"/> seconds, replacing an earlier repeat.</summary>
    public void StartTimer(float value)
    {
        interval = value;
        CancelInvoke(RunMethodName);
        if (!(value > 0f))
        {
            VT_Debug.LogError("TimerManager.StartTimer: the interval must be positive, not " + value.ToString(System.Globalization.CultureInfo.InvariantCulture));
            return;
        }
        InvokeRepeating(RunMethodName, 0f, interval);
    }

    public void StopTimer() => CancelInvoke(RunMethodName);

    public void AddTimerEvent(TimerInfo info)
    {
        ArgumentNullException.ThrowIfNull(info);
        if (!objects.Contains(info)) objects.Add(info);
    }

    public void RemoveTimerEvent(TimerInfo info)
    {
        if (info is not null && objects.Contains(info)) info.delete = true;
    }

    public void StopTimerEvent(TimerInfo info)
    {
        if (info is not null && objects.Contains(info)) info.stop = true;
    }

    /// <summary>Clears the removal mark; a stopped entry stays stopped.</summary>
    public void ResumeTimerEvent(TimerInfo info)
    {
        if (info is not null && objects.Contains(info)) info.delete = false;
    }

    internal IReadOnlyList<TimerInfo> Entries => objects;

    private void Run()
    {
        if (objects.Count == 0) return;
        foreach (TimerInfo info in objects.ToArray())
        {
            if (info.delete || info.stop) continue;
            (info.target as ITimerBehaviour)?.TimerUpdate();
            info.tick++;
        }
        for (int i = objects.Count - 1; i >= 0; i--)
        {
            if (objects[i].delete) objects.RemoveAt(i);
        }
    }
}
