/*
 * Forwards spawns to the manager given at construction but ends an effect through the component on
 * its own object, so TimelineEffects can keep one instance built with a null manager just for
 * ending.
 */
using Nimbo.Engine;
using Tessarin;

/// <summary>The timeline tracks' effect operations on the effect manager and on the effects' <see cref="EffectParent"/>.</summary>
internal sealed class EffectManagerRoad(EffectManager? manager) : ITimelineEffects
{
    /// <summary>
    /// With a null manager the spawn is skipped silently and func is not called from here.
    /// </summary>
    public void LoadEffect(string effName, string poolName, string folder, Transform parentTrans, FuncCommonCallback? func, object?[] parameters)
        => manager?.LoadEffect(effName, poolName, folder, parentTrans, func, parameters);

    public void LoadEffectwithSpeed(string effName, string poolName, string folder, Transform parentTrans, FuncCommonCallback? func, float speed, object?[] parameters)
        => manager?.LoadEffectwithSpeed(effName, poolName, folder, parentTrans, func, speed, parameters);

    public bool TryDestroySelf(SceneObject effect)
    {
        if (effect.GetComponent<EffectParent>() is not { } parent) return false;
        parent.TryDestroySelf();
        // True means an EffectParent was found and asked to end, not that the effect is already
        // gone.
        return true;
    }
}
