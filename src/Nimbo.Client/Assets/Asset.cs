using System.Collections;
using Nimbo.Engine;
using Nimbo.Lua;
using VT_Studio;

namespace Quillon;

/// <summary>
/// A shared, reference-counted asset handle: the asset path (<see cref="name"/>), its load state, an
/// error text and the loaded object. A routine can wait on it by yielding it: the wait ends once the
/// handle is loaded, or done without reaching that state (a failed load: <see cref="error"/> set and no
/// object). <see cref="completed"/> fires once, in the loader's per-frame sweep, when the handle is done.
/// Main thread only.
/// </summary>
[ScriptExport(Module = "Quillon")]
public class Asset : Reference, IEnumerator
{
    private List<EngineObject>? _requires;
    private string? _error;

    /// <summary>The engine type asked for (template, texture, text asset, ...).</summary>
    public Type? assetType;

    /// <summary>The asset path as the manifest writes it: the handle's identity in the loader.</summary>
    public string name = "";

    public LoadState loadState { get; protected internal set; } = LoadState.Init;

    /// <summary>Raw contents; the loader leaves them empty.</summary>
    public string? text { get; protected internal set; }

    public byte[]? bytes { get; protected internal set; }

    /// <summary>The loaded engine object; none until loaded and after unloading.</summary>
    public EngineObject? asset { get; protected internal set; }

    /// <summary>Fired once with this handle when it is done; a handler added later runs on the next sweep.</summary>
    public event Action<Asset>? completed;

    public virtual object? Current => null;

    /// <summary>True while the handle is still loading, so a routine that yields it waits until it is loaded or has failed.</summary>
    public virtual bool MoveNext() => loadState != LoadState.Loaded && !isDone;

    public virtual void Reset() { }

    public virtual bool isDone => true;

    public virtual float progress => 1f;

    public virtual string? error
    {
        get => _error;
        protected internal set => _error = value;
    }

    /// <summary>Adds <paramref name="obj"/> as a holder: one reference, given back when the object is destroyed.</summary>
    public void Require(EngineObject? obj)
    {
        if (obj is null)
        {
            VT_Debug.LogError("Require of " + DescribeForLog() + " without an object");
            return;
        }
        _requires ??= new List<EngineObject>();
        _requires.Add(obj);
        Retain();
    }

    /// <summary>Removes the first occurrence of <paramref name="obj"/> as a holder and gives its reference back.</summary>
    public void Dequire(EngineObject? obj)
    {
        if (obj is null || _requires is null || !_requires.Remove(obj)) return;
        Release();
    }

    /// <summary>Starts the load.</summary>
    protected internal virtual void Load() { }

    /// <summary>Lets go of the loaded object and what the handle holds.</summary>
    protected internal virtual void Unload() { }

    protected override string DescribeForLog() => GetType().Name + " '" + name + "'";

    /// <summary>
    /// The per-frame step: drops destroyed holders, then, once done, fires the completion handlers.
    /// True when the handle is done (finished), false while it is still working.
    /// </summary>
    internal bool UpdateFrame()
    {
        if (_requires is not null)
        {
            for (int i = 0; i < _requires.Count;)
            {
                if (EngineObject.IsNullOrDestroyed(_requires[i]))
                {
                    _requires.RemoveAt(i);
                    Release();
                }
                else i++;
            }
            if (_requires.Count == 0) _requires = null;
        }
        if (!isDone) return false;
        Action<Asset>? handlers = completed;
        if (handlers is not null)
        {
            completed = null;
            foreach (Action<Asset> handler in handlers.GetInvocationList().Cast<Action<Asset>>())
            {
                try { handler(this); }
                catch (Exception e) { VT_Debug.LogError("A completion handler of " + DescribeForLog() + " failed: " + e); }
            }
        }
        return true;
    }

    internal int RequirerCount => _requires?.Count ?? 0;

    internal bool HasRequirerList => _requires is not null;
}
