/*
 * Checks the timing of tweeners by stepping frames of 1/60 second and reading the tweened object's
 * local x. Make builds a position tween from 0 to 100, so with linear progress x is also the
 * percentage played. The tests cover delay and pause, finish callbacks, direction, wrap styles,
 * curve and time scale. The delay tests stop a few frames before and after the boundary, so frame
 * rounding does not decide the outcome.
 */
using Nimbo.Engine;

namespace Nimbo.Toolkit.Tests.Controls;

/// <summary>
/// Classes of one xUnit collection do not run in parallel with each other, which matters because a
/// test here changes the static Time.TimeScale.
/// </summary>
[Collection("World")]
public sealed class TweenerTests
{
    private static TweenPosition Make(UITestKit kit, float duration = 1f, float delay = 0f)
    {
        var go = new SceneObject("Tweened");
        TweenPosition tween = go.AddComponent<TweenPosition>();
        tween.from = Vector3.zero;
        tween.to = new Vector3(100f, 0f, 0f);
        tween.duration = duration;
        tween.delay = delay;
        return tween;
    }

    private static float X(UITweener t) => t.Transform.LocalPosition.x;

    [Fact]
    public void A_paused_tweener_with_a_delay_resumes_with_its_whole_delay_still_to_run()
    {
        using var kit = new UITestKit();
        TweenPosition tween = Make(kit, duration: 1f, delay: 1f);
        tween.pause = true;
        // Two paused seconds would use up the 1 second delay if they counted. After resuming, x is
        // still 0 at 57 frames (0.95 s) and has moved by 63 frames (1.05 s).
        kit.Step(120);
        Assert.Equal(0f, X(tween));
        tween.pause = false;
        kit.Step(57);
        Assert.Equal(0f, X(tween));
        kit.Step(6);
        Assert.True(X(tween) > 0f);
        kit.Step(70);
        Assert.Equal(100f, X(tween), 3);
        Assert.False(tween.Enabled);
    }

    [Fact]
    public void Time_paused_during_the_delay_does_not_count_toward_it()
    {
        using var kit = new UITestKit();
        TweenPosition tween = Make(kit, duration: 1f, delay: 1f);
        // 31 + 27 = 58 unpaused frames fall short of the 60 that the delay needs, and 6 more pass
        // it; the 300 paused frames must add nothing.
        kit.Step(31);
        tween.pause = true;
        kit.Step(300);
        tween.pause = false;
        kit.Step(27);
        Assert.Equal(0f, X(tween));
        kit.Step(6);
        Assert.True(X(tween) > 0f);
    }

    [Fact]
    public void Pausing_mid_play_holds_the_value()
    {
        using var kit = new UITestKit();
        TweenPosition tween = Make(kit);
        kit.Step(30);
        tween.pause = true;
        float held = X(tween);
        kit.Step(60);
        Assert.Equal(held, X(tween));
        tween.pause = false;
        kit.Step(40);
        Assert.Equal(100f, X(tween), 3);
    }

    [Fact]
    public void Finish_callbacks_run_once_at_the_end_and_one_shot_entries_are_dropped()
    {
        using var kit = new UITestKit();
        TweenPosition tween = Make(kit, duration: 0.5f);
        var calls = new List<string>();
        tween.AddOnFinished(() => calls.Add("kept"));
        EventDelegate.Add(tween.onFinished, () => calls.Add("once"), oneShot: true);
        kit.Step(60);
        Assert.Equal(new[] { "kept", "once" }, calls);
        Assert.Single(tween.onFinished);
        // The finished tween is rewound before it plays again, so the second run reaches the end
        // once more and shows that only the one-shot callback is gone.
        tween.ResetToBeginning();
        tween.PlayForward();
        kit.Step(60);
        Assert.Equal(new[] { "kept", "once", "kept" }, calls);
    }

    [Fact]
    public void SetOnFinished_replaces_every_finish_callback()
    {
        using var kit = new UITestKit();
        TweenPosition tween = Make(kit, duration: 0.2f);
        int first = 0, second = 0;
        tween.AddOnFinished(() => first++);
        EventDelegate? entry = tween.SetOnFinished(() => second++);
        kit.Step(30);
        Assert.Equal((0, 1), (first, second));
        Assert.Same(entry, Assert.Single(tween.onFinished));
    }

    [Fact]
    public void Reverse_play_returns_to_the_start_value()
    {
        using var kit = new UITestKit();
        TweenPosition tween = Make(kit, duration: 0.5f);
        kit.Step(40);
        Assert.Equal(100f, X(tween), 3);
        tween.PlayReverse();
        kit.Step(40);
        Assert.Equal(0f, X(tween), 3);
        Assert.Equal(-1, tween.direction);
    }

    [Theory]
    [InlineData(UITweener.Style.Loop, 75, 25f)]      // 1.25 s of a 1 s loop: a quarter of the way again
    [InlineData(UITweener.Style.PingPong, 75, 75f)]  // 1.25 s back and forth: a quarter of the way back
    [InlineData(UITweener.Style.Once, 75, 100f)]
    public void Styles_wrap_the_factor(UITweener.Style style, int frames, float expectedX)
    {
        using var kit = new UITestKit();
        TweenPosition tween = Make(kit);
        tween.style = style;
        // One frame moves x by 100 / 60 = 1.67, so even when rounded to whole units a slip of one
        // frame fails the Loop and PingPong cases.
        kit.Step(frames);
        Assert.Equal(expectedX, X(tween), 0);
    }

    [Fact]
    public void The_curve_shapes_the_value_and_scaled_time_is_ignored_by_default()
    {
        using var kit = new UITestKit();
        TweenPosition tween = Make(kit);
        // A constant curve returns 0.5 for any progress, so x is 50. With TimeScale at 0, the
        // second tween, which obeys it, stays at 0.
        tween.animationCurve = AnimationCurve.Constant(0f, 1f, 0.5f);
        Time.TimeScale = 0f;
        try
        {
            kit.Step(10);
            Assert.Equal(50f, X(tween), 3);
            TweenPosition scaled = Make(kit);
            scaled.ignoreTimeScale = false;
            kit.Step(30);
            Assert.Equal(0f, X(scaled), 3);
        }
        finally
        {
            Time.TimeScale = 1f;
        }
    }

    [Fact]
    public void Begin_plays_from_the_current_value()
    {
        using var kit = new UITestKit();
        var go = new SceneObject("Fading");
        UIPanel panel = go.AddComponent<UIPanel>();
        TweenAlpha tween = TweenAlpha.Begin(go, 0.5f, 0f);
        // Begin takes the panel's present alpha of 1 as the start; 40 frames outlast the 0.5
        // second (30 frame) fade to 0.
        Assert.Equal(1f, tween.from);
        kit.Step(40);
        Assert.Equal(0f, panel.Alpha, 3);
    }
}
