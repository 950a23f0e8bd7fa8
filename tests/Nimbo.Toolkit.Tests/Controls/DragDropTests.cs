/*
 * Drives UIDragDropItem with injected touches, from press to release, and checks where the item,
 * its clone and the grid end up. Fixture builds the scene: a centred grid of three cells whose
 * middle one can be dragged, a container below it and a separate drag root. Tests either run the
 * whole gesture with DragToTarget, or use StartDrag and then interrupt it with the finger still
 * down. Input takes effect only as the kit steps frames, so each touch change is followed by a
 * step. The list UIDragDropItem.draggedItems is static, so several tests check that a finished
 * drag leaves it empty.
 */
using Nimbo.Engine;

namespace Nimbo.Toolkit.Tests.Controls;

[Collection("World")]
public sealed class DragDropTests
{
    private static readonly Vector2 Centre = new(640f, 360f);

    /// <summary>
    /// Sizes and positions are chosen so that screen pixels and UI units match: the middle cell
    /// lies under Centre and the target exactly 250 units below it.
    /// </summary>
    private sealed class Fixture : IDisposable
    {
        public readonly UITestKit Kit = new();
        public readonly UIPanel Panel;
        public readonly UIGrid Grid;
        public readonly UIDragDropItem Item;
        public readonly UIDragDropContainer Container;
        public readonly UITouchInjector Touches;
        public readonly SceneObject DragRoot;

        public Fixture(bool cloneOnDrag)
        {
            Panel = Kit.AddPanel();
            SceneObject dragRoot = UITools.AddChild(Panel.SceneObject, "DragRoot");
            dragRoot.AddComponent<UIDragDropRoot>();
            DragRoot = dragRoot;
            SceneObject gridObject = UITools.AddChild(Panel.SceneObject, "Grid");
            Grid = gridObject.AddComponent<UIGrid>();
            Grid.cellWidth = 120f;
            // With a centred pivot and cells 120 wide, the three cells stand at x -120, 0 and 120,
            // which puts the middle one at the screen centre.
            Grid.pivot = UIWidget.Pivot.Center;
            UIAtlas atlas = UITestKit.MakeAtlas();
            for (int i = 0; i < 3; i++)
            {
                UISprite s = UITestKit.AddSprite(gridObject, atlas, width: 100, height: 100);
                s.SceneObject.Name = "Cell" + i;
                UITools.AddWidgetCollider(s.SceneObject);
            }
            // Child 1 is "Cell1", the middle cell; the other two stay plain sprites that cannot be
            // dragged.
            Item = gridObject.Transform.GetChild(1).SceneObject.AddComponent<UIDragDropItem>();
            Item.cloneOnDrag = cloneOnDrag;
            // The target is 150 high around y -250, so it covers y -325 to -175. Gestures that
            // must not hit it have to stay above -175.
            UISprite target = UITestKit.AddSprite(Panel.SceneObject, atlas, width: 150, height: 150, position: new Vector3(0f, -250f, 0f));
            target.SceneObject.Name = "Target";
            UITools.AddWidgetCollider(target.SceneObject);
            Container = target.SceneObject.AddComponent<UIDragDropContainer>();
            Touches = UITouchInjector.Install();
            // One frame runs before any touch, and the tests rely on the cells being laid out
            // after it.
            Kit.Step();
        }

        /// <summary>Drags the middle cell from the screen centre down onto the target and lets go.</summary>
        public void DragToTarget()
        {
            Touches.Press(Centre);
            Kit.Step();
            // Five moves of -50 add up to -250, so the finger lifts at the centre of the target.
            for (int i = 0; i < 5; i++)
            {
                Touches.MoveBy(new Vector2(0f, -50f));
                Kit.Step();
            }
            Touches.Release();
            Kit.Step();
        }

        public void Dispose() => Kit.Dispose();
    }

