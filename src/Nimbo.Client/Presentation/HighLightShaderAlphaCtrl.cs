using Nimbo.Engine;

namespace Nimbo.Client;

/// <summary>
/// Fades "_Alpha" of a material from <see cref="StartAlpha"/> to <see cref="EndAlpha"/> over
/// <see cref="timeLong"/> seconds after a wait of <see cref="delayTime"/>, on the physics step; in a loop it
/// starts over, or with <see cref="IsComplete"/> runs back. The material is the template's, shared by all its users.
/// </summary>
public class HighLightShaderAlphaCtrl : Behaviour
{
    private const string AlphaProperty = "_Alpha";

    /// <summary>Seconds of one fade.</summary>
    public float timeLong = 1f;
    /// <summary>Seconds of the wait before each fade.</summary>
    public float delayTime;
    public float timeCount;
    public float delayCount;
    public float StartAlpha = 1f;
    public float EndAlpha;
    public Material? dissolvemat;
    public bool loopPlay;
    /// <summary>On a loop the two alphas swap, so the next fade runs back.</summary>
    public bool IsComplete;
    /// <summary>Skips the first wait.</summary>
    public bool CancleFirstDelay;
    public float dissolveSpeed;
    public float nowDissolveValue;

    protected override void OnEnable()
    {
        if (delayTime >= 0f) return;
        SetAlpha(StartAlpha);
        timeCount = 0f;
        delayCount = 0f;
    }

    protected override void OnDisable()
    {
        SetAlpha(1f);
        timeCount = 0f;
        delayCount = 0f;
    }

    protected override void FixedUpdate() => Advance(Time.FixedDeltaTime);

    /// <summary>One step of <paramref name="step"/> seconds: the wait, then the fade, then the loop.</summary>
    protected virtual void Advance(float step)
    {
        if (delayCount <= delayTime && !CancleFirstDelay)
        {
            delayCount += step;
            return;
        }
        // A fade of no length shows its end at once instead of dividing by zero.
        dissolveSpeed = timeLong > 0f ? (StartAlpha - EndAlpha) / timeLong : 0f;
        if (timeCount <= timeLong)
        {
            nowDissolveValue = timeLong > 0f ? StartAlpha - dissolveSpeed * timeCount : EndAlpha;
            SetAlpha(nowDissolveValue);
            timeCount += step;
            return;
        }
        if (!loopPlay) return;
        CancleFirstDelay = false;
        delayCount = 0f;
        if (IsComplete) (StartAlpha, EndAlpha) = (EndAlpha, StartAlpha);
        else SetAlpha(StartAlpha);
        timeCount -= timeLong;
    }

    private void SetAlpha(float value)
    {
        if (!IsNullOrDestroyed(dissolvemat)) dissolvemat!.SetFloat(AlphaProperty, value);
    }
}
