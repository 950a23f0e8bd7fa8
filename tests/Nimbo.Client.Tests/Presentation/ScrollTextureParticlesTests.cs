/*
 * Drives a texture scroll on a particle renderer by setting the particle clock by hand and
 * stepping the world, then compares the material's texture offset with start plus speed times
 * elapsed time. The constructor sets up the camera and a shared material, Effect builds one
 * particle object, and DrawAt moves the clock and draws a frame. The field initialisers create the
 * world before the constructor body adds scene objects to it, and Dispose takes both down in the
 * reverse order.
 */
using Nimbo.Client.Tests.Net;
using Nimbo.Engine;

namespace Nimbo.Client.Tests.Presentation;

/// <summary>A particle effect in front of a camera whose texture scroll follows the particle system's clock.</summary>
[Collection("World")]
public sealed class ScrollTextureParticlesTests : IDisposable
{
    /// <summary>
    /// The start differs from the shared material's offset (0.7, 0.9), so a test can tell which of
    /// the two is in force. The speed has one positive and one negative part: after 0.4 s the
    /// offset is (0.1 + 0.2, 0.2 - 0.1) = (0.3, 0.1).
    /// </summary>
    private static readonly Vector2 Start = new(0.1f, 0.2f);
    private static readonly Vector2 Speed = new(0.5f, -0.25f);

    private readonly ClientTestEnvironment _env = new(withWorld: false);
    private readonly World _world = new(new WorldOptions { RenderDevice = new RecordingDevice() });
    private readonly Material _shared = new(ShaderRegistry.Find("Nimbo/Unlit/Texture")!) { Name = "Sparks" };

    public ScrollTextureParticlesTests()
    {
        var camera = new SceneObject("Camera");
        camera.Transform.Position = new Vector3(0f, 0f, -10f);
        camera.AddComponent<Camera>();
        _shared.MainTextureOffset = new Vector2(0.7f, 0.9f);
    }

    public void Dispose()
    {
        _world.Dispose();
        _env.Dispose();
    }

    private (ScrollTextureParticles Scroll, ParticleSystem System, ParticleSystemRenderer Renderer) Effect(float loopTimeLength, bool withMaterial = true)
    {
        var o = new SceneObject("Sparks");
        // The scroll acts on being enabled, so the object stays inactive until the material and
        // the start, speed and loop fields are set. Adding the component to an active object would
        // start it with default values.
        o.SetActive(false);
        ParticleSystem system = o.AddComponent<ParticleSystem>();
        system.playOnAwake = false;
        ParticleSystemRenderer renderer = o.AddComponent<ParticleSystemRenderer>();
        if (withMaterial) renderer.SharedMaterial = _shared;
        ScrollTextureParticles scroll = o.AddComponent<ScrollTextureParticles>();
        (scroll.uStart, scroll.vStart, scroll.uSpeed, scroll.vSpeed, scroll.loopTimeLength) = (Start.x, Start.y, Speed.x, Speed.y, loopTimeLength);
        o.SetActive(true);
        return (scroll, system, renderer);
    }

    /// <summary>Sets the particle clock and draws one frame.</summary>
    private void DrawAt(ParticleSystem system, float time)
    {
        // The clock is set before the step because the scroll samples it while that step draws.
        system.Time = time;
        _world.Step(1f / 60f);
    }

    private static void AssertOffset(Vector2 expected, Vector2 actual)
    {
        Assert.Equal(expected.x, actual.x, 4);
        Assert.Equal(expected.y, actual.y, 4);
    }

    [Fact]
    public void Enabling_moves_the_renderer_own_material_to_the_start_and_remembers_the_old_offset()
    {
        (ScrollTextureParticles scroll, _, ParticleSystemRenderer renderer) = Effect(0f);
        Material own = renderer.SharedMaterial!;
        // Enabling gives the renderer a material of its own. Scrolling the shared one would move
        // every other user of it, so its offset has to stay at (0.7, 0.9).
        Assert.NotSame(_shared, own);
        AssertOffset(Start, own.MainTextureOffset);
        AssertOffset(new Vector2(0.7f, 0.9f), _shared.MainTextureOffset);
        AssertOffset(new Vector2(0.7f, 0.9f), scroll.scrollTextureImpl!.originStartOffset);

        scroll.scrollTextureImpl.Restore(scroll.gRenderer!);
        AssertOffset(new Vector2(0.7f, 0.9f), own.MainTextureOffset);
    }