    [Fact]
    public void A_dropped_item_moves_into_the_container_and_the_grid_closes_the_gap()
    {
        using var f = new Fixture(cloneOnDrag: false);
        Assert.Equal(0f, f.Item.Transform.LocalPosition.x, 3);
        SceneObject? released = null;
        bool called = false;
        // The flag is kept apart from the surface, because a null surface alone could not tell a
        // release over nothing from a delegate that was not called.
        f.Item.dragDropReleaseDelegate = surface => { called = true; released = surface; };
        f.DragToTarget();
        Assert.True(called);
        Assert.Same(f.Container.SceneObject, released);
        Assert.Same(f.Container.Transform, f.Item.Transform.Parent);
        Assert.True(f.Item.SceneObject.GetComponent<Collider>()!.Enabled);
        // The grid gets another frame before its layout is read. Two cells 120 apart, centred,
        // stand at -60 and 60.
        f.Kit.Step();
        Assert.Equal(2, f.Grid.Transform.ChildCount);
        Assert.Equal(-60f, f.Grid.Transform.GetChild(0).LocalPosition.x, 3);
        Assert.Equal(60f, f.Grid.Transform.GetChild(1).LocalPosition.x, 3);
        Assert.Empty(UIDragDropItem.draggedItems);
    }

    [Fact]
    public void While_dragged_the_item_lives_under_the_drag_root_with_its_collider_off()
    {
        using var f = new Fixture(cloneOnDrag: false);
        f.Touches.Press(Centre);
        f.Kit.Step();
        f.Touches.MoveBy(new Vector2(0f, -60f));
        f.Kit.Step();
        // The finger is now 100 below the centre and still down, so the item is seen in mid-drag,
        // short of the target.
        f.Touches.MoveBy(new Vector2(0f, -40f));
        f.Kit.Step();
        Assert.Equal("DragRoot", f.Item.Transform.Parent!.Name);
        Assert.False(f.Item.SceneObject.GetComponent<Collider>()!.Enabled);
        Assert.True(f.Item.isDragging);
        Assert.True(f.Item.Transform.Position.y < 0f);
    }

    [Fact]
    public void A_clone_takes_the_drag_and_is_destroyed_at_release_while_the_original_stays()
    {
        using var f = new Fixture(cloneOnDrag: true);
        SceneObject? clone = null;
        SceneObject? surfaceOfClone = null;
        f.Item.afterCloneDelegate = go =>
        {
            clone = go;
            // The clone is what gets dropped, so the release delegate is set on the clone's own
            // item component, at the moment it is handed over.
            go.GetComponent<UIDragDropItem>()!.dragDropReleaseDelegate = s => surfaceOfClone = s;
        };
        // The log sits on the original, which must still receive the release although the clone
        // was the one dragged.
        var log = f.Item.SceneObject.AddComponent<MessageLog>();
        f.DragToTarget();
        Assert.NotNull(clone);
        Assert.NotSame(f.Item.SceneObject, clone);
        Assert.Contains("release", log.Entries);
        Assert.Same(f.Container.SceneObject, surfaceOfClone);
        f.Kit.Step();
        Assert.True(clone!.IsDestroyed);
        Assert.False(f.Item.IsDestroyed);
        Assert.Same(f.Grid.Transform, f.Item.Transform.Parent);
    }

    /// <summary>Presses the middle cell and drags it down three steps, leaving the finger down.</summary>
    private static void StartDrag(Fixture f)
    {
        f.Touches.Press(Centre);
        f.Kit.Step();
        // Three moves of -50 stop at y -150, above the target's upper edge at -175, so the finger
        // is over no container when a test interrupts the drag.
        for (int i = 0; i < 3; i++)
        {
            f.Touches.MoveBy(new Vector2(0f, -50f));
            f.Kit.Step();
        }
    }

