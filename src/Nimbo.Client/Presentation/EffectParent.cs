using System.Globalization;
using Nimbo.Engine;
using Nimbo.Lua;
using VT_Studio;

namespace Tessarin;

/// <summary>
/// Ends the effect it sits on (every effect template carries one). While the effect is out, a repeating check
/// ("CheckedPlayModel", every <see cref="fCheckDeltaTime"/> seconds from the spawn) ends it when its main
/// <see cref="particle"/> system has stopped and its particles are gone; with a timeline player
/// (<see cref="playableD"/>) the timeline ends it through <see cref="TryDestroySelf"/>; with neither it ends
/// after <see cref="fDeleteDelay"/> seconds. Ending restores the particle speeds a speed request changed,
/// gives the effect back to its pool (or destroys a self-owned one) and calls the delete function.
/// </summary>
[ScriptExport(Module = "Tessarin")]
public class EffectParent : Behaviour
{
    public const string CheckMethodName = nameof(CheckedPlayModel);

    private static EffectManager? s_effMgr;

    /// <summary>The effect's main particle system, or none.</summary>
    public ParticleSystem? particle;

    /// <summary>The timeline player of an effect that a timeline drives, or none.</summary>
    public PlayableDirector? playableD;

    /// <summary>Seconds an effect without main particle system and timeline player stays out.</summary>
    public float fDeleteDelay;

    /// <summary>Seconds counted by the check since the last spawn.</summary>
    [NotTemplateField] public float fTakenTime;

    /// <summary>Seconds between two checks.</summary>
    public float fCheckDeltaTime = 1f;

    /// <summary>The check is running.</summary>
    [NotTemplateField] public bool isStartInvoke;

    /// <summary>The spawn pool that owns the effect; empty for a self-owned effect (none: the effect is not handed back when it ends).</summary>
    [NotTemplateField] public string? poolName = "";

    /// <summary>The effect name of a self-owned effect.</summary>
    [NotTemplateField] public string effName = "";

    /// <summary>Called with the delete parameters (alone) after the effect has ended.</summary>
    public ArgumentsCallback? effectDeleteFunc;

    public object?[]? effectDeleteParams;

    /// <summary>Particle speeds were changed and are restored when the effect ends.</summary>
    [NotTemplateField] public bool needSetDefault;

    /// <summary>The speeds from before the change, in the order of the particle systems under the effect (inactive ones included).</summary>
    [NotTemplateField] public List<float> defaultSimulationSpeeds = new();

    /// <summary>Called with the effect's object when it ends by itself or by its timeline.</summary>
    public Action<SceneObject>? autoDestroyCallback;

    /// <summary>Set when a self-owned effect has been handed back for destruction, so that it is counted once.</summary>
    internal bool handedBack;

    // The effect has ended (or its pool took it back): a second ending does nothing until a pool hands it out again.
    private bool _ended;

    /// <summary>The effect manager of the registry, fetched again whenever the one found last is gone.</summary>
    public static EffectManager? effMgr_
    {
        get
        {
            if (EngineObject.IsNullOrDestroyed(s_effMgr))
                s_effMgr = AppFacade.Instance.GetManager<EffectManager>(ManagerName.Effect);
            return s_effMgr;
        }
    }

    public void SetPool(string? poolName) => this.poolName = poolName;

    /// <summary>Ends the effect now, as the check would (without the auto-destroy callback).</summary>
    public void DestroySelf() => EndEffect();

    /// <summary>Ends a timeline-driven effect (the end-event tracks call it); an error without a timeline player.</summary>
    public void TryDestroySelf()
    {
        if (IsNullOrDestroyed(playableD))
        {
            VT_Debug.LogError("没有playableDirector" + Name);
            return;
        }
        DestroySelfByAuto();
    }

    /// <summary>Sets the function called with <paramref name="parameters"/> after the effect ends; both are required. It stays set across spawns.</summary>
    public void SetEffectDeleteFunc(ArgumentsCallback? func, params object?[]? parameters)
    {
        if (func is null || parameters is null)
        {
            VT_Debug.LogError("在赋值的时候传入的值是空");
            return;
        }
        effectDeleteFunc = func;
        effectDeleteParams = parameters;
    }

