using Nimbo.Engine;

namespace Tessarin;

/// <summary>
/// Drives a dissolve material: from each activation its "_DissolveFactor" rises linearly from 0 toward 0.8
/// over <see cref="time"/> seconds and then stays. The material is shared by everything that uses it.
/// </summary>
public class DissolveEffectCtrl : Behaviour
{
    public const string FactorProperty = "_DissolveFactor";
    public const float MaxFactor = 0.8f;

    /// <summary>Seconds the dissolve takes.</summary>
    public float time = 1f;

    [NotTemplateField] public float timeCount;

    public Material? dissolvemat;

    [NotTemplateField] public float dissolveSpeed;

    /// <summary>The factor set last.</summary>
    [NotTemplateField] public float nowDissolveValue;

    protected override void Awake() => dissolveSpeed = time > 0f ? MaxFactor / time : 0f;

    protected override void OnEnable() => ResetFactor();

    protected override void OnDisable() => ResetFactor();

    protected override void Update()
    {
        if (timeCount > time) return;
        // A zero duration dissolves at once instead of multiplying by an infinite speed.
        nowDissolveValue = time > 0f ? timeCount * dissolveSpeed : MaxFactor;
        if (!IsNullOrDestroyed(dissolvemat)) dissolvemat.SetFloat(FactorProperty, nowDissolveValue);
        timeCount += Nimbo.Engine.Time.DeltaTime;
    }

    private void ResetFactor()
    {
        if (!IsNullOrDestroyed(dissolvemat)) dissolvemat.SetFloat(FactorProperty, 0f);
        timeCount = 0f;
    }
}
