using Nimbo.Lua;

namespace Tessarin;

/// <summary>One entry of the timer manager.</summary>
[ScriptExport(Module = "Tessarin")]
public class TimerInfo
{
    /// <summary>How often the entry ran.</summary>
    public long tick;

    /// <summary>A stopped entry is skipped.</summary>
    public bool stop;

    /// <summary>An entry marked for removal is skipped and removed at the end of the run.</summary>
    public bool delete;

    /// <summary>Called on each run when it implements <see cref="ITimerBehaviour"/>.</summary>
    public object? target;

    public string? className;

    public TimerInfo(string? className, object? target)
    {
        this.className = className;
        this.target = target;
        tick = 0;
        delete = false;
    }
}
