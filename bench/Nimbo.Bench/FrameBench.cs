/*
 * Times a world step over 10,000 sibling objects, once with a component that only counts and once
 * with one that rotates its transform. Run passes Measure the component to attach; Measure builds
 * a fresh world and lets FrameSampler step it.
 */
using Nimbo.Bench.Shared;
using Nimbo.Engine;

namespace Nimbo.Bench;

/// <summary>Frame cost of a scene of 10,000 objects with one per-frame component each.</summary>
internal static class FrameBench
{
    private sealed class Spinner : Behaviour
    {
        public float speed = 90f;
        /// <summary>
        /// At 90 degrees a second, a 1/60 s step turns the object by 1.5 degrees.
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
        // The earlier pass runs 1200 frames, more than the default 300 of warm-up.
        FrameSampler.Measure(label, () => world.Step(1f / 60f), measuredFrames: 1000, earlierWarmupFrames: 200);
    }
}
