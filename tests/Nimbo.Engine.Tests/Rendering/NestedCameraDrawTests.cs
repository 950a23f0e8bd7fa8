/*
 * Checks that a camera's drawing survives another camera being drawn in the middle of it, and that
 * hooks can change the hook list while it runs. InnerCamera builds a disabled camera with its own
 * small target, hook and effect, and a hook or effect on the outer camera calls Render on it.
 * NestingHook compares its context before and after that call, while Effect records the source and
 * destination it was given. kit.Step draws the frames, after which the tests read the log and the
 * call lists.
 */
using Nimbo.Engine;

namespace Nimbo.Engine.Tests.Rendering;

/// <summary>A draw hook or image effect that draws another camera in the middle of its own camera's drawing.</summary>
[Collection("World")]
public sealed class NestedCameraDrawTests
{
    /// <summary>Renders <see cref="inner"/> from inside the hook, and logs what its own context says before and after.</summary>
    private sealed class NestingHook(Camera? inner, List<string> log) : ICameraDrawHook
    {
        public void OnCameraDraw(RenderContext context)
        {
            // Keeps a text copy, because the nested render could change the context object itself.
            string before = Describe(context);
            inner?.Render();
            // Added after the inner render, so the inner hook's line stands before the outer one
            // in the log.
            log.Add(before == Describe(context) ? "kept " + before : "changed " + before + " -> " + Describe(context));
        }
    }

    private static string Describe(RenderContext context) =>
        $"{context.Camera?.Name}:{context.Target.Id}:{context.Viewport.Width}x{context.Viewport.Height}:{context.ViewProjectionMatrix.m00:R}";

    private sealed class Effect : Behaviour, IImageEffect
    {
        public Camera? inner;
        public readonly List<(RenderTexture Source, RenderTexture? Destination)> calls = new();

        public void OnRenderImage(RenderTexture source, RenderTexture? destination)
        {
            inner?.Render();
            calls.Add((source, destination));
            Graphics.Blit(source, destination);
        }
    }

    private static Camera InnerCamera(RenderTestKit kit, List<string> log)
    {
        Camera inner = kit.AddCamera("inner", position: new Vector3(3f, 0f, -10f));
        inner.orthographicSize = 2f;
        inner.targetTexture = new RenderTexture(32, 16);
        // Disabled so that a step doesn't draw it and just the explicit Render call does. Extra
        // draws would add log lines and effect calls, which the exact counts in the tests reject.
        inner.Enabled = false;
        inner.AddDrawHook(new NestingHook(null, log));
        inner.SceneObject.AddComponent<Effect>();
        return inner;
    }

    [Fact]
    public void A_hook_that_draws_another_camera_keeps_its_own_context()
    {
        using var kit = new RenderTestKit();
        var log = new List<string>();
        Camera inner = InnerCamera(kit, log);
        Camera outer = kit.AddCamera("outer");
        outer.AddDrawHook(new NestingHook(inner, log));

        kit.Step();
        kit.Step();

        Assert.Equal(4, log.Count);
        Assert.All(log, line => Assert.StartsWith("kept ", line));
        Assert.StartsWith("kept inner:", log[0]);
        Assert.StartsWith("kept outer:", log[1]);
        Assert.Equal(log[0], log[2]);
        Assert.Equal(log[1], log[3]);
        // Cuts off the camera names and requires the rest to differ. If both contexts looked the
        // same, "kept" would prove nothing.
        Assert.NotEqual(log[0]["kept inner".Length..], log[1]["kept outer".Length..]);
    }

    [Fact]
    public void An_effect_that_draws_another_camera_keeps_its_own_chain()
    {
        using var kit = new RenderTestKit();
        var log = new List<string>();
        Camera inner = InnerCamera(kit, log);
        Camera outer = kit.AddCamera("outer");
        Effect first = outer.SceneObject.AddComponent<Effect>();
        first.inner = inner;
        Effect second = outer.SceneObject.AddComponent<Effect>();
        Effect innerEffect = inner.SceneObject.GetComponent<Effect>()!;

        kit.Step();

        var (source1, destination1) = Assert.Single(first.calls);
        var (source2, destination2) = Assert.Single(second.calls);
        Assert.Equal((1280, 720), (source1.Width, source1.Height));
        Assert.NotNull(destination1);
        // The first effect writes to an intermediate texture that the second reads, and the
        // second's null destination stands for the screen. The inner render happens inside the
        // first effect, so a mixed-up chain would show here.
        Assert.Same(destination1, source2);
        Assert.Null(destination2);
        var (innerSource, innerDestination) = Assert.Single(innerEffect.calls);
        Assert.Same(inner.targetTexture, innerDestination);
        Assert.Equal((32, 16), (innerSource.Width, innerSource.Height));
        Assert.StartsWith("kept inner:", Assert.Single(log));
        // The last blit of the outer chain went to the screen.
        Assert.True(kit.Device.LastFrameDraws.Last().Target.IsScreen);
    }

    private sealed class SelfRemovingHook(Camera camera, ICameraDrawHook added, List<string> log) : ICameraDrawHook
    {
        public void OnCameraDraw(RenderContext context)
        {
            log.Add("self-removing");
            // Changes the hook list while the camera is running it. Removing an entry from a list
            // that is being walked by index would skip the hook after it.
            camera.RemoveDrawHook(this);
            camera.AddDrawHook(added);
        }
    }

    private sealed class NamedHook(string name, List<string> log) : ICameraDrawHook
    {
        public void OnCameraDraw(RenderContext context) => log.Add(name);
    }

    [Fact]
    public void Hooks_added_or_removed_by_a_hook_take_effect_from_the_next_draw()
    {
        using var kit = new RenderTestKit();
        var log = new List<string>();
        Camera camera = kit.AddCamera("cam");
        camera.AddDrawHook(new SelfRemovingHook(camera, new NamedHook("added", log), log));
        camera.AddDrawHook(new NamedHook("second", log));

        kit.Step();
        kit.Step();

        // The first frame runs the hooks as they stood at its start: "self-removing", "second".
        // The second frame runs "second" and then "added", which joined at the end.
        Assert.Equal(new[] { "self-removing", "second", "second", "added" }, log);
    }
}
