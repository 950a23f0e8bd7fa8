using Nimbo.Engine;
using Tessarin;

/// <summary>
/// Old-generation effect clip: the clip asset is its own behaviour. Its track writes the player and the
/// track's name into it at graph build; at graph start it takes its effect names and callback from the track.
/// </summary>
public sealed class LoadEffectTimelineBehaviour : PlayableBehaviourAsset
{
    internal const string DefaultPoolName = "MainGameEffectPool";

    public SceneObject? EffectPool;
    public string? effectPoolName_;
    [NotTemplateField] public Queue<SceneObject?>? moveCarQue;
    public SceneObject? effectObj;
    public string? ParentObjName;
    [NotTemplateField] public Transform? topCameraEffectRootTrans;
    public string? effectName_;
    public SceneObject? MainMoveCarRoot;
    [NotTemplateField] public EffectManager? effMgr;
    [NotTemplateField] public Queue<SceneObject>? instantObjDestroyQue;
    [NotTemplateField] public List<SceneObject>? instantObjList;
    [NotTemplateField] public List<ParticleSystem>? objParticleSysList;
    public bool VirtualEffectModel;
    public ulong VirtualShowFrame;
    public ulong VirtualShowCount;
    public float baseTime;
    [NotTemplateField] public PlayableDirector? pdBase;
    [NotTemplateField] public string? trackName;
    [NotTemplateField] public FuncCommonCallback? luafunc;
    [NotTemplateField] public oldTimllines.LoadEffectsTrack? track;
    public bool MustLoadEffect;

    /// <summary><see cref="effectName_"/>, or else the name of <see cref="effectObj"/> (then kept).</summary>
    public string? effectName
    {
        get
        {
            if (string.IsNullOrEmpty(effectName_) && !EngineObject.IsNullOrDestroyed(effectObj)) effectName_ = effectObj.Name;
            return effectName_;
        }
    }

    /// <summary><see cref="effectPoolName_"/>, or else the name of <see cref="EffectPool"/> (then kept), or else "MainGameEffectPool".</summary>
    public string effectPoolName
    {
        get
        {
            if (string.IsNullOrEmpty(effectPoolName_) && !EngineObject.IsNullOrDestroyed(EffectPool)) effectPoolName_ = EffectPool.Name;
            return string.IsNullOrEmpty(effectPoolName_) ? DefaultPoolName : effectPoolName_;
        }
    }
}
