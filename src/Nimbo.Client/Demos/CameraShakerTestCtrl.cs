using Nimbo.Engine;

namespace Nimbo.Client.Demos;

/// <summary>
/// Camera-shake demo: two seconds after the start it shows an object and plays its animator state, and
/// <see cref="waitTime"/> seconds later shakes the camera once; holding Q shakes again on every frame.
/// </summary>
public class CameraShakerTestCtrl : Behaviour
{
    internal const string StartMessage = "演示将在2秒后开始";
    private const float Delay = 2f;

    public SceneObject? CameraShakerObj;
    public SceneObject? Aobject;
    public Animator? Aani;
    public string aniName = "";
    public float waitTime;
    public Vector3 PosInfo;
    public Vector3 RotInfo;
    public float magnitude;
    public float roughness;
    public float fadeInTime;
    public float fadeOutTime;
    public float CtrlTime;
    [NotTemplateField] public ICameraShaker? shaker;
    public bool startPlay;
    public bool startShake;

    protected override void Start()
    {
        Aani = Aobject?.GetComponent<Animator>();
        shaker = CameraShakerObj?.GetComponent<ICameraShaker>();
        CtrlTime = 0f;
        if (Aani is not null) Aani.Enabled = false;
        Aobject?.SetActive(false);
        Log.Error(StartMessage);
    }

    protected override void Update()
    {
        CtrlTime += Time.DeltaTime;
        if (CtrlTime <= Delay) return;
        Aobject?.SetActive(true);
        if (!startPlay)
        {
            startPlay = true;
            if (Aani is not null)
            {
                Aani.Enabled = true;
                Aani.Play(aniName);
            }
        }
        // Q held re-arms the shake before the check, so every held frame shakes.
        if (Input.GetKey(KeyCode.Q)) startShake = false;
        if (CtrlTime >= waitTime + Delay && !startShake)
        {
            startShake = true;
            shaker?.ShakeOnce(magnitude, roughness, fadeInTime, fadeOutTime, PosInfo, RotInfo);
        }
    }
}