    protected override void OnEnable() => StartCheck();

    protected override void OnDisable() => StopCheck();

    /// <summary>The pool handed the effect out (the pool's message "OnSpawned").</summary>
    internal void OnSpawned()
    {
        _ended = false;
        fTakenTime = 0f;
        StartCheck();
    }

    /// <summary>The pool took the effect back (the pool's message "OnDespawned").</summary>
    internal void OnDespawned()
    {
        StopCheck();
        _ended = true;
    }

    /// <summary>One lifetime check.</summary>
    internal void CheckedPlayModel()
    {
        if (!IsNullOrDestroyed(particle))
        {
            if (particle.IsStopped && particle.ParticleCount == 0) DestroySelfByAuto();
            return;
        }
        if (!IsNullOrDestroyed(playableD)) return;
        fTakenTime += fCheckDeltaTime;
        if (fTakenTime > fDeleteDelay) DestroySelfByAuto();
    }

    /// <summary>Ending by itself or by the timeline: the auto-destroy callback first, then as <see cref="DestroySelf"/>.</summary>
    protected virtual void DestroySelfByAuto()
    {
        if (_ended) return;
        if (autoDestroyCallback is not null)
        {
            try { autoDestroyCallback(SceneObject); }
            catch (Exception e) { Log.Exception(e); }
        }
        EndEffect();
    }

    /// <summary>
    /// Stops the check, restores the speeds, hands the effect back to its manager and calls the delete function;
    /// once per time the effect is out.
    /// </summary>
    protected virtual void EndEffect()
    {
        if (_ended) return;
        _ended = true;
        StopCheck();
        RestoreSpeeds();
        if (!IsDestroyed && !SceneObject.IsDestroyed && poolName is not null)
        {
            EffectManager? manager = effMgr_;
            if (manager is null) VT_Debug.LogError("EffectParent: no EffectManager to hand " + Name + " back to");
            else manager.DespawnPrefab(SceneObject, poolName);
        }
        if (effectDeleteFunc is not null && effectDeleteParams is not null)
        {
            object?[] passed = EffectManager.LimitParameters(effectDeleteParams);
            try { effectDeleteFunc(passed); }
            catch (Exception e) { Log.Exception(e); }
        }
    }

    /// <summary>Restores the particle speeds that a speed request changed, when they have not been restored yet.</summary>
    internal void RestoreChangedSpeeds() => RestoreSpeeds();

    /// <summary>Gives the particle systems under the effect the speeds remembered before a speed request changed them.</summary>
    protected virtual void RestoreSpeeds()
    {
        if (!needSetDefault) return;
        ParticleSystem[] systems = GetComponentsInChildren<ParticleSystem>(includeInactive: true);
        int remembered = defaultSimulationSpeeds.Count;
        if (systems.Length != remembered)
        {
            string named = !IsNullOrDestroyed(particle) ? particle.SceneObject.Name : Name;
            Log.Error("Effect find NeedReset ParticleSystem Count is Wrong, Please Check \nGETNUMBER: " + systems.Length.ToString(CultureInfo.InvariantCulture)
                + "  SETNUMBER: " + remembered.ToString(CultureInfo.InvariantCulture) + "\n GameObje Is: " + named);
        }
        for (int i = 0; i < Math.Min(systems.Length, remembered); i++) systems[i].SimulationSpeed = defaultSimulationSpeeds[i];
        defaultSimulationSpeeds.Clear();
        needSetDefault = false;
    }

    private void StartCheck()
    {
        if (isStartInvoke) return;
        if (!(fCheckDeltaTime > 0f))
        {
            VT_Debug.LogError("EffectParent on " + Name + ": the check period must be positive, not "
                + fCheckDeltaTime.ToString(CultureInfo.InvariantCulture) + "; 1 second is used");
            fCheckDeltaTime = 1f;
        }
        isStartInvoke = true;
        InvokeRepeating(CheckMethodName, 0f, fCheckDeltaTime);
    }

    private void StopCheck()
    {
        if (!isStartInvoke) return;
        isStartInvoke = false;
        CancelInvoke(CheckMethodName);
    }
}
