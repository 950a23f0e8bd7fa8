/*
 * Steps a world by hand in frames of 0.25 s to pin down when Delay shows its object and when
 * DelayedDestroyController destroys its own. A test builds scene objects, sets the delay and
 * counts frames on both sides of the due time. The wait starts on the first frame the component
 * runs, not when it is added, so that frame has to be added to the delay.
 */
using Nimbo.Engine;
using Tessarin;

namespace Nimbo.Client.Tests.Components;

[Collection("World")]
public sealed class DelayTests : IDisposable
{
    /// <summary>
    /// A quarter second is exact in binary, so summed frames land exactly on the due times with no
    /// rounding drift.
    /// </summary>
    private const float Frame = 0.25f;
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so each one starts with its own
    /// environment and Dispose ends it.
    /// </summary>
    private readonly ClientTestEnvironment _env = new();

    public void Dispose() => _env.Dispose();

    private void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) _env.World!.Step(Frame);
    }

    private static SceneObject Child(SceneObject parent, string name, bool active = true)
    {
        var child = new SceneObject(name);
        child.Transform.SetParent(parent.Transform, false);
        child.SetActive(active);
        return child;
    }

    [Fact]
    public void The_object_and_its_children_hide_on_the_first_frame_and_show_after_the_delay()
    {
        var root = new SceneObject("Reward");
        SceneObject icon = Child(root, "Icon");
        SceneObject glow = Child(icon, "Glow");
        SceneObject hiddenByDesign = Child(root, "Badge", active: false);
        Delay delay = root.AddComponent<Delay>();
        Assert.Equal(1f, delay.delayTime);

        Step(); // first frame at 0.25 s: hidden, shown due at 1.25 s
        Assert.False(root.ActiveSelf);
        Assert.False(icon.ActiveSelf);
        Assert.False(glow.ActiveSelf);

        // Three more frames reach 1.0 s, one frame short of the 1.25 s at which the object is due.
        Step(3);
        Assert.False(root.ActiveInHierarchy);

        Step();
        Assert.True(root.ActiveSelf);
        Assert.True(icon.ActiveInHierarchy);
        Assert.True(glow.ActiveInHierarchy);
        Assert.False(hiddenByDesign.ActiveSelf);
        Assert.False(delay.IsInvoking());
    }

    [Fact]
    public void The_delay_counts_scaled_seconds_and_the_object_stays_shown_afterwards()
    {
        var root = new SceneObject("Reward");
        root.AddComponent<Delay>().delayTime = 0.5f;
        // Half speed turns a 0.25 s frame into 0.125 s of game time, so 0.5 s takes four frames
        // after the first.
        Time.TimeScale = 0.5f;

        Step(); // 0.125 s of game time; due at 0.625 s
        Step(3);
        Assert.False(root.ActiveSelf);
        Step();
        Assert.True(root.ActiveSelf);

        Step(8);
        Assert.True(root.ActiveSelf);
    }

    [Fact]
    public void A_delay_added_to_an_inactive_object_starts_counting_when_it_is_first_shown()
    {
        var root = new SceneObject("Reward");
        root.SetActive(false);
        root.AddComponent<Delay>().delayTime = 0.25f;
        Step(4);

        // The four frames spent inactive count for nothing: the next step hides the object and the
        // one after it, 0.25 s later, shows it.
        root.SetActive(true);
        Step();
        Assert.False(root.ActiveSelf);
        Step();
        Assert.True(root.ActiveSelf);
    }

    [Fact]
    public void The_destroy_controller_destroys_its_object_after_the_scaled_delay()
    {
        var effect = new SceneObject("Hit");
        SceneObject spark = Child(effect, "Spark");
        DelayedDestroyController controller = effect.AddComponent<DelayedDestroyController>();
        Assert.Equal(2.5f, controller.destroyDelay);
        Time.TimeScale = 2f;

        Step(); // routine starts at 0.5 s of game time, due at 3 s
        // Four more frames of 0.5 s reach 2.5 s of game time; the fifth reaches 3 s, and the child
        // goes with its parent.
        Step(4);
        Assert.False(effect.IsDestroyed);
        Step();
        Assert.True(effect.IsDestroyed);
        Assert.True(spark.IsDestroyed);
    }

    [Fact]
    public void An_object_hidden_before_its_time_is_kept_because_the_countdown_stops_with_it()
    {
        var effect = new SceneObject("Hit");
        effect.AddComponent<DelayedDestroyController>().destroyDelay = 0.5f;
        Step();
        // The countdown began at 0.25 s and was due at 0.75 s. Showing the object again does not
        // resume it, even over another 2 s.
        effect.SetActive(false);
        Step(8);
        effect.SetActive(true);
        Step(8);

        Assert.False(effect.IsDestroyed);
    }
}
