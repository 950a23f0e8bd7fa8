using Nimbo.Engine;
using Tessarin;
using VT_Studio;

namespace LoadEffectTimeline;

/// <summary>
/// Template and behaviour of an effect clip: when the clip starts, spawns the effect under each queued
/// move-car root (or, with <see cref="MustLoadEffect"/> and nothing queued, under the default root). The
/// track's setters write into the template; each graph copies it member-wise, so the queue is shared by
/// the template and every clip behaviour made from it, and the first clip to start consumes it.
/// </summary>
[Serializable]
public sealed class LoadEffectClipData : PlayableBehaviour
{
    internal const string MainMoveCarRootPath = "UI Root/CombatRoot/Rotate/BattleEffectRoot/MoveCar";
    internal const string TopCameraEffectRootPath = "UI Root/TopRoot/TopEffectRoot";
    internal const string MissingNamesError = "Timline loadEffectTrack effectName or  effectPoolName is null! Please Check!       effectName:  ";
    internal const string MissingNamesPoolPart = "   EffectPoolName ：";
    internal const string NoEffectManagerError = "Timeline effect clip: no effect manager is registered; nothing is spawned.";

    public string? effectPoolName;
    public string? effectName;
    /// <summary>Particle speed; see <see cref="EffectSpeed"/>.</summary>
    public float effectSpeed = 1f;
    /// <summary>When no move-car root is queued, use the default root.</summary>
    public bool MustLoadEffect;
    [NotTemplateField] public FuncCommonCallback? luafunc;
    [NotTemplateField] public Queue<SceneObject?> moveCarQue = new();
    [NotTemplateField] public Transform? topCameraEffectRootTrans;
    [NotTemplateField] public SceneObject? mainMoveCarRoot;
    [NotTemplateField] public EffectManager? effMgr;
    [NotTemplateField] public Queue<SceneObject>? instantObjDestroyQue;
    [NotTemplateField] public List<SceneObject>? instantObjList;
    [NotTemplateField] public List<ParticleSystem>? objParticleSysList;
    public float countTime;
    public float playTime;
    /// <summary>The clip has started.</summary>
    public bool isPlay;

    /// <summary>The particle speed: <see cref="effectSpeed"/> when positive, else 1.</summary>
    public float EffectSpeed => effectSpeed > 0f ? effectSpeed : 1f;

    /// <summary>The transform of "UI Root/TopRoot/TopEffectRoot", looked up until found.</summary>
    public Transform? TopCameraEffectRootTrans
    {
        get
        {
            if (EngineObject.IsNullOrDestroyed(topCameraEffectRootTrans)) topCameraEffectRootTrans = SceneObject.Find(TopCameraEffectRootPath)?.Transform;
            return topCameraEffectRootTrans;
        }
    }

    /// <summary>The default root "UI Root/CombatRoot/Rotate/BattleEffectRoot/MoveCar", looked up until found.</summary>
    public SceneObject? MainMoveCarRoot
    {
        get
        {
            if (EngineObject.IsNullOrDestroyed(mainMoveCarRoot)) mainMoveCarRoot = SceneObject.Find(MainMoveCarRootPath);
            return mainMoveCarRoot;
        }
    }

    /// <summary>
    /// Spawns the effect under every root taken from the queue, counting the roots from 1 (absent ones
    /// too, which are skipped); each spawn's callback receives the effect and the root's count.
    /// </summary>
    public override void OnBehaviourPlay(Playable playable, FrameData info)
    {
        isPlay = true;
        effMgr = LuaHelper.GetEffectManager() as EffectManager;
        moveCarQue ??= new Queue<SceneObject?>();
        bool useDefaultRoot = moveCarQue.Count == 0 && MustLoadEffect;
        if (moveCarQue.Count == 0 && !useDefaultRoot) return;
        ITimelineEffects? effects = TimelineEffects.For(effMgr);
        if (effects is null)
        {
            // The roots stay queued for a later start.
            VT_Debug.LogError(NoEffectManagerError);
            return;
        }
        if (useDefaultRoot) moveCarQue.Enqueue(MainMoveCarRoot);
        int count = 0;
        while (moveCarQue.Count > 0)
        {
            SceneObject? root = moveCarQue.Dequeue();
            count++;
            if (EngineObject.IsNullOrDestroyed(root)) continue;
            if (string.IsNullOrEmpty(effectName) || effectPoolName is null)
            {
                VT_Debug.LogError(MissingNamesError + effectName + MissingNamesPoolPart + effectPoolName);
                continue;
            }
            effects.LoadEffectwithSpeed(effectName, effectPoolName, TimelineEffects.Folder, root.Transform, luafunc, EffectSpeed, [count]);
        }
    }
}
