/*
 * Times world steps over scenes of particle systems, trails, skeletons or timeline players. Each
 * public method hands Measure a label, a method that populates the scene and, for particles and
 * trails, one that reports on it. Measure creates the world and camera first, since the populate
 * methods create objects without naming a world and use World.Current; FrameSampler then steps the
 * scene. The particle and trail scenes also fill static lists, which their report methods read
 * once the timed frames are over.
 */
using System.Globalization;
using System.Text;
using Nimbo.Bench.Shared;
using Nimbo.Engine;

namespace Nimbo.Bench;

/// <summary>
/// Steady-state frame cost of the engine's per-frame runtimes in a headless world drawing into the null
/// recording device: particle systems, animated skeletons and timeline players, each with one camera.
/// </summary>
internal static class RuntimeBench
{
    private const float FrameTime = 1f / 60f;
    /// <summary>
    /// 300 frames are 5 simulated seconds, twice the longest particle lifetime of 2.5 s, so
    /// particle counts have levelled off before timing starts.
    /// </summary>
    private const int WarmupFrames = 300;
    private const int MeasuredFrames = 1000;

    public static void RunParticles() => Measure("200 particle systems, ~50 live particles each, 1 camera", PopulateParticles, ReportParticles);

    public static void RunSkeletons() => Measure("50 skeletons (20 bones, 20 slots) mixing two animations, 1 camera", PopulateSkeletons, null);

    public static void RunTrails() => Measure("100 trails of ~30 points following moving objects, 1 camera", PopulateTrails, ReportTrails);

    public static void RunTimelines() => Measure("50 timeline players looping 2 s, 3 tracks x 3 clips", PopulateTimelines, null);

    /// <summary>
    /// FrameSampler calls describe once, after the last timed frame and before the world is
    /// disposed, so a report can still read its components.
    /// </summary>
    private static void Measure(string label, Action populate, Func<string>? describe)
    {
        Screen.Reset();
        using var world = new World(new WorldOptions { RenderDevice = RecordingDevice.CreateNull() });
        var cameraObject = new SceneObject("Camera");
        cameraObject.Transform.Position = new Vector3(0f, 0f, -20f);
        Camera camera = cameraObject.AddComponent<Camera>();
        camera.orthographic = true;
        // The grids below keep their positions within 25 units of the origin on x and y, less than
        // this size.
        camera.orthographicSize = 30f;
        populate();
        FrameSampler.Measure(label, () => world.Step(FrameTime), MeasuredFrames, WarmupFrames, describe);
    }

    // ---- particles ----

    private static readonly List<ParticleSystem> s_systems = new();

    private static void PopulateParticles()
    {
        // The list is static and outlives a world; entries left from an earlier run would be
        // counted in the average.
        s_systems.Clear();
        for (int i = 0; i < 200; i++)
        {
            var o = new SceneObject("Particles " + i.ToString(CultureInfo.InvariantCulture));
            // Rows of 20: system 47 is in column 7, row 2, at (-7.5, -15).
            o.Transform.Position = new Vector3(i % 20 * 2.5f - 25f, i / 20 * 5f - 25f, 0f);
            ParticleSystem ps;
            // Creation steps are held back while the fields are set and run explicitly afterwards,
            // so the component starts with these values and not its defaults.
            using (World.Current.SuspendCreationSteps())
            {
                ps = o.AddComponent<ParticleSystem>();
                // Seeding from the index gives the systems different seeds, and the same ones in
                // each benchmark process.
                ps.randomSeed = (uint)i;
                ps.duration = 1f;
                ps.loop = true;
                ps.startLifetime = new ParticleFloat(1.5f, 2.5f);
                ps.startSpeed = new ParticleFloat(0.5f, 1.5f);
                ps.startSize = new ParticleFloat(0.2f, 0.4f);
                ps.startRotation = new ParticleFloat(0f, 360f);
                ps.startColor = new ParticleColor(Color.white, new Color(1f, 0.5f, 0.2f, 1f));
                ps.gravityModifier = 0.05f;
                // 25 particles a second with lifetimes centred on 2 s settle at about 50 live
                // ones, as the label says.
                ps.emission.rateOverTime = 25f;
                ps.colorOverLifetime.enabled = true;
                ps.sizeOverLifetime.enabled = true;
                ps.sizeOverLifetime.start = 1f;
                ps.sizeOverLifetime.end = 0.2f;
                o.AddComponent<ParticleSystemRenderer>();
            }
            World.Current.RunCreationSteps(o);
            s_systems.Add(ps);
        }
    }

