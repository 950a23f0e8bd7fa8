/*
 * Checks over simulated time how the controller drives the "_Alpha" value of a material through
 * delays, fades and loops. Make builds a highlight object whose controller and AlphaTrace share
 * one material, Run steps the world, and the trace notes the alpha at each physics step. AlphaAt
 * then picks a value by the time since the first step, and Near compares it with a tolerance. The
 * settings must be in place before the object is activated, because enabling can already write the
 * alpha.
 */
using Nimbo.Client.Tests.Net;
using Nimbo.Engine;

namespace Nimbo.Client.Tests.Presentation;

[Collection("World")]
public sealed class HighLightShaderAlphaCtrlTests : IDisposable
{
    private readonly ClientTestEnvironment _env = new();
    private readonly Material _material = new(ShaderRegistry.Find("Nimbo/Unlit/Texture")!);

    public void Dispose() => _env.Dispose();

    /// <summary>Reads "_Alpha" after the controller's physics step (it runs after it: created later).</summary>
    private sealed class AlphaTrace : Behaviour
    {
        public Material? material;
        public readonly List<(float Time, float Alpha)> Steps = new();

        protected internal override void FixedUpdate() => Steps.Add((Time.FixedTime, material!.GetFloat("_Alpha")));
    }

    private (HighLightShaderAlphaCtrl Ctrl, AlphaTrace Trace) Make(Action<HighLightShaderAlphaCtrl> template, bool withMaterial = true)
    {
        var o = new SceneObject("Highlight");
        // The object stays inactive while it is put together, so the controller is not enabled
        // before the template has set its fields.
        o.SetActive(false);
        HighLightShaderAlphaCtrl ctrl = o.AddComponent<HighLightShaderAlphaCtrl>();
        ctrl.dissolvemat = withMaterial ? _material : null;
        template(ctrl);
        AlphaTrace trace = o.AddComponent<AlphaTrace>();
        // The trace watches the material even when the controller has none, which lets a test show
        // that the material was left alone.
        trace.material = _material;
        // The odd value is a marker: it matches no start or end alpha used here, so reading it
        // back means that the controller has not written yet.
        _material.SetFloat("_Alpha", 0.123f);
        o.SetActive(true);
        return (ctrl, trace);
    }

    private void Run(float seconds)
    {
        // Frames of 0.05 s do not line up with physics steps of 0.02 s, so a frame holds two or
        // three of them. Rounding keeps a quotient just under a whole number from losing a frame.
        for (int i = 0; i < (int)MathF.Round(seconds / 0.05f); i++) _env.World!.Step(0.05f);
    }

    /// <summary>"_Alpha" after the last physics step at or before <paramref name="time"/> seconds from the first step.</summary>
    private static float AlphaAt(AlphaTrace trace, float time)
    {
        float start = trace.Steps[0].Time;
        // The extra millisecond absorbs float error in the step times. For 0.45 the step at 0.44
        // is chosen, as the next one comes at 0.46.
        return trace.Steps.Last(s => s.Time - start <= time + 0.001f).Alpha;
    }

    /// <summary>
    /// The default tolerance of 0.04 equals two physics steps of a one-second fade from 1 to 0.
    /// </summary>
    private static void Near(float expected, float actual, float tolerance = 0.04f) => Assert.InRange(actual, expected - tolerance, expected + tolerance);

    [Fact]
    public void A_looping_complete_fade_waits_falls_over_a_second_waits_again_and_rises_back()
    {
        (_, AlphaTrace trace) = Make(c =>
        {
            c.timeLong = 1f;
            c.StartAlpha = 1f;
            c.EndAlpha = 0f;
            c.delayTime = 0.5f;
            c.loopPlay = true;
            c.IsComplete = true;
        });
        Run(4.5f);

        Assert.Equal(0.123f, AlphaAt(trace, 0.45f));   // the first wait writes nothing
        Near(1f, AlphaAt(trace, 0.52f));                // the fade starts at its start alpha
        Near(0.5f, AlphaAt(trace, 1f));
        Near(0f, AlphaAt(trace, 1.5f), 0.03f);          // ends at its end alpha...
        Near(0f, AlphaAt(trace, 1.9f), 0.03f);          // ...holds it through the second wait
        // By the settings the rise is halfway at 0.5 + 1 + 0.5 + 0.5 = 2.5 s and the next fall at
        // 4.0 s. The samples are taken slightly later, and the last has a wider tolerance, to
        // allow for a few steps of drift.
        Near(0.5f, AlphaAt(trace, 2.53f));              // runs back
        Near(1f, AlphaAt(trace, 3.3f), 0.03f);
        Near(0.5f, AlphaAt(trace, 4.07f), 0.06f);       // and down again

        // Inside a fade the alpha moves by one step length per physics step.
        float[] fall = trace.Steps.Where(s => s.Time > 0.6f && s.Time < 1.5f).Select(s => s.Alpha).ToArray();
        // A fade over 1 s in steps of 0.02 s changes the alpha by 0.02 each time. The time windows
        // lie inside the fade, so its first and last steps do not disturb the differences.
        Assert.All(fall.Zip(fall.Skip(1)), p => Assert.Equal(-0.02f, p.Second - p.First, 3));
        float[] rise = trace.Steps.Where(s => s.Time > 2.2f && s.Time < 3.0f).Select(s => s.Alpha).ToArray();
        Assert.All(rise.Zip(rise.Skip(1)), p => Assert.Equal(0.02f, p.Second - p.First, 3));
    }

