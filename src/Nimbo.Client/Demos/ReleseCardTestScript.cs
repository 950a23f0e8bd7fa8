/*
 * Plays the show as a set of bool flags and timers polled from Update. Awake fetches the parts and
 * sets _ready, Start hides everything, and once GameTimer passes the delay each Update walks the
 * phases in order: start A, run A, start B, end A, run B, start C. Start flags keep each phase
 * from starting twice, and finish flags open the next step. Because the steps share one call, a
 * phase can finish and the next one run in the same frame, so their order matters.
 */
using Nimbo.Engine;

namespace Nimbo.Client.Demos;

/// <summary>
/// A card release in three phases, three seconds after the start: A moves the card toward its target
/// while its animation plays; B shows an effect that drifts toward <see cref="cpos"/>; C shows the
/// landing object with its effect. B and C may start early, <see cref="BTimingAdvance"/> and
/// <see cref="CTimingAdvance"/> seconds before the phase before them ends.
/// </summary>
public class ReleseCardTestScript : Behaviour
{
    internal const string StartMessage = "演示将在3秒后开始";
    internal const string AStartMessage = "A阶段开始";
    internal const string AEndMessage = "A阶段结束";
    internal const string BStartMessage = "B阶段开始";
    internal const string BEndMessage = "B阶段结束";
    internal const string CStartMessage = "C阶段开始";
    private const string NoClipMessage = "找不到在A动画状态机里面具有";
    private const string NoClipMessageEnd = "为名称的动画片段,现在默认取第一个动画片段的时间";
    private const string MissingObjectsMessage = "ReleseCardTestScript: AObject, BObjectEffect, CObject and CObjectEffect must all be set on ";
    private const float Delay = 3f;

    public SceneObject? AObject;
    public string PlayAAnimationName = "";
    public float ATime = 2f;
    /// <summary>
    /// In the local space of AObject's parent, like the LocalPosition it is compared with and
    /// assigned to.
    /// </summary>
    public Vector3 ATargetPos;
    public float ARuningTime;
    public SceneObject? BObjectEffect;
    public float BTimingAdvance = 1f;
    public float BTime;
    public SceneObject? CObject;
    public string PlayCAnimationName = "";
    public SceneObject? CObjectEffect;
    public float CTimingAdvance = 1f;
    public Vector3 cpos = new(0f, 800f, 0f);
    public Animator? Aanimator;
    public Animator? Canimator;
    public ParticleSystem? Beffect;
    public ParticleSystem? Ceffect;
    /// <summary>
    /// Set when A finishes; from then on Update no longer calls RunA, so ATimer stays at 0.
    /// </summary>
    public bool ACtrl;
    public bool AClassFinish;
    public bool BClassFinish;
    public bool CClassFinish;
    public bool AStart;
    public bool BStart;
    public bool CStart;
    public bool AOver;
    public bool BOver;
    /// <summary>
    /// Local units per second on x and y, worked out once in StartA; z has no speed and changes
    /// only when RunA assigns the whole target.
    /// </summary>
    public float AXVelocity;
    public float AYVelocity;
    public Transform? ATrans;
    public Transform? CTrans;
    public float ATimer;
    public float BTimer;
    public float GameTimer;

    /// <summary>
    /// Stays false when Awake finds an object missing, which turns Start and Update into no-ops;
    /// the AObject!-style accesses below rely on it.
    /// </summary>
    private bool _ready;

    protected override void Awake()
    {
        if (EngineObject.IsNullOrDestroyed(AObject) || EngineObject.IsNullOrDestroyed(BObjectEffect)
            || EngineObject.IsNullOrDestroyed(CObject) || EngineObject.IsNullOrDestroyed(CObjectEffect))
        {
            Log.Error(MissingObjectsMessage + Name);
            return;
        }
        _ready = true;
        ATrans = AObject!.Transform;
        CTrans = CObject!.Transform;
        // The objects are required but these components are not: without an animator or particle
        // system the phases still run on their timers.
        Aanimator = AObject.GetComponent<Animator>();
        Canimator = CObject.GetComponent<Animator>();
        Beffect = BObjectEffect!.GetComponent<ParticleSystem>();
        Ceffect = CObjectEffect!.GetComponent<ParticleSystem>();
    }

    protected override void Start()
    {
        if (!_ready) return;
        Beffect?.Stop();
        Ceffect?.Stop();
        StopPlayback(Aanimator);
        StopPlayback(Canimator);
        AObject!.SetActive(false);
        BObjectEffect!.SetActive(false);
        CObject!.SetActive(false);
        CObjectEffect!.SetActive(false);
        // As a child of CObject at its origin, the effect appears at the landing object's place
        // and needs both objects active to be seen.
        CObjectEffect.Transform.SetParent(CTrans, false);
        CObjectEffect.Transform.LocalPosition = Vector3.zero;
        ACtrl = false;
        AClassFinish = false;
        BClassFinish = false;
        CClassFinish = false;
        Log.Error(StartMessage);
    }