    /// <summary>
    /// A snapshot of the counts at the moment of the call, not a mean over the measured frames.
    /// </summary>
    private static string ReportParticles()
    {
        int live = 0;
        foreach (ParticleSystem ps in s_systems) live += ps.ParticleCount;
        return FormattableString.Invariant($"{live / (double)s_systems.Count:F1} live particles per system");
    }

    // ---- trails ----

    private static readonly List<TrailRenderer> s_trails = new();

    private sealed class Orbit : Behaviour
    {
        public Vector3 centre;
        public float phase;

        protected internal override void Update()
        {
            // 4 radians a second on a radius of 1.5 makes 6 units a second, or about 0.1 unit per
            // 1/60 s frame.
            phase += Time.DeltaTime * 4f;
            Transform.Position = centre + new Vector3(MathF.Cos(phase), MathF.Sin(phase), 0f) * 1.5f;
        }
    }

    private static void PopulateTrails()
    {
        s_trails.Clear();
        for (int i = 0; i < 100; i++)
        {
            var o = new SceneObject("Trail " + i.ToString(CultureInfo.InvariantCulture));
            // Orbit reads its fields only in Update, so setting them after attaching it is early
            // enough: no step runs until the scene is complete.
            Orbit orbit = o.AddComponent<Orbit>();
            orbit.centre = new Vector3(i % 10 * 5f - 25f, i / 10 * 5f - 25f, 0f);
            orbit.phase = i * 0.3f;
            TrailRenderer trail = o.AddComponent<TrailRenderer>();
            trail.time = 0.5f;
            // Below the 0.1 unit an object moves per frame, so a frame's movement is enough for a
            // new point; 0.5 s of trail at 60 frames a second then holds about 30.
            trail.minVertexDistance = 0.05f;
            trail.startWidth = 0.3f;
            s_trails.Add(trail);
        }
    }

    private static string ReportTrails()
    {
        int points = 0;
        foreach (TrailRenderer t in s_trails) points += t.PositionCount;
        return FormattableString.Invariant($"{points / (double)s_trails.Count:F1} points per trail");
    }

    // ---- skeletons ----

    private const int BoneCount = 20;

    private static void PopulateSkeletons()
    {
        // One asset serves all 50 skeletons, so its JSON is generated once per scene.
        SkeletonDataAsset asset = MakeSkeletonAsset();
        for (int i = 0; i < 50; i++)
        {
            var o = new SceneObject("Skeleton " + i.ToString(CultureInfo.InvariantCulture));
            o.Transform.Position = new Vector3(i % 10 * 5f - 25f, i / 10 * 10f - 25f, 0f);
            SkeletonAnimation skeleton;
            using (World.Current.SuspendCreationSteps())
            {
                skeleton = o.AddComponent<SkeletonAnimation>();
                skeleton.skeletonDataAsset = asset;
                skeleton.animationName = "walk";
                skeleton.loop = true;
            }
            World.Current.RunCreationSteps(o);
            // Read after the creation steps have run; the null-forgiving operator relies on them
            // having built the state.
            AnimationState state = skeleton.AnimationState!;
            // Each skeleton starts somewhere else in its walk, then takes an hour-long mix into the run so that
            // every measured frame poses both animations.
            state.Update(i * 0.037f);
            // Depends on the 3600 s walk-to-run mix in MakeSkeletonAsset; a short mix would end
            // during warm-up and leave only the run to pose.
            state.SetAnimation(0, "run", true);
        }
    }

