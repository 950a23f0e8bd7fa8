/*
 * Plays touches on a DragStage and checks what UIDragDropItemWithDelegate reports through its
 * callbacks. With cloneOnDrag on, a clone root under the drag root carries the dragged object and
 * has its own item component; with it off, the item itself travels. Item() builds the component
 * under test, a test then hooks its callbacks, and only after that does the stage press, move and
 * release. Where order matters the callbacks append to one list, so a single comparison pins both
 * the sequence and the arguments.
 */
using Nimbo.Client.UI;
using Nimbo.Engine;
using Nimbo.Toolkit;
using Tessarin;

namespace Nimbo.Client.Tests.UI;

/// <summary>
/// UIDragDropItem.draggedItems is static and so shared by the whole process; this collection runs
/// its tests one at a time, which keeps another test's drag out of that list.
/// </summary>
[Collection("World")]
public sealed class UIDragDropItemWithDelegateTests : IDisposable
{
    private readonly DragStage _stage = new();

    public void Dispose() => _stage.Dispose();

    /// <summary>
    /// The flag is set before the step, so the item's first frame already runs in the chosen mode.
    /// Callbacks are hooked after this returns and before the first touch.
    /// </summary>
    private UIDragDropItemWithDelegate Item(bool cloneOnDrag)
    {
        UIDragDropItemWithDelegate item = _stage.Middle.AddComponent<UIDragDropItemWithDelegate>();
        item.cloneOnDrag = cloneOnDrag;
        _stage.Step();
        return item;
    }

    [Fact]
    public void A_copy_travels_in_a_clone_root_whose_release_reports_the_surface_and_the_source()
    {
        UIDragDropItemWithDelegate item = Item(cloneOnDrag: true);
        var calls = new List<string>();
        SceneObject? cloneRoot = null;
        UIDragDropItemWithDelegate? rootItem = null;
        // Returning null declines to supply an object. The drag still gets a copy, found below as
        // the first child of the clone root.
        item.cloneOnDragDelegate = (parent, source) =>
        {
            calls.Add("clone " + parent?.Name + " " + source.Name);
            return null;
        };
        item.onDragDropStartDelegate = (source, root, itemOfRoot) =>
        {
            calls.Add("start " + source.Name);
            cloneRoot = root;
            rootItem = itemOfRoot;
            // The root's item exists only once the drag has begun, so its release callback is
            // hooked from inside the start callback.
            itemOfRoot!.onDragDropReleaseDelegate = (surface, from) => calls.Add("drop " + surface?.Name + " " + from.Name);
        };
        // Must stay silent: "source released" is missing from the expected list, because the
        // release is reported by the root's item and not by the source.
        item.onDragDropReleaseDelegate = (_, _) => calls.Add("source released");

        _stage.PressAndDragDown();
        Assert.NotNull(cloneRoot);
        Assert.Equal("clone_root", cloneRoot!.Name);
        Assert.Same(_stage.DragRoot.Transform, cloneRoot.Transform.Parent);
        Assert.Same(rootItem, cloneRoot.GetComponent<UIDragDropItemWithDelegate>());
        Assert.Same(item.SceneObject, rootItem!.sourceObj);
        Assert.True(rootItem.isDragging);
        SceneObject copy = cloneRoot.Transform.GetChild(0).SceneObject;
        Assert.NotSame(item.SceneObject, copy);
        Assert.False(copy.GetComponent<Collider>()!.Enabled);
        Assert.True(item.SceneObject.GetComponent<Collider>()!.Enabled);
        // Measured in the panel's space, where y grows upwards, so below -100 means the copy has
        // followed the finger down.
        Assert.True(_stage.Panel.Transform.InverseTransformPoint(copy.Transform.Position).y < -100f);
        _stage.Touches.Release();
        _stage.Step();

        Assert.Equal(new[] { "clone Grid Cell1", "start Cell1", "drop Target Cell1" }, calls);
        Assert.Contains("surface is Target", _stage.InfoLines);
        Assert.True(cloneRoot.IsDestroyed);
        Assert.True(copy.IsDestroyed);
        Assert.Same(_stage.Grid.Transform, item.Transform.Parent);
        Assert.Empty(UIDragDropItem.draggedItems);
    }