    [Theory]
    // no loop: the offset follows the clock, back again after a restart
    [InlineData(0f, new[] { 0.4f, 1.0f, 0.2f }, new[] { 0.4f, 1.0f, 0.2f })]
    // a loop of 1 s: 1.5 wraps to 0.5; the restart to 0.2 (delta -1.3) leaves -0.8, the sign kept
    [InlineData(1f, new[] { 0.4f, 1.5f, 0.2f }, new[] { 0.4f, 0.5f, -0.8f })]
    // a loop too short to count scrolls on
    [InlineData(0.0000005f, new[] { 0.4f, 2.5f }, new[] { 0.4f, 2.5f })]
    public void Each_draw_scrolls_by_the_time_the_particle_clock_ran_since_the_last_draw(float loop, float[] clock, float[] elapsed)
    {
        (ScrollTextureParticles scroll, ParticleSystem system, ParticleSystemRenderer renderer) = Effect(loop);
        for (int i = 0; i < clock.Length; i++)
        {
            DrawAt(system, clock[i]);
            Assert.Equal(elapsed[i], scroll.scrollTextureImpl!.elapsedTime, 4);
            // The offset is worked out from the start each time, not added to the last one. With
            // the 1 s loop, the elapsed time of -0.8 gives (0.1 - 0.4, 0.2 + 0.2) = (-0.3, 0.4).
            AssertOffset(Start + Speed * elapsed[i], renderer.SharedMaterial!.MainTextureOffset);
        }
    }

    [Fact]
    public void A_renderer_that_is_not_drawn_does_not_scroll_until_it_is_drawn_again()
    {
        (ScrollTextureParticles scroll, ParticleSystem system, ParticleSystemRenderer renderer) = Effect(0f);
        DrawAt(system, 0.4f);
        // The undrawn frame at 0.8 is not sampled, so the offset stays at its 0.4 s value. The
        // next draw then covers the whole 0.8 s from 0.4 to 1.2 in one go.
        renderer.Enabled = false;
        DrawAt(system, 0.8f);
        AssertOffset(Start + Speed * 0.4f, renderer.SharedMaterial!.MainTextureOffset);
        renderer.Enabled = true;
        DrawAt(system, 1.2f);
        AssertOffset(Start + Speed * 1.2f, renderer.SharedMaterial!.MainTextureOffset);
        Assert.Equal(1.2f, scroll.lastSampledTime);
    }

    [Fact]
    public void Re_enabling_puts_the_scroll_back_at_its_start_and_counts_the_clock_from_zero()
    {
        (ScrollTextureParticles scroll, ParticleSystem system, ParticleSystemRenderer renderer) = Effect(0f);
        DrawAt(system, 0.6f);
        scroll.Enabled = false;
        scroll.Enabled = true;
        AssertOffset(Start, renderer.SharedMaterial!.MainTextureOffset);
        // Disabling does not put the old offset back, so re-enabling remembers the scrolled one,
        // (0.4, 0.05), as its origin. The last sample restarts at zero too: the draw at 0.8 counts
        // 0.8 s, not the 0.2 s since 0.6.
        AssertOffset(Start + Speed * 0.6f, scroll.scrollTextureImpl!.originStartOffset);
        DrawAt(system, 0.8f);
        AssertOffset(Start + Speed * 0.8f, renderer.SharedMaterial.MainTextureOffset);
    }

    [Fact]
    public void A_renderer_without_material_is_reported_and_left_alone()
    {
        using var log = new LogCapture();
        (_, ParticleSystem system, ParticleSystemRenderer renderer) = Effect(0f, withMaterial: false);
        DrawAt(system, 0.5f);
        // The whole list is compared, so the warning must come once, on enabling, and not again
        // for the drawn frame.
        Assert.Equal(new[] { "Warning: Renderer [Sparks (SceneObject)] donot have material." }, log.Lines.Where(l => !l.StartsWith("Info", StringComparison.Ordinal)));
        Assert.Null(renderer.SharedMaterial);
    }
}