    /// <summary>
    /// Builds the atlas and skeleton documents as JSON text. Names tie the parts together: slot s3
    /// sits on bone b3 and shows attachment a3, cut from region r3. Animation uses the same bone,
    /// slot and attachment names, so a change to the scheme must be made in both methods.
    /// </summary>
    private static SkeletonDataAsset MakeSkeletonAsset()
    {
        var regions = new StringBuilder();
        var bones = new StringBuilder();
        var slots = new StringBuilder();
        var skin = new StringBuilder();
        for (int i = 0; i < BoneCount; i++)
        {
            string sep = i == 0 ? "" : ", ";
            string n = "b" + i.ToString(CultureInfo.InvariantCulture);
            // Eight regions to a row, 16 pixels apart and 14 wide, leaving 2-pixel gaps. The last,
            // r19, is at (48, 32), inside the 128 by 64 page.
            regions.Append(sep).Append(Invariant($"{{ \"name\": \"r{i}\", \"x\": {i % 8 * 16}, \"y\": {i / 8 * 16}, \"width\": 14, \"height\": 14 }}"));
            // Parent (i - 1) / 2 forms a binary tree: b1 and b2 hang from b0, b19 from b9. A
            // parent's index is lower than its child's, so it is listed first.
            bones.Append(sep).Append(i == 0
                ? "{ \"name\": \"b0\" }"
                : Invariant($"{{ \"name\": \"{n}\", \"parent\": \"b{(i - 1) / 2}\", \"x\": {10 + i}, \"y\": {i % 3 * 5}, \"rotation\": {i * 7 % 40 - 20} }}"));
            slots.Append(sep).Append(Invariant($"{{ \"name\": \"s{i}\", \"bone\": \"{n}\", \"attachment\": \"a{i}\" }}"));
            // Slot s5 gets a second attachment, a5b, cut from r6, for the attachment change in
            // Animation to switch to.
            skin.Append(sep).Append(i == 5
                ? Invariant($"\"s{i}\": {{ \"a{i}\": {{ \"region\": \"r{i}\", \"width\": 30, \"height\": 12 }}, \"a{i}b\": {{ \"region\": \"r{i + 1}\", \"width\": 30, \"height\": 12 }} }}")
                : Invariant($"\"s{i}\": {{ \"a{i}\": {{ \"region\": \"r{i}\", \"x\": 10, \"width\": 30, \"height\": 12 }} }}"));
        }
        string atlas = "{ \"pages\": [ { \"name\": \"bench.png\", \"width\": 128, \"height\": 64 } ], \"regions\": [ " + regions + " ] }";
        string document = "{ \"bones\": [ " + bones + " ], \"slots\": [ " + slots + " ], \"skins\": { \"default\": { " + skin + " } }, "
                          + "\"events\": { \"step\": { \"int\": 1 } }, \"animations\": { "
                          + Animation("walk", 1f, 25f) + ", " + Animation("run", 0.6f, 45f) + " } }";
        return new SkeletonDataAsset
        {
            Name = "bench",
            skeletonJSON = new TextAsset(document) { Name = "bench" },
            atlasJSON = new TextAsset(atlas) { Name = "bench_atlas" },
            atlasTextures = new Texture2D?[] { new Texture2D(128, 64) { Name = "bench" } },
            scale = 0.01f,
            mixes = new SkeletonMix?[] { new() { from = "walk", to = "run", duration = 3600f } },
        };
    }

