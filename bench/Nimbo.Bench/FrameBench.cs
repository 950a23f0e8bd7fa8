/*
 * Measures the cost of a world step when 10,000 components update in it. Run times two scenes that
 * differ only in the component on each object: Counter does next to nothing, so its figure is
 * close to the engine's own overhead, and what Spinner adds is the cost of a rotation. Measure
 * builds each scene in a new world, warms it up, and averages 1,000 steps.
 */
using System.Diagnostics;
using Nimbo.Engine;

namespace Nimbo.Bench;

/// <summary>Frame cost of a scene of 10,000 objects with one per-frame component each.</summary>
internal static class FrameBench
{
    private sealed class Spinner : Behaviour
    {
        public float speed = 90f;
        /// <summary>
        /// At 90 degrees a second, a step of 1/60 s turns the object by 1.5 degrees.
        /// </summary>
        protected internal override void Update() => Transform.LocalRotation *= Quaternion.AngleAxis(speed * Time.DeltaTime, Vector3.up);
    }

    private sealed class Counter : Behaviour
    {
        public int ticks;
        protected internal override void Update() => ticks++;
    }

    public static void Run()
    {
        Measure("10000 objects, empty per-frame step", o => o.AddComponent<Counter>());
        Measure("10000 objects, rotating per-frame step", o => o.AddComponent<Spinner>());
    }

    private static void Measure(string label, Action<SceneObject> populate)
    {
        using var world = new World();
        var root = new SceneObject("root");
        for (int i = 0; i < 10_000; i++)
        {
            var o = new SceneObject("o" + i);
            o.Transform.SetParent(root.Transform, false);
            populate(o);
        }
        for (int i = 0; i < 200; i++) world.Step(1f / 60f); // warm-up, tiering

        const int frames = 1000;
        long allocated = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < frames; i++) world.Step(1f / 60f);
        sw.Stop();
        allocated = GC.GetAllocatedBytesForCurrentThread() - allocated;
        double usPerFrame = sw.Elapsed.TotalMicroseconds / frames;
        // Microseconds times 1,000 over 10,000 objects gives nanoseconds per component: 500
        // us/frame is 50 ns. Allocation is an integer division and drops fractions of a byte.
        Console.WriteLine(FormattableString.Invariant(
            $"{label}: {usPerFrame:F1} us/frame ({usPerFrame * 1000 / 10_000:F1} ns per component), {allocated / frames} B allocated/frame"));
    }
}
