using Nimbo.Engine;
using Tessarin;

/// <summary>The timeline tracks' effect operations on the effect manager and the effects' <c>EffectParent</c>.</summary>
internal sealed class EffectManagerRoad(EffectManager? manager) : ITimelineEffects
{
    public void LoadEffect(string effName, string poolName, string folder, Transform parentTrans, FuncCommonCallback? func, object?[] parameters)
        => throw new NotImplementedException();

    public void LoadEffectwithSpeed(string effName, string poolName, string folder, Transform parentTrans, FuncCommonCallback? func, float speed, object?[] parameters)
        => throw new NotImplementedException();

    public bool TryDestroySelf(SceneObject effect) => false;

    private EffectManager? Manager => manager;
}
