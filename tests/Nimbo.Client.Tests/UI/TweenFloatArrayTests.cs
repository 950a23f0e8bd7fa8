/*
 * Checks TweenFloatArray, which moves an array of floats from one set of values to another. Tweens
 * come from the Tween factory and are either played by stepping the engine world or evaluated
 * directly with Sample, which needs no frames. The tests read valueArray, which holds the current
 * values, and cover the tween's end, mismatched arrays, update callbacks and the limits of the
 * eased factor.
 */
using Nimbo.Client.UI;
using Nimbo.Engine;
using Nimbo.Toolkit;

namespace Nimbo.Client.Tests.UI;

[Collection("World")]
public sealed class TweenFloatArrayTests : IDisposable
{
    private readonly ClientTestEnvironment _env = new();

    public void Dispose() => _env.Dispose();

    private void Step(int frames = 1, float dt = 0.1f)
    {
        for (int i = 0; i < frames; i++) _env.World!.Step(dt);
    }

    [Fact]
    public void A_factory_tween_runs_its_values_on_the_persistent_host_and_destroys_itself_at_the_end()
    {
        TweenFloatArray tween = Tween.GetTweenFloatArray(new[] { 0f, 10f }, new[] { 1f, 0f }, 1f);
        tween.ignoreTimeScale = false;
        var seen = new List<float>();
        tween.SetOnUpdate(() => seen.Add(tween.valueArray![1]));
        tween.PlayForward();
        Step(5);
        float t = tween.valueArray![0];
        // Element 0 runs from 0 to 1 and so equals the eased factor itself. The range is wide
        // because the exact progress after five steps is not the point; element 1 must match that
        // factor as 10 - 10 * t.
        Assert.InRange(t, 0.3f, 0.8f);
        Assert.Equal(10f - 10f * t, tween.valueArray[1], 3);
        // Fifteen steps of 0.1 pass the duration of 1, so the tween has ended and destroyed
        // itself. Its last values can still be read.
        Step(10);
        Assert.Equal(new[] { 1f, 0f }, tween.valueArray);
        Assert.True(EngineObject.IsNullOrDestroyed(tween));
        Assert.Equal(Tween.ObjectName, Tween.Obj.Name);
        Assert.Same(_env.World!.PersistentScene, Tween.Obj.Scene);
        Assert.True(seen.Count >= 10);
    }

    [Fact]
    public void Arrays_of_different_lengths_log_an_error_and_leave_the_values()
    {
        var errors = new List<string>();
        Log.MessageLogged += (level, text) => { if (level == LogLevel.Error) errors.Add(text); };
        TweenFloatArray tween = Tween.GetTweenFloatArray(new[] { 0f }, new[] { 1f, 2f }, 0.2f);
        tween.PlayForward();
        Step(4);
        // With one start value and two end values nothing is computed, so the array is not even
        // created.
        Assert.Null(tween.valueArray);
        Assert.Contains(errors, e => e.Contains("TweenV1Array from 和 to 数组长度不同", StringComparison.Ordinal));
    }

    [Fact]
    public void One_shot_update_callbacks_run_once_and_callbacks_added_meanwhile_stay_ahead()
    {
        TweenFloatArray tween = Tween.GetTweenFloatArray(0f, 1f, 10f);
        var order = new List<string>();
        EventDelegate.Add(tween.onUpdate, () => order.Add("once"), oneShot: true);
        EventDelegate.Callback? late = null;
        late = () => order.Add("late");
        tween.AddOnUpdate(() =>
        {
            order.Add("keep");
            // The check keeps the callback from being added again in later rounds.
            if (!tween.onUpdate.Any(e => e.Equals(late))) tween.AddOnUpdate(late);
        });
        tween.PlayForward();
        Step(3);
        // The first round runs "once" and "keep"; "late", added during it, waits for the second
        // round and then comes before "keep".
        Assert.Equal(new[] { "once", "keep", "late", "keep" }, order.Take(4));
        Assert.Equal(1, order.Count(o => o == "once"));
    }

    [Fact]
    public void Start_follows_the_current_values_through_the_shared_array()
    {
        TweenFloatArray tween = Tween.GetTweenFloatArray(0f, 1f, 1f);
        tween.Sample(0.5f, false);
        tween.SetStartToCurrentValue();
        // The start is the same array object as the current values, not a copy of it.
        Assert.Same(tween.valueArray, tween.from);
        tween.Sample(0.5f, false);   // from [0.5] to [1] at half: 0.75
        Assert.Equal(0.75f, tween.valueArray![0], 3);
    }

    [Theory]
    [InlineData(0.5f, 5f)]
    [InlineData(1.3f, 10f)]
    [InlineData(-0.2f, 0f)]
    public void The_eased_factor_is_clamped_before_interpolating(float factor, float expected)
    {
        TweenFloatArray tween = Tween.GetTweenFloatArray(0f, 10f, 1f);
        tween.Enabled = false;
        // Two equal keys make a flat curve, so the sample time does not matter and the factor is
        // the given one. A factor of 1.3 must end at 10 and not 13, and -0.2 at 0 and not -2.
        tween.animationCurve = new AnimationCurve(new Keyframe(0f, factor), new Keyframe(1f, factor));
        tween.Sample(0.5f, false);
        Assert.Equal(new[] { expected }, tween.valueArray);
    }
}
