/*
 * Drives the demo components through simulated frames, keys and recorded calls, and checks what
 * they do to the objects handed to them. Tests needing a special input or render device build
 * their own World and ask the environment for none; others use the environment's world or a UI
 * fixture. Fields are assigned after AddComponent but before the first step, so the demos read
 * them when that step runs. Small recorders stand in for the shaker and the gizmo drawer, so that
 * calls can be compared by frame and by value.
 */
using Nimbo.Client.Demos;
using Nimbo.Client.Tests.Net;
using Nimbo.Client.Tests.UI;
using Nimbo.Client.UI;
using Nimbo.Engine;
using SylvekPath;

namespace Nimbo.Client.Tests.Demos;

[Collection("World")]
public sealed class DemoComponentTests
{
    /// <summary>
    /// Lets the demo find an ICameraShaker on the camera without any real shaking. It stores the
    /// frame number of each call, so a test can tell a single shake from one repeated on every
    /// frame.
    /// </summary>
    private sealed class RecordingShaker : Behaviour, ICameraShaker
    {
        public List<int> ShakeFrames { get; } = new();
        public (float, float, float, float, Vector3, Vector3)? LastShake;

        public void ShakeOnce(float magnitude, float roughness, float fadeInTime, float fadeOutTime, Vector3 posInfluence, Vector3 rotInfluence)
        {
            ShakeFrames.Add(Time.FrameCount);
            LastShake = (magnitude, roughness, fadeInTime, fadeOutTime, posInfluence, rotInfluence);
        }
    }

    private sealed class RecordingGizmos : IGizmoDrawer
    {
        public List<(Vector3 Centre, float Radius, Color Color)> Spheres { get; } = new();

        public void DrawSphere(Vector3 centre, float radius, Color color) => Spheres.Add((centre, radius, color));
    }

    /// <summary>
    /// Parses the smallest template, one object with only a name. The name goes into the JSON
    /// unescaped, so it must hold no quotes or backslashes. Copies show up as "A(Clone)", which
    /// tells the tests which template was used.
    /// </summary>
    private static Template Prefab(string name) => Template.Parse("{ \"name\": \"" + name + "\" }", name + ".prefab");

    [Fact]
    public void Camera_shake_demo_shows_and_plays_after_two_seconds_shakes_once_and_again_while_Q_is_held()
    {
        var input = new SimulatedInputDevice();
        using var env = new ClientTestEnvironment(withWorld: false);
        using var world = new World(new WorldOptions { RenderDevice = new RecordingDevice(), InputDevice = input });
        using var log = new LogCapture();
        // The cap on a frame's time has to lie above the 0.5 s steps used here, or the seconds
        // counted below would not add up.
        Time.MaximumDeltaTime = 1f;
        SceneObject camera = new("camera");
        RecordingShaker shaker = camera.AddComponent<RecordingShaker>();
        SceneObject actor = new("actor");
        Animator animator = actor.AddComponent<Animator>();
        animator.AddState("idle");
        animator.AddState("jump");
        CameraShakerTestCtrl demo = new SceneObject("demo").AddComponent<CameraShakerTestCtrl>();
        demo.CameraShakerObj = camera;
        demo.Aobject = actor;
        demo.aniName = "jump";
        demo.waitTime = 1f;
        demo.magnitude = 4f;
        demo.roughness = 2f;
        demo.fadeInTime = 0.1f;
        demo.fadeOutTime = 1f;
        demo.PosInfo = new Vector3(1f, 0f, 0f);
        demo.RotInfo = new Vector3(0f, 0f, 1f);
        // Frame numbers are compared relative to this value: start + n is the nth step from here.
        int start = Time.FrameCount;

        world.Step(0.5f);
        Assert.False(actor.ActiveSelf);
        Assert.Same(animator, demo.Aani);
        Assert.Contains("Error: 演示将在2秒后开始", log.Lines);
        for (int i = 0; i < 3; i++) world.Step(0.5f);   // 2 s: not yet past
        Assert.False(actor.ActiveSelf);
        // At 2.5 s the wait of two seconds is past for the first time, so the actor appears and
        // its animation begins, still without a shake.
        world.Step(0.5f);
        Assert.True(actor.ActiveSelf);
        Assert.Equal("jump", animator.CurrentState!.Name);
        Assert.Empty(shaker.ShakeFrames);

        for (int i = 0; i < 3; i++) world.Step(0.5f);   // 3 s, 3.5 s, 4 s
        // The shake comes on step 6, at 3 s, and steps 7 and 8 add none.
        Assert.Equal(new[] { start + 6 }, shaker.ShakeFrames);
        Assert.Equal((4f, 2f, 0.1f, 1f, new Vector3(1f, 0f, 0f), new Vector3(0f, 0f, 1f)), shaker.LastShake);

        // Q is held for steps 9 and 10 and gives one shake on each; steps 11 and 12, after the
        // release, give none.
        input.PressKey(KeyCode.Q);
        world.Step(0.5f);
        world.Step(0.5f);
        input.ReleaseKey(KeyCode.Q);
        world.Step(0.5f);
        world.Step(0.5f);
        Assert.Equal(new[] { start + 6, start + 9, start + 10 }, shaker.ShakeFrames);
        Assert.Equal("jump", animator.CurrentState!.Name);
    }