    protected override void Update()
    {
        if (!_ready) return;
        float dt = Time.DeltaTime;
        GameTimer += dt;
        if (GameTimer <= Delay) return;

        if (!AStart) StartA();
        if (!ACtrl) RunA(dt);
        // With ATime 2 and BTimingAdvance 1, B appears once ATimer reaches 1.
        if (!BStart && ATimer >= ATime - BTimingAdvance) StartB();
        if (AClassFinish && !AOver) EndA();
        // BTimer counts from A's finish, not from StartB, so an early start shows the effect
        // sooner without shortening BTime; the drift also waits until here.
        if (AClassFinish && !BClassFinish) RunB(dt);
        // With BTime 3 and CTimingAdvance 1, C starts once BTimer reaches 2, while B is still
        // running.
        if (!CStart && BTimer >= BTime - CTimingAdvance) StartC();
        if (BClassFinish && !CClassFinish && PlayedThrough(Canimator)) CClassFinish = true;
    }

    private void StartA()
    {
        AStart = true;
        Log.Error(AStartMessage);
        AObject!.SetActive(true);
        Vector3 p = ATrans!.LocalPosition;
        // A tenth of the distance per second: 100 units to go gives a speed of 10, so two seconds
        // cover 20.
        AXVelocity = (ATargetPos.x - p.x) / 10f;
        AYVelocity = (ATargetPos.y - p.y) / 10f;
        if (Aanimator is null) return;
        Aanimator.Enabled = true;
        AnimatorState? state = Aanimator.FindState(PlayAAnimationName);
        if (state is null)
        {
            Log.Error(NoClipMessage + PlayAAnimationName + NoClipMessageEnd);
            // An unknown name falls back to the first state. With no states at all, A moves
            // without animation and PlayedThrough counts it as done.
            state = Aanimator.States.Count > 0 ? Aanimator.States[0] : null;
        }
        if (state is null) return;
        ARuningTime = state.Length;
        Aanimator.Play(state.Name);
    }

    private void RunA(float dt)
    {
        ATimer += dt;
        Transform a = ATrans!;
        a.LocalPosition += new Vector3(AXVelocity, AYVelocity, 0f) * dt;
        float y = a.LocalPosition.y;
        // Only y decides arrival, tested in the direction of travel; reaching it sets x and z to
        // the target too. Later steps overshoot and are pulled back the same way, so the card
        // rests there. A start already level in y arrives on the first step.
        if (AYVelocity >= 0f ? y >= ATargetPos.y : y <= ATargetPos.y) a.LocalPosition = ATargetPos;
        // Both must hold: a 3 second animation outlasts an ATime of 2, and a 1 second one still
        // waits for the 2 seconds.
        if (PlayedThrough(Aanimator) && ATimer >= ATime)
        {
            ATimer = 0f;
            ACtrl = true;
            AClassFinish = true;
            // ATimer is already back at 0, so the early-start test in Update may no longer pass; B
            // is started here if it has not been.
            if (!BStart) StartB();
        }
    }

    private void EndA()
    {
        AOver = true;
        Log.Error(AEndMessage);
        StopPlayback(Aanimator);
        AObject!.SetActive(false);
    }

    private void StartB()
    {
        BStart = true;
        Log.Error(BStartMessage);
        BObjectEffect!.SetActive(true);
        Beffect?.Play();
    }

    private void RunB(float dt)
    {
        BTimer += dt;
        Transform b = BObjectEffect!.Transform;
        // Covers a tenth of the remaining distance per frame, whatever dt is: from y 0 toward 800
        // it goes to 80, then 152.
        b.LocalPosition = Vector3.Lerp(b.LocalPosition, cpos, 0.1f);
        if (BTimer < BTime) return;
        BTimer = 0f;
        BClassFinish = true;
        BOver = true;
        Log.Error(BEndMessage);
        Beffect?.Stop();
        BObjectEffect.SetActive(false);
        // Same fallback as at the end of A: BTimer was just reset, so C is started here unless its
        // early start already came.
        if (!CStart) StartC();
    }

    private void StartC()
    {
        CStart = true;
        Log.Error(CStartMessage);
        CObject!.SetActive(true);
        CObjectEffect!.SetActive(true);
        if (Canimator is not null)
        {
            Canimator.Enabled = true;
            Canimator.Play(PlayCAnimationName);
        }
        Ceffect?.Play();
    }

    private static void StopPlayback(Animator? animator)
    {
        if (animator is not null) animator.Enabled = false;
    }

    /// <summary>The animator's current state has played through once (no animator or no states: nothing to wait for).</summary>
    private static bool PlayedThrough(Animator? animator)
        => animator is null || animator.States.Count == 0 || animator.NormalizedTime >= 1f;
}