    /// <summary>
    /// Applies one way of interrupting a drag when cut is true and undoes the same one when it is
    /// false. Hiding the drag root reaches the item through its parent, so that case does not use
    /// the dragged argument.
    /// </summary>
    private static void CutOff(Fixture f, string how, SceneObject dragged, bool cut)
    {
        switch (how)
        {
            case "hide item": dragged.SetActive(!cut); break;
            case "hide drag root": f.DragRoot.SetActive(!cut); break;
            case "disable item": dragged.GetComponent<UIDragDropItem>()!.Enabled = !cut; break;
        }
    }

    [Theory]
    [InlineData("hide item")]
    [InlineData("hide drag root")]
    [InlineData("disable item")]
    public void A_drag_cut_off_by_hiding_or_disabling_ends_as_a_release_over_nothing_and_the_item_drags_again(string how)
    {
        using var f = new Fixture(cloneOnDrag: false);
        var surfaces = new List<string>();
        // A null surface is written as "nothing", so the list records both how often a release
        // came and what it landed on.
        f.Item.dragDropReleaseDelegate = s => surfaces.Add(s?.Name ?? "nothing");
        StartDrag(f);
        Assert.True(f.Item.isDragging);

        CutOff(f, how, f.Item.SceneObject, cut: true);
        f.Kit.Step();

        Assert.False(f.Item.isDragging);
        Assert.Equal(new[] { "nothing" }, surfaces);
        // With no container to take it, the item goes back to the grid instead of staying under
        // the drag root.
        Assert.Same(f.Grid.Transform, f.Item.Transform.Parent);
        Assert.True(f.Item.SceneObject.GetComponent<Collider>()!.Enabled);
        Assert.Empty(UIDragDropItem.draggedItems);

        // The finger lifts while the item is away; shown again, the item is dragged and dropped as usual.
        f.Touches.Release();
        f.Kit.Step();
        CutOff(f, how, f.Item.SceneObject, cut: false);
        f.Kit.Step(2);
        // Neither the late lift of the finger nor the return of the item may report a second
        // release.
        Assert.Equal(new[] { "nothing" }, surfaces);
        // Back in the grid as its last child, the item sits in the right-hand cell now: drag it from there
        // onto the target.
        Vector3 at = f.Item.Transform.LocalPosition;
        // One unit is one pixel and the grid sits at the panel's origin, so the item's local
        // position can be added to the screen centre directly.
        f.Touches.Press(Centre + new Vector2(at.x, at.y));
        f.Kit.Step();
        for (int i = 0; i < 5; i++)
        {
            // The sideways part brings the finger back to the middle while it goes down: from x
            // 120, five moves of (-24, -50) end at (0, -250), the target's centre.
            f.Touches.MoveBy(new Vector2(-at.x / 5f, -50f));
            f.Kit.Step();
        }
        Assert.True(f.Item.isDragging);
        f.Touches.Release();
        f.Kit.Step();
        Assert.Equal(new[] { "nothing", "Target" }, surfaces);
        Assert.Same(f.Container.Transform, f.Item.Transform.Parent);
    }

    [Fact]
    public void A_hidden_clone_is_released_and_destroyed_and_the_original_drags_again()
    {
        using var f = new Fixture(cloneOnDrag: true);
        SceneObject? clone = null;
        f.Item.afterCloneDelegate = go => clone = go;
        StartDrag(f);
        Assert.NotNull(clone);

        // Only the clone is hidden; the original stays active in the grid, ready to be dragged
        // again.
        clone!.SetActive(false);
        f.Kit.Step(2);
        Assert.True(clone.IsDestroyed);
        Assert.Empty(UIDragDropItem.draggedItems);
        f.Touches.Release();
        f.Kit.Step();

        // Cleared so that the check after the second drag can pass only if a new clone was made.
        clone = null;
        f.DragToTarget();
        Assert.NotNull(clone);
        f.Kit.Step();
        Assert.True(clone!.IsDestroyed);
        Assert.Same(f.Grid.Transform, f.Item.Transform.Parent);
    }
}
