using Nimbo.Engine;
using Quillon;

namespace Tessarin;

/// <summary>
/// A destroyed effect pool whose effects are still out: it holds the handles of the pool template and of its
/// extra templates until every one of those effects has been handed back or is gone, so that their bundle
/// stays open while they are on screen.
/// </summary>
internal sealed class RetiredEffectPool
{
    private readonly List<Asset> _handles;
    private readonly List<SceneObject> _out;

    internal RetiredEffectPool(List<Asset> handles, List<SceneObject> effectsOut)
    {
        _handles = handles;
        _out = effectsOut;
    }

    /// <summary>Whether <paramref name="effect"/> was out when the pool was destroyed and has not been handed back.</summary>
    internal bool Holds(SceneObject effect) => _out.Contains(effect);

    /// <summary>An effect of the pool was handed back.</summary>
    internal void Forget(SceneObject effect) => _out.Remove(effect);

    /// <summary>Gives the handles back once no effect is out any more (the gone ones are dropped first); whether it did.</summary>
    internal bool TryRelease()
    {
        _out.RemoveAll(EngineObject.IsNullOrDestroyed);
        if (_out.Count > 0) return false;
        foreach (Asset handle in _handles) ResourceManager.QuillonUnLoad(handle);
        _handles.Clear();
        return true;
    }
}