    [Fact]
    public void The_object_the_clone_callback_makes_is_dragged_where_the_source_sat()
    {
        UIDragDropItemWithDelegate item = Item(cloneOnDrag: true);
        // The object starts under the panel, so finding it under the clone root later proves that
        // the drag moved it there.
        SceneObject made = UITools.AddChild(_stage.Panel.SceneObject, "Ghost");
        SceneObject? cloneRoot = null;
        item.cloneOnDragDelegate = (_, _) => made;
        item.onDragDropStartDelegate = (_, root, _) => cloneRoot = root;

        _stage.Touches.Press(DragStage.Centre);
        _stage.Step();
        // Only y changes, so the object's local x must still equal the source's, here to three
        // decimals.
        _stage.Touches.MoveBy(new Vector2(0f, -50f));
        _stage.Step();

        Assert.Same(cloneRoot!.Transform, made.Transform.Parent);
        Assert.Equal(item.Transform.LocalPosition.x, made.Transform.LocalPosition.x, 3);
        Assert.Null(made.GetComponent<UIDragDropItemWithDelegate>());
    }

    [Fact]
    public void Without_a_copy_the_item_itself_is_dropped_into_the_container_and_reports_itself()
    {
        UIDragDropItemWithDelegate item = Item(cloneOnDrag: false);
        var calls = new List<string>();
        item.onDragDropStartDelegate = (source, root, itemOfRoot) => calls.Add("start " + source.Name + " " + (root is null) + " " + (itemOfRoot is null));
        // The parent's name is read inside the callback, so "Target" at the end shows that the
        // item was already moved into the container when this ran.
        item.onDragDropReleaseDelegate = (surface, from) => calls.Add("drop " + surface?.Name + " " + from.Name + " " + item.Transform.Parent!.Name);
        item.dragDropReleaseDelegate = surface => calls.Add("toolkit " + surface?.Name);

        _stage.DragToTarget();

        Assert.Equal(new[] { "start Cell1 True True", "toolkit Target", "drop Target Cell1 Target" }, calls);
    }

    [Fact]
    public void A_release_over_nothing_passes_no_surface()
    {
        UIDragDropItemWithDelegate item = Item(cloneOnDrag: false);
        var surfaces = new List<SceneObject?>();
        item.onDragDropReleaseDelegate = (surface, _) => surfaces.Add(surface);

        _stage.DragToNothing();

        // One null entry proves two things: the callback ran exactly once, and it was given no
        // surface.
        Assert.Equal(new SceneObject?[] { null }, surfaces);
        Assert.Contains("surface is ", _stage.InfoLines);
    }

    [Fact]
    public void Scripts_set_the_callbacks_with_the_makers_and_hear_of_the_drop()
    {
        UIDragDropItemWithDelegate item = Item(cloneOnDrag: true);
        LuaManager host = _stage.AddScripts("calls = {}");
        // The item reaches the chunk as its "..." argument. The script wraps functions both with
        // New and by calling the delegate type directly, so both forms are exercised.
        host.lua!.DoString("""
            local item = ...
            item.cloneOnDragDelegate = UIDragDropItemWithDelegate.CloneOnDragDelegate.New(function(parent, source) calls[#calls + 1] = "clone " .. parent.Name return nil end)
            item.onDragDropStartDelegate = UIDragDropItemWithDelegate.OnDragDropStartDelegate.New(function(source, root, rootItem)
                calls[#calls + 1] = "start " .. root.Name
                rootItem.onDragDropReleaseDelegate = UIDragDropItemWithDelegate.OnDragDropReleaseDelegate(function(surface, from)
                    calls[#calls + 1] = "drop " .. surface.Name .. " " .. from.Name .. " " .. rootItem.sourceObj.Name
                end)
            end)
            """, "=setup", item);

        _stage.DragToTarget();

        Assert.Equal("clone Grid;start clone_root;drop Target Cell1 Cell1", host.lua.DoString("return table.concat(calls, ';')")[0]);
        Assert.Empty(_stage.Errors);
    }
}