    /// <summary>Every bone rotates (Bézier), every third translates, every fifth scales; two slots change colour, one its attachment.</summary>
    private static string Animation(string name, float duration, float swing)
    {
        var bones = new StringBuilder();
        for (int i = 0; i < BoneCount; i++)
        {
            // Bone tracks peak at half time and return to their first value at the end, so looping
            // causes no jump in the pose. In "walk", b19 swings to 25 + 19 = 44 and back.
            float h = duration * 0.5f;
            bones.Append(i == 0 ? "" : ", ").Append(Invariant($"\"b{i}\": {{ \"rotate\": [ {{ \"time\": 0, \"value\": 0, \"curve\": [0.25, 0, 0.75, 1] }}, {{ \"time\": {h}, \"value\": {swing + i} }}, {{ \"time\": {duration}, \"value\": 0 }} ]"));
            if (i % 3 == 0) bones.Append(Invariant($", \"translate\": [ {{ \"time\": 0, \"x\": 0, \"y\": 0 }}, {{ \"time\": {h}, \"x\": 4, \"y\": {i % 5} }}, {{ \"time\": {duration}, \"x\": 0, \"y\": 0 }} ]"));
            if (i % 5 == 0) bones.Append(Invariant($", \"scale\": [ {{ \"time\": 0, \"x\": 1, \"y\": 1 }}, {{ \"time\": {h}, \"x\": 1.2, \"y\": 0.9 }}, {{ \"time\": {duration}, \"x\": 1, \"y\": 1 }} ]"));
            bones.Append(" }");
        }
        // The two colour tracks use different notations, number arrays for s2 and hex strings for
        // s7. The attachment of s5 changes at 70 percent: 0.7 s into "walk", 0.42 s into "run".
        string slots = Invariant($"\"s2\": {{ \"color\": [ {{ \"time\": 0, \"color\": [1, 1, 1, 1] }}, {{ \"time\": {duration}, \"color\": [1, 0.5, 0.5, 1] }} ] }}, ")
                       + Invariant($"\"s7\": {{ \"color\": [ {{ \"time\": 0, \"color\": \"#ffffffff\" }}, {{ \"time\": {duration}, \"color\": \"#80ff80ff\" }} ] }}, ")
                       + Invariant($"\"s5\": {{ \"attachment\": [ {{ \"time\": 0, \"name\": \"a5\" }}, {{ \"time\": {duration * 0.7f}, \"name\": \"a5b\" }} ] }}");
        // Returns a named member without enclosing braces, for the caller to join into the
        // "animations" object.
        return Invariant($"\"{name}\": {{ \"duration\": {duration}, \"bones\": {{ {bones} }}, \"slots\": {{ {slots} }}, \"events\": [ {{ \"time\": {duration * 0.5f}, \"name\": \"step\" }} ] }}");
    }

    /// <summary>
    /// JSON needs a point in fractions; under a culture with decimal commas, 0.3 would become 0,3
    /// and break the document.
    /// </summary>
    private static string Invariant(FormattableString text) => text.ToString(CultureInfo.InvariantCulture);

    // ---- timelines ----

    private sealed class TickBehaviour : PlayableBehaviour
    {
        public int processed;
        /// <summary>
        /// Does almost nothing, so the measured time is mainly that of the timeline runtime around
        /// it.
        /// </summary>
        public override void ProcessFrame(Playable playable, FrameData info, object? playerData) => processed++;
    }

    private sealed class TickClip : PlayableAsset
    {
        public override Playable CreatePlayable(PlayableGraph graph, SceneObject owner) => ScriptPlayable<TickBehaviour>.Create(graph);
    }

    /// <summary>
    /// Adds nothing to TrackAsset; it gives CreateTrack a concrete type.
    /// </summary>
    private sealed class BenchTrack : TrackAsset;

    private static void PopulateTimelines()
    {
        // All 50 players share this asset.
        var timeline = new TimelineAsset { Name = "bench" };
        for (int t = 0; t < 3; t++)
        {
            // Within a track, clips start 0.65 s apart and last 0.5 s, leaving gaps of 0.15 s, so
            // they never overlap.
            BenchTrack track = timeline.CreateTrack<BenchTrack>("Track " + t.ToString(CultureInfo.InvariantCulture));
            // Three clips a track, offset per track, so clips start and end on different frames; the last ends at 2 s.
            for (int c = 0; c < 3; c++) track.CreateClip(new TickClip(), c * 0.65 + t * 0.1, 0.5);
        }
        for (int i = 0; i < 50; i++)
        {
            var o = new SceneObject("Player " + i.ToString(CultureInfo.InvariantCulture));
            PlayableDirector director;
            using (World.Current.SuspendCreationSteps())
            {
                director = o.AddComponent<PlayableDirector>();
                director.playableAsset = timeline;
                director.wrapMode = DirectorWrapMode.Loop;
            }
            World.Current.RunCreationSteps(o);
            // Start times run from 0 to 1.96 s, spreading the players over the 2 s loop so that
            // they do not all reach a clip's edge on the same frame.
            director.Time = i * 0.04;
        }
    }
}
