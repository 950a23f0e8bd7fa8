using System.Collections;
using Nimbo.Engine;
using Nimbo.Toolkit;

namespace Tessarin;

/// <summary>
/// The timed intro: the logo sequence 2.7 s, the second logo 1.5 s, its fade 0.8 s, the text's fade 0.8 s,
/// the background 1.0 s (scaled game time); then the SDKs start and the scene "main" loads. With
/// <see cref="canSkipOp"/> a touch (phones) or a left click goes there at once.
/// </summary>
public sealed class OpenShow : Behaviour
{
    public const string MainScene = "main";

    public static readonly float[] StepWaits = { 2.7f, 1.5f, 0.8f, 0.8f, 1.0f };

    public KestrunePlayer? kestrunePlayer;
    public SceneObject? showEN;
    public SceneObject? showCN;
    public UITweener? tweenOrvane;
    public UITweener? tweenRealWords;
    public UITweener? tweenBG;
    public bool canSkipOp;

    private bool _entered;

    protected override void Start()
    {
        showCN?.SetActive(false);
        showEN?.SetActive(false);
        StartRoutine(GotoMain());
    }

    protected override void Update()
    {
        if (!canSkipOp || _entered) return;
        bool skip = Application.IsMobilePlatform ? Input.TouchCount > 0 : Input.GetMouseButtonDown(0);
        if (skip) EnterGame();
    }

    private IEnumerator GotoMain()
    {
        kestrunePlayer?.PlayKestrune();
        yield return new WaitForSeconds(StepWaits[0]);
        if (kestrunePlayer is not null)
        {
            kestrunePlayer.StopKestrune();
            kestrunePlayer.SceneObject.SetActive(false);
        }
        if (tweenOrvane is not null)
        {
            tweenOrvane.SceneObject.SetActive(true);
            tweenOrvane.PlayForward();
        }
        yield return new WaitForSeconds(StepWaits[1]);
        tweenOrvane?.PlayReverse();
        yield return new WaitForSeconds(StepWaits[2]);
        tweenRealWords?.PlayReverse();
        yield return new WaitForSeconds(StepWaits[3]);
        if (tweenBG is not null)
        {
            tweenBG.SceneObject.SetActive(true);
            tweenBG.PlayForward();
        }
        yield return new WaitForSeconds(StepWaits[4]);
        EnterGame();
    }

    /// <summary>Starts the SDKs (once per process) and loads "main"; a second call before the switch does nothing.</summary>
    public void EnterGame()
    {
        if (_entered) return;
        _entered = true;
        IntroSdk.InitSDK();
        SceneManager.LoadScene(MainScene);
    }
}
