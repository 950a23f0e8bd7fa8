using Nimbo.Engine;
using Tessarin;

/// <summary>
/// The effect operations the timeline tracks use: spawning through the effect manager, and ending the
/// effect that a sequence's timeline player belongs to.
/// </summary>
internal interface ITimelineEffects
{
    /// <summary>The effect manager's pooled spawn under <paramref name="parentTrans"/>; <paramref name="func"/> receives the effect, then <paramref name="parameters"/>.</summary>
    void LoadEffect(string effName, string poolName, string folder, Transform parentTrans, FuncCommonCallback? func, object?[] parameters);

    /// <summary>As <see cref="LoadEffect"/>, with the effect's particle systems at <paramref name="speed"/>.</summary>
    void LoadEffectwithSpeed(string effName, string poolName, string folder, Transform parentTrans, FuncCommonCallback? func, float speed, object?[] parameters);

    /// <summary>Ends the effect through the <see cref="EffectParent"/> on <paramref name="effect"/>; nothing (false) when it carries none.</summary>
    bool TryDestroySelf(SceneObject effect);
}
