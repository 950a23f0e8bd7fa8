/*
 * Simulates touches to check dragging a grid cell onto a container, both when the item itself
 * travels and when a clone does. Fixture builds the scene: a drag root, a centred grid of three
 * cells, the drag item on the middle cell and a target below. Tests press, move and release
 * through the touch injector, and Kit.Step must follow each action so that the toolkit processes
 * it. Parents, colliders and delegates are then compared with the expected state.
 */
using Nimbo.Engine;

namespace Nimbo.Toolkit.Tests.Controls;

[Collection("World")]
public sealed class DragDropTests
{
    /// <summary>
    /// Screen point over the middle cell, which the centred grid places at x = 0.
    /// </summary>
    private static readonly Vector2 Centre = new(640f, 360f);

    private sealed class Fixture : IDisposable
    {
        public readonly UITestKit Kit = new();
        public readonly UIPanel Panel;
        public readonly UIGrid Grid;
        public readonly UIDragDropItem Item;
        public readonly UIDragDropContainer Container;
        public readonly UITouchInjector Touches;

        /// <summary>
        /// Cells are 100 wide at a spacing of 120, so they sit at x = -120, 0 and 120. The grid and
        /// its children exist before the item component is added, since the item is found as child
        /// 1.
        /// </summary>
        public Fixture(bool cloneOnDrag)
        {
            Panel = Kit.AddPanel();
            SceneObject dragRoot = UITools.AddChild(Panel.SceneObject, "DragRoot");
            dragRoot.AddComponent<UIDragDropRoot>();
            SceneObject gridObject = UITools.AddChild(Panel.SceneObject, "Grid");
            Grid = gridObject.AddComponent<UIGrid>();
            Grid.cellWidth = 120f;
            Grid.pivot = UIWidget.Pivot.Center;
            UIAtlas atlas = UITestKit.MakeAtlas();
            for (int i = 0; i < 3; i++)
            {
                UISprite s = UITestKit.AddSprite(gridObject, atlas, width: 100, height: 100);
                s.SceneObject.Name = "Cell" + i;
                UITools.AddWidgetCollider(s.SceneObject);
            }
            Item = gridObject.Transform.GetChild(1).SceneObject.AddComponent<UIDragDropItem>();
            Item.cloneOnDrag = cloneOnDrag;
            // The target spans y from -325 to -175, clear of the cells, and its centre lies 250
            // below the starting point.
            UISprite target = UITestKit.AddSprite(Panel.SceneObject, atlas, width: 150, height: 150, position: new Vector3(0f, -250f, 0f));
            target.SceneObject.Name = "Target";
            UITools.AddWidgetCollider(target.SceneObject);
            Container = target.SceneObject.AddComponent<UIDragDropContainer>();
            Touches = UITouchInjector.Install();
            // Lets the grid lay out its cells before a test reads positions or presses.
            Kit.Step();
        }

        /// <summary>Drags the middle cell from the screen centre down onto the target and lets go.</summary>
        public void DragToTarget()
        {
            Touches.Press(Centre);
            Kit.Step();
            // Five moves of 50 add up to 250, which ends the drag on the centre of the target.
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
        // The delegate receives the object under the finger at release; the flag tells a null
        // surface from a call that never came.
        f.Item.dragDropReleaseDelegate = surface => { called = true; released = surface; };
        f.DragToTarget();
        Assert.True(called);
        Assert.Same(f.Container.SceneObject, released);
        Assert.Same(f.Container.Transform, f.Item.Transform.Parent);
        Assert.True(f.Item.SceneObject.GetComponent<Collider>()!.Enabled);
        // The grid repositions in a later step. Two cells at a spacing of 120 around the centre
        // then lie at -60 and 60.
        f.Kit.Step();
        Assert.Equal(2, f.Grid.Transform.ChildCount);
        Assert.Equal(-60f, f.Grid.Transform.GetChild(0).LocalPosition.x, 3);
        Assert.Equal(60f, f.Grid.Transform.GetChild(1).LocalPosition.x, 3);
        // The list is static, so an entry left behind would outlast this drag.
        Assert.Empty(UIDragDropItem.draggedItems);
    }

    [Fact]
    public void While_dragged_the_item_lives_under_the_drag_root_with_its_collider_off()
    {
        using var f = new Fixture(cloneOnDrag: false);
        // The finger is never lifted here, so the assertions see the item in mid-drag.
        f.Touches.Press(Centre);
        f.Kit.Step();
        f.Touches.MoveBy(new Vector2(0f, -60f));
        f.Kit.Step();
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
        // Runs once the clone exists, which is the only chance to hook its release delegate before
        // the drop.
        f.Item.afterCloneDelegate = go =>
        {
            clone = go;
            go.GetComponent<UIDragDropItem>()!.dragDropReleaseDelegate = s => surfaceOfClone = s;
        };
        var log = f.Item.SceneObject.AddComponent<MessageLog>();
        f.DragToTarget();
        Assert.NotNull(clone);
        Assert.NotSame(f.Item.SceneObject, clone);
        // The log was added to the original, so this entry shows that it gets a release although
        // the clone carries the drag.
        Assert.Contains("release", log.Entries);
        Assert.Same(f.Container.SceneObject, surfaceOfClone);
        // Destruction of the clone is checked only after one more step.
        f.Kit.Step();
        Assert.True(clone!.IsDestroyed);
        Assert.False(f.Item.IsDestroyed);
        Assert.Same(f.Grid.Transform, f.Item.Transform.Parent);
    }
}