    [Fact]
    public void Camera_grid_demo_prepares_the_grid_once_on_the_101st_frame_and_fills_items_by_the_table()
    {
        using var f = new CameraGridFixture(horizontal: true, new[] { new Vector2(100f, 100f), new Vector2(100f, 50f) });
        MultiTest demo = new SceneObject("demo").AddComponent<MultiTest>();
        demo.grid = f.Grid;
        demo.objA = Prefab("A");
        demo.objB = Prefab("B");
        Assert.Equal(29, demo.num.Length);

        // After exactly 100 frames the grid must still be empty; the single step that follows is
        // the one that fills it with an item for each of the 29 table entries.
        f.Step(100);
        Assert.Empty(f.Grid.Items);
        f.Step();
        Assert.Equal(29, f.Grid.Items.Count);
        Assert.True(demo.b);
        // The roots of both prefab types are gathered here so that they can be checked again after
        // 20 more frames: a second preparation that rebuilt them would show as destroyed objects.
        List<Transform> roots = Enumerable.Range(0, 2).SelectMany(t => f.Grid.RootsOf(t)).ToList();
        Assert.NotEmpty(f.Linked());
        // Only items currently linked to a root have content to check. The table decides the
        // template, 1 for A and anything else for B, and Assert.Single also rejects a root that
        // was filled twice.
        foreach (int i in f.Linked())
        {
            ScrollItem item = f.Grid.Items[i];
            Transform root = f.Grid.RootsOf(item.profabType)[item.rootIndex];
            Assert.Equal(demo.num[i] == 1 ? "A(Clone)" : "B(Clone)", Assert.Single(Enumerable.Range(0, root.ChildCount).Select(root.GetChild)).Name);
            Assert.Equal(Vector3.one, root.GetChild(0).LocalScale);
        }

        f.Step(20);
        Assert.All(roots, r => Assert.False(r.SceneObject.IsDestroyed));
        // The index goes on counting frames after the grid is ready: 100 + 1 + 20.
        Assert.Equal(121, demo.index);
    }

    [Fact]
    public void Camera_grid_demo_leaves_a_filled_root_and_logs_an_item_beyond_its_table()
    {
        using var env = new ClientTestEnvironment();
        using var log = new LogCapture();
        MultiTest demo = new SceneObject("demo").AddComponent<MultiTest>();
        demo.objA = Prefab("A");
        Transform root = new SceneObject("root").Transform;
        // A child already under the root marks it as filled, so OnItem must not add a copy beside
        // it.
        new SceneObject("kept").Transform.SetParent(root);

        demo.OnItem(root, 0);
        Assert.Equal(1, root.ChildCount);
        Transform empty = new SceneObject("empty").Transform;
        // The table has 29 entries, 0 to 28, so 29 is the first index outside it. The call logs
        // the item and adds nothing instead of throwing.
        demo.OnItem(empty, 29);
        Assert.Equal(0, empty.ChildCount);
        Assert.Contains("Error: MultiTest: no table entry for item 29", log.Lines);
    }