    [Theory]
    [InlineData(false, false, 0f, 0f)]     // once: stays at the end
    [InlineData(true, false, 1f, 0.54f)]   // loop: back to the start at once, the next fade falls again
    [InlineData(true, true, 0f, 0.46f)]    // loop and complete: waits at the end, the next fade rises
    public void After_the_fade_the_loop_settings_decide_what_follows(bool loop, bool complete, float duringWait, float inNextFade)
    {
        (_, AlphaTrace trace) = Make(c =>
        {
            c.delayTime = 0.5f;
            c.loopPlay = loop;
            c.IsComplete = complete;
        });
        Run(3f);
        // With a delay of 0.5 s and a fade of 1 s, 1.8 s falls into the second wait, which lasts
        // from 1.5 to 2.0 s.
        Near(duringWait, AlphaAt(trace, 1.8f), 0.03f);
        // At 2.5 s the next fade is nominally halfway; 0.54 falling and 0.46 rising are both two
        // steps short of that.
        Near(inNextFade, AlphaAt(trace, 2.5f));
    }

    [Fact]
    public void Cancelling_the_first_delay_fades_at_once_and_later_loops_wait()
    {
        (HighLightShaderAlphaCtrl ctrl, AlphaTrace trace) = Make(c =>
        {
            c.delayTime = 0.5f;
            c.loopPlay = true;
            c.CancleFirstDelay = true;
        });
        Run(1.3f);
        // Without the first delay the very first physics step already writes the start alpha over
        // the marker value.
        Assert.Equal(1f, trace.Steps[0].Alpha);
        Near(0.5f, AlphaAt(trace, 0.5f));
        // The controller clears the flag itself, so it skips one delay only and the wait after the
        // first fade takes place.
        Assert.False(ctrl.CancleFirstDelay);
        Assert.Equal(1f, AlphaAt(trace, 1.3f));    // back at the start, waiting
    }

    [Fact]
    public void Disabling_shows_full_alpha_and_enabling_with_a_negative_delay_shows_the_start_alpha()
    {
        (HighLightShaderAlphaCtrl ctrl, _) = Make(c =>
        {
            c.delayTime = -1f;
            c.StartAlpha = 0.7f;
        });
        // No step has run yet, so the start alpha was written by enabling the controller.
        Assert.Equal(0.7f, _material.GetFloat("_Alpha"));
        Run(0.5f);
        Assert.True(ctrl.timeCount > 0f);

        ctrl.Enabled = false;
        // Disabling writes 1, not the configured start alpha of 0.7, and resets both counters so
        // that the next enabling starts afresh.
        Assert.Equal(1f, _material.GetFloat("_Alpha"));
        Assert.Equal((0f, 0f), (ctrl.timeCount, ctrl.delayCount));
        ctrl.Enabled = true;
        Assert.Equal(0.7f, _material.GetFloat("_Alpha"));
    }

    [Fact]
    public void Without_a_material_the_controller_counts_on_quietly()
    {
        // The capture starts before the object is built, so errors raised while enabling would be
        // seen too.
        using var log = new LogCapture();
        (HighLightShaderAlphaCtrl ctrl, _) = Make(c => c.loopPlay = true, withMaterial: false);
        Run(2f);
        ctrl.Enabled = false;
        Assert.DoesNotContain(log.Lines, l => l.StartsWith("Error", StringComparison.Ordinal));
        Assert.Equal(0.123f, _material.GetFloat("_Alpha"));
    }
}
