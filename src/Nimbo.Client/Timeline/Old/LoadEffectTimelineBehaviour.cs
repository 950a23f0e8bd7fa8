using Nimbo.Engine;
using Nimbo.Lua;
using Tessarin;
using VT_Studio;

/// <summary>
/// Old-generation effect clip: the clip asset is its own behaviour. Its track writes the player and the
/// track's name into it at graph build; at graph start it takes its effect names and callback from the
/// track, and when the clip starts it spawns the effect under each root of the track's queue (or, with
/// <see cref="MustLoadEffect"/> and nothing queued, under the grandparent of the player's object).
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

    /// <summary>Takes the track's callback and, when given, its effect and pool names.</summary>
    public override void OnGraphStart(Playable playable)
    {
        if (EngineObject.IsNullOrDestroyed(pdBase)) return;
        TrackAsset? found = TimelineTracks.Find(pdBase, trackName);
        track = found as oldTimllines.LoadEffectsTrack;
        if (track is null)
        {
            if (found is not null)
                VT_Debug.LogError("The track \"" + trackName + "\" is a " + found.GetType().FullName + ", not an effect track; the clip keeps its own settings.");
            return;
        }
        luafunc = Callback(track.luaFunc);
        if (!string.IsNullOrEmpty(track.newEffectObjName)) effectName_ = track.newEffectObjName;
        if (!string.IsNullOrEmpty(track.newEffectObjPoolName)) effectPoolName_ = track.newEffectObjPoolName;
    }

    /// <summary>
    /// Spawns the effect under every root taken from the queue, counting the roots from 1 (absent ones
    /// too, which are skipped); each spawn's callback receives the effect, the root's count and
    /// <see cref="VirtualEffectModel"/>.
    /// </summary>
    public override void OnBehaviourPlay(Playable playable, FrameData info)
    {
        if (!EngineObject.IsNullOrDestroyed(pdBase)) baseTime = (float)pdBase.Time;
        if (track is not null)
        {
            moveCarQue = track.MoveCarQue;
            MustLoadEffect = track.MustLoadEffect;
        }
        moveCarQue ??= new Queue<SceneObject?>();
        bool useDefaultRoot = moveCarQue.Count == 0 && MustLoadEffect;
        if (moveCarQue.Count == 0 && !useDefaultRoot) return;
        if (useDefaultRoot && EngineObject.IsNullOrDestroyed(pdBase)) return;
        effMgr = LuaHelper.GetEffectManager() as EffectManager;
        ITimelineEffects? effects = TimelineEffects.For(effMgr);
        if (effects is null)
        {
            // The roots stay queued for a later start.
            VT_Debug.LogError(LoadEffectTimeline.LoadEffectClipData.NoEffectManagerError);
            return;
        }
        if (useDefaultRoot) moveCarQue.Enqueue(pdBase!.Transform.Parent?.Parent?.SceneObject);
        int count = 0;
        while (moveCarQue.Count > 0)
        {
            SceneObject? root = moveCarQue.Dequeue();
            count++;
            if (EngineObject.IsNullOrDestroyed(root)) continue;
            string? effect = effectName;
            if (string.IsNullOrEmpty(effect)) continue;
            effects.LoadEffect(effect, effectPoolName, TimelineEffects.Folder, root.Transform, luafunc, [count, VirtualEffectModel]);
        }
    }

    /// <summary>A manager callback that hands its arguments to <paramref name="function"/>; none without a function.</summary>
    private static FuncCommonCallback? Callback(LuaFunction? function)
    {
        if (function is null) return null;
        return args =>
        {
            if (!function.IsAlive) return;
            try { function.Invoke(args); }
            catch (LuaScriptException e) { VT_Debug.LogError("The effect clip's callback failed: " + e.Message); }
        };
    }
}
