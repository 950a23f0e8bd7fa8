using Nimbo.Engine;

namespace Tessarin;

/// <summary>The request of one effect pool: its template, its instance and the callers queued while it loads (the three lists run in step).</summary>
public class EffectPoolRequest
{
    public string poolName = "";

    public TypeLoadProcess loadProcess;

    /// <summary>The effect name of each queued caller; none for a preload.</summary>
    public readonly List<string?> effNames = new();

    public readonly List<FuncCommonCallback?> funcs = new();

    public readonly List<object?[]?> parameters = new();

    public Template? pool;

    public SceneObject? poolIns;

    /// <summary>Requests served so far.</summary>
    public int count;
}
