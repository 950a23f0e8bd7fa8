using Nimbo.Lua;
using VT_Studio;

namespace Quillon;

/// <summary>A reference count: a holder retains once and releases once.</summary>
[ScriptExport(Module = "Quillon")]
public class Reference
{
    public int refCount;

    public bool IsUnused() => refCount < 1;

    public void Retain() => refCount++;

    /// <summary>Gives one reference back. A release with no reference held is logged and leaves the count at zero.</summary>
    public void Release()
    {
        if (refCount <= 0)
        {
            VT_Debug.LogError("Release of " + DescribeForLog() + " with no reference held; the count stays 0");
            refCount = 0;
            return;
        }
        refCount--;
    }

    /// <summary>How log lines name this reference.</summary>
    protected virtual string DescribeForLog() => GetType().Name;
}