    [Fact]
    public void Uneven_wrap_demo_sizes_then_arranges_the_content_with_template_copies()
    {
        using var f = new UnevenWrapFixture(400f, 400f);
        Test demo = new SceneObject("demo").AddComponent<Test>();
        demo.unevenWrap = f.Content;
        demo.objA = Prefab("A");
        demo.objB = Prefab("B");
        f.Step();

        UIUnevenWrapContent c = f.Content;
        Assert.Equal((2, 4), (c.numPerColumnA, c.numPerColumnB));
        Assert.Equal(10, c.rootA.Count);
        Assert.All(c.rootA, r => Assert.Equal("A(Clone)", r.GetChild(0).Name));
        Assert.All(c.rootB, r => Assert.Equal("B(Clone)", r.GetChild(0).Name));
        Assert.Equal(0, f.CreatedA);
        // The A counts add up to 10, the size of rootA, and the B counts to 35, which together
        // make the 45 item infos.
        Assert.Equal(new[] { 1, 2, 1, 5, 1 }, c.numA_perCouple);
        Assert.Equal(new[] { 3, 5, 2, 9, 16 }, c.numB_perCouple);
        Assert.Equal(45, c.itemInfos.Count);
        // Items of one column share a position. Couple 0 has one A at -200 and three Bs at -90, as
        // a B column holds four; the two As of couple 1 fill one column at 20.
        Assert.StartsWith("A0.0@-200 B0.0@-90 B0.1@-90 B0.2@-90 A1.0@20 A1.1@20 B1.0@130", f.Layout(), StringComparison.Ordinal);
        Assert.NotEmpty(f.Linked());
    }

    [Fact]
    public void Path_control_steers_the_animator_with_the_horizontal_axis()
    {
        var input = new SimulatedInputDevice();
        using var env = new ClientTestEnvironment(withWorld: false);
        using var world = new World(new WorldOptions { InputDevice = input });
        SylvekAnimator animator = new SceneObject("car").AddComponent<SylvekAnimator>();
        Control control = new SceneObject("control").AddComponent<Control>();
        control.pma = animator;

        // With no key down the bias has to stay at zero.
        world.Step(0.25f);
        Assert.Equal(0f, animator.VelocityBias);
        input.PressKey(KeyCode.RightArrow);
        for (int i = 0; i < 4; i++) world.Step(0.25f);
        Assert.Equal(0.5f, animator.VelocityBias, 4);
        input.ReleaseKey(KeyCode.RightArrow);
        input.PressKey(KeyCode.LeftArrow);
        // The left turn gets eight steps, 2 s, against four for the right, because it starts from
        // the bias of 0.5 and has to cross zero to reach -0.5.
        for (int i = 0; i < 8; i++) world.Step(0.25f);
        Assert.Equal(-0.5f, animator.VelocityBias, 4);
    }

    [Fact]
    public void Frame_rate_demo_sets_sixty_frames_when_created()
    {
        using var env = new ClientTestEnvironment();
        using var log = new LogCapture();
        // Starting from 30 proves that the component makes the change. No step is run, so it must
        // happen while the component is being added.
        Application.TargetFrameRate = 30;
        new SceneObject("fps").AddComponent<TestScenceFpsSet>();
        Assert.Equal(60, Application.TargetFrameRate);
        Assert.Equal(new[] { "Error: 这里进行设置帧数了" }, log.Lines);
    }

    [Fact]
    public void Mesh_demo_marks_every_vertex_in_world_space()
    {
        using var env = new ClientTestEnvironment();
        SceneObject go = new("mesh");
        go.Transform.LocalPosition = new Vector3(1f, 2f, 3f);
        go.Transform.LocalScale = new Vector3(2f, 2f, 2f);
        MeshTest demo = go.AddComponent<MeshTest>();
        var gizmos = new RecordingGizmos();
        // Without a MeshFilter there is no mesh to read, and the call must draw nothing rather
        // than fail.
        demo.OnDrawGizmos(gizmos);
        Assert.Empty(gizmos.Spheres);

        var mesh = new Mesh("tri");
        mesh.SetVertices(new[] { Vector3.zero, new Vector3(1f, 0f, 0f), new Vector3(0f, 1f, 0f) });
        go.AddComponent<MeshFilter>().sharedMesh = mesh;
        demo.OnDrawGizmos(gizmos);
        // Each vertex is scaled by 2 and then moved by (1, 2, 3): (1, 0, 0) becomes (3, 2, 3) and
        // (0, 1, 0) becomes (1, 4, 3).
        Assert.Equal(new[] { new Vector3(1f, 2f, 3f), new Vector3(3f, 2f, 3f), new Vector3(1f, 4f, 3f) }, gizmos.Spheres.Select(s => s.Centre));
        Assert.All(gizmos.Spheres, s => Assert.Equal((0.1f, Color.green), (s.Radius, s.Color)));
    }
}
