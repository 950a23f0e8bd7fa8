/*
 * Checks that UIPanelClipTool reports the top left and bottom right corners of a soft-clipping
 * panel in world space. ScaledRootPanel builds a panel under a moved and scaled root, so a corner
 * left in local space would give wrong numbers. The tool measures through one helper object placed
 * next to the panel; Corners finds it by name across the scene, which lets tests check that it is
 * reused, follows the panel to a new parent and goes away with the tool. Panels with other
 * clipping modes, and objects with no panel, must yield false.
 */
using Nimbo.Client.Tests.Presentation;
using Nimbo.Client.UI;
using Nimbo.Engine;
using Nimbo.Toolkit;

namespace Nimbo.Client.Tests.UI;

[Collection("World")]
public sealed class UIPanelClipToolTests : IDisposable
{
    private readonly ClientTestEnvironment _env = new();

    public void Dispose() => _env.Dispose();

    /// <summary>"UI Root" at (1, 2, 0) with scale 0.5 holding a soft-clipping panel at (100, 50, 3), clip offset (10, -20), region (5, 5, 200, 100).</summary>
    private static UIPanel ScaledRootPanel(out Transform root)
    {
        root = new SceneObject("UI Root").Transform;
        root.LocalPosition = new Vector3(1f, 2f, 0f);
        root.LocalScale = new Vector3(0.5f, 0.5f, 0.5f);
        var o = new SceneObject("Panel");
        o.Transform.SetParent(root, false);
        o.Transform.LocalPosition = new Vector3(100f, 50f, 3f);
        UIPanel panel = o.AddComponent<UIPanel>();
        panel.Clipping = UIDrawCall.Clipping.SoftClip;
        panel.ClipOffset = new Vector2(10f, -20f);
        panel.BaseClipRegion = new Vector4(5f, 5f, 200f, 100f);
        return panel;
    }

    private static IEnumerable<SceneObject> Corners() => UnderAll().Where(o => o.Name == UIPanelClipTool.AidedClipObjectName);

    /// <summary>
    /// Walks inactive objects too, so a helper that is merely switched off still counts.
    /// </summary>
    private static IEnumerable<SceneObject> UnderAll()
        => World.Current.ActiveScene.GetRootObjects().SelectMany(r => r.GetComponentsInChildren<Transform>(true)).Select(t => t.SceneObject);

    [Fact]
    public void A_soft_clipping_panel_reports_its_clip_corners_in_world_space_through_one_helper_beside_it()
    {
        UIPanel panel = ScaledRootPanel(out Transform root);
        UIPanelClipTool tool = panel.SceneObject.AddComponent<UIPanelClipTool>();

        // Added during the frame, it answers before its first frame.
        Assert.True(tool.GetClipArea(out Vector3 topLeft, out Vector3 bottomRight));
        // Panel-space (-85, 35) plus the panel's (100, 50) is (15, 85); halved by the root's scale
        // and moved by (1, 2) it gives (8.5, 44.5). The depth 3 halves to 1.5.
        Assert.Equal(new Vector3(8.5f, 44.5f, 1.5f), topLeft);
        Assert.Equal(new Vector3(108.5f, -5.5f, 1.5f), bottomRight);

        panel.ClipOffset = new Vector2(30f, -20f);
        Assert.True(tool.GetClipArea(out topLeft, out _));
        // The offset grew by 20, which the root's scale halves: 8.5 + 10 = 18.5. The second query
        // must reuse the helper, hence the single corner below.
        Assert.Equal(18.5f, topLeft.x);
        SceneObject corner = Assert.Single(Corners());
        Assert.Same(root, corner.Transform.Parent);
        Assert.Equal(Vector3.one, corner.Transform.LocalScale);
    }

    [Fact]
    public void The_panels_own_scale_and_a_new_parent_count()
    {
        UIPanel panel = ScaledRootPanel(out _);
        UIPanelClipTool tool = panel.SceneObject.AddComponent<UIPanelClipTool>();
        Assert.True(tool.GetClipArea(out _, out _));

        panel.Transform.LocalScale = new Vector3(2f, 2f, 1f);
        Assert.True(tool.GetClipArea(out Vector3 topLeft, out Vector3 bottomRight));
        // Local corners (100 + 2 * -85, 50 + 2 * 35) and (100 + 2 * 115, 50 + 2 * -65) under the root.
        Assert.Equal(new Vector3(-34f, 62f, 1.5f), topLeft);
        Assert.Equal(new Vector3(166f, -38f, 1.5f), bottomRight);

        var other = new SceneObject("Other").Transform;
        // Keeps the local position, and the new parent has no offset or scale, so the local corner
        // (-70, 120, 3) is also the world corner.
        panel.Transform.SetParent(other, false);
        Assert.True(tool.GetClipArea(out topLeft, out _));
        Assert.Equal(new Vector3(-70f, 120f, 3f), topLeft);
        Assert.Same(other, Assert.Single(Corners()).Transform.Parent);
    }

    [Theory]
    [InlineData(UIDrawCall.Clipping.None)]
    [InlineData(UIDrawCall.Clipping.TextureMask)]
    [InlineData(UIDrawCall.Clipping.TextureMaskGray)]
    [InlineData(UIDrawCall.Clipping.ConstrainButDontClip)]
    public void A_panel_without_soft_clipping_reports_nothing(UIDrawCall.Clipping clipping)
    {
        UIPanel panel = ScaledRootPanel(out _);
        panel.Clipping = clipping;
        UIPanelClipTool tool = panel.SceneObject.AddComponent<UIPanelClipTool>();
        _env.World!.Step(0.02f);

        // Both out values are zero on failure, and no helper is left behind.
        Assert.False(tool.GetClipArea(out Vector3 topLeft, out Vector3 bottomRight));
        Assert.Equal(Vector3.zero, topLeft);
        Assert.Equal(Vector3.zero, bottomRight);
        Assert.Empty(Corners());
    }

    [Fact]
    public void Without_a_panel_the_tool_reports_nothing_and_its_destruction_is_quiet()
    {
        UIPanelClipTool tool = new SceneObject("Bare").AddComponent<UIPanelClipTool>();
        _env.World!.Step(0.02f);

        Assert.False(tool.GetClipArea(out _, out _));
        EngineObject.Destroy(tool.SceneObject);
        // Destroy takes effect during a step, so the flag is read after one.
        _env.World.Step(0.02f);
        Assert.True(tool.IsDestroyed);
    }

    [Fact]
    public void Destroying_the_tool_removes_its_helper_and_without_a_clip_material_manager_nothing_else_happens()
    {
        UIPanel panel = ScaledRootPanel(out _);
        UIPanelClipTool tool = panel.SceneObject.AddComponent<UIPanelClipTool>();
        Assert.True(tool.GetClipArea(out _, out _));

        // Destroys the component alone; the panel's object stays, which the last assertion checks.
        EngineObject.Destroy(tool);
        // Two frames leave time for the tool to go and then for the helper that its destruction
        // removes.
        _env.World!.Step(0.02f);
        _env.World.Step(0.02f);

        Assert.Empty(Corners());
        Assert.False(panel.IsDestroyed);
    }
}
