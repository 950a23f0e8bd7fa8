using Nimbo.Engine;
using Tessarin;

namespace LoadEffectTimeline;

/// <summary>
/// Template and behaviour of an effect clip: when the clip starts, spawns the effect under each queued
/// move-car root. The track's setters write into the template; each graph copies it member-wise, so the
/// queue is shared by the template and every clip behaviour made from it.
/// </summary>
[Serializable]
public sealed class LoadEffectClipData : PlayableBehaviour
{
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
}
