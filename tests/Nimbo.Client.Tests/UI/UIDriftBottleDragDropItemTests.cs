/*
 * Checks that UIDriftBottleDragDropItem reports start, moves, release and stop in order while
 * staying under its grid parent during the drag. Two flags choose whether the toolkit's own move
 * and release steps run as well, and the callbacks are expected either way. One theory completes a
 * drag over the target; the other hides the item halfway and then drags it again.
 */
using Nimbo.Client.UI;
using Nimbo.Engine;
using Nimbo.Toolkit;

namespace Nimbo.Client.Tests.UI;

[Collection("World")]
public sealed class UIDriftBottleDragDropItemTests : IDisposable
{
    private readonly DragStage _stage = new();

    public void Dispose() => _stage.Dispose();

    /// <summary>
    /// The four rows are every pairing of the two flags, so neither can depend on the other
    /// unnoticed.
    /// </summary>
    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(true, true)]
    [InlineData(false, true)]
    public void The_item_stays_under_its_parent_and_runs_the_toolkit_steps_only_when_asked(bool baseMove, bool baseRelease)
    {
        UIDriftBottleDragDropItem item = _stage.Middle.AddComponent<UIDriftBottleDragDropItem>();
        item.baseOnDragDropMove = baseMove;
        item.baseOnDragDropRelease = baseRelease;
        var calls = new List<string>();
        float movedY = 0f;
        item.onDragDropStart = () => calls.Add("start " + item.Transform.Parent!.Name);
        item.onDragDropMoveDelegate = (_, y) => movedY += y;
        item.onDragDropReleaseDelegate = surface => calls.Add("release " + surface?.Name);
        item.onDragDropStop = () => calls.Add("stop");
        _stage.Step();
        Collider collider = item.SceneObject.GetComponent<Collider>()!;

        _stage.PressAndDragDown();
        Assert.Same(_stage.Grid.Transform, item.Transform.Parent);
        Assert.False(collider.Enabled);
        // The item follows the finger only with baseMove: local y passes -100 when it is true and
        // must not when it is false.
        Assert.Equal(baseMove, item.Transform.LocalPosition.y < -100f);
        _stage.Touches.Release();
        _stage.Step();

        // The move callback's y amounts are summed, so this holds with baseMove off too, when the
        // item itself does not follow.
        Assert.True(movedY < -200f);
        // Every release gives the item its input back and reports the stop, with or without the toolkit's release.
        Assert.Equal(new[] { "start Grid", "release Target", "stop" }, calls);
        Assert.True(collider.Enabled);
        Assert.Empty(UIDragDropItem.draggedItems);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_drag_cut_off_by_hiding_reports_a_release_over_nothing_and_its_stop_and_the_item_drags_again(bool baseRelease)
    {
        UIDriftBottleDragDropItem item = _stage.Middle.AddComponent<UIDriftBottleDragDropItem>();
        item.baseOnDragDropRelease = baseRelease;
        var calls = new List<string>();
        item.onDragDropStart = () => calls.Add("start");
        item.onDragDropReleaseDelegate = surface => calls.Add("release " + (surface?.Name ?? "nothing"));
        item.onDragDropStop = () => calls.Add("stop");
        _stage.Step();
        Collider collider = item.SceneObject.GetComponent<Collider>()!;

        _stage.PressAndDragDown(3);
        Assert.True(item.isDragging);
        // Hiding the item in mid-drag must end the drag without a finger release, with a null
        // surface reported as "nothing".
        item.SceneObject.SetActive(false);
        _stage.Step();

        Assert.Equal(new[] { "start", "release nothing", "stop" }, calls);
        Assert.False(item.isDragging);
        Assert.True(collider.Enabled);

        // The finger is still down from the cut-off drag. It is lifted while the item is hidden,
        // so the next drag begins with a fresh press.
        _stage.Touches.Release();
        _stage.Step();
        item.SceneObject.SetActive(true);
        _stage.Step();
        calls.Clear();
        _stage.DragToTarget();
        Assert.Equal(new[] { "start", "release Target", "stop" }, calls);
    }
}
