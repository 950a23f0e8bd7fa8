/*
 * Checks a row that lays its widgets side by side and centres the whole run on x = 0. Tests create
 * a disabled row, fill elementList and then enable it, which runs the first layout; later changes
 * arrive through RefreshPosition or a label's text change. The expected positions follow from the
 * summed widths and gaps, with the run starting at minus half of that total.
 */
using Nimbo.Client.UI;
using Nimbo.Engine;
using Nimbo.Toolkit;
using Pivot = Nimbo.Toolkit.UIWidget.Pivot;

namespace Nimbo.Client.Tests.UI;

[Collection("World")]
public sealed class UICenterLayoutTests : IDisposable
{
    private readonly LayoutTestKit _kit = new();

    public void Dispose() => _kit.Dispose();

    /// <summary>
    /// Passing null means the row's baseInterval applies, while an explicit 0 would still count as
    /// a custom gap.
    /// </summary>
    private static UICenterLayout.Element E(UIWidget widget, float? interval = null)
        => new() { widget = widget, customInterval = interval.HasValue, interval = interval ?? 0f };

    private UICenterLayout NewRow(float baseInterval)
    {
        UICenterLayout row = UITools.AddChild(_kit.Panel.SceneObject, "Row").AddComponent<UICenterLayout>();
        row.Enabled = false;
        row.baseInterval = baseInterval;
        return row;
    }

    [Fact]
    public void The_row_is_centred_on_the_origin_first_widget_leftmost_keeping_y_and_z()
    {
        UICenterLayout row = NewRow(10f);
        UIWidget a = _kit.Box("A", 40, 10, parent: row.SceneObject);
        UIWidget b = _kit.Box("B", 60, 10, Pivot.TopLeft, row.SceneObject);
        UIWidget c = _kit.Box("C", 30, 10, Pivot.Right, row.SceneObject);
        a.Transform.LocalPosition = new Vector3(99f, 7f, 2f);
        row.elementList.AddRange([E(a, 500f), E(b), E(c, 20f)]);
        row.Enabled = true;

        // The run is 40 + 10 + 60 + 20 + 30 = 160 wide, as the first element's 500 is ignored, so
        // it spans -80 to 80 and the centre of a lies at -80 + 20 = -60.
        Assert.Equal(new Vector3(-60f, 7f, 2f), a.Transform.LocalPosition);
        Assert.Equal(-30f, b.Transform.LocalPosition.x);  // left edge of a centre at 0
        Assert.Equal(80f, c.Transform.LocalPosition.x);   // right edge of a centre at 65
    }

    [Fact]
    public void Disabled_and_hidden_widgets_take_no_room()
    {
        UICenterLayout row = NewRow(10f);
        UIWidget a = _kit.Box("A", 40, 10, parent: row.SceneObject);
        UIWidget b = _kit.Box("B", 60, 10, parent: row.SceneObject);
        UIWidget c = _kit.Box("C", 30, 10, parent: row.SceneObject);
        row.elementList.AddRange([E(a), E(b), E(c)]);
        row.Enabled = true;

        b.Enabled = false;
        row.RefreshPosition();
        // Without b the run is 40 + 10 + 30 = 80 wide, so a spans -40 to 0 and c 10 to 40. Without
        // c it is 110 wide, which puts a at -35 and b at 25.
        Assert.Equal((-20f, 25f), (a.Transform.LocalPosition.x, c.Transform.LocalPosition.x));

        b.Enabled = true;
        c.SceneObject.SetActive(false);
        row.RefreshPosition();
        Assert.Equal((-35f, 25f), (a.Transform.LocalPosition.x, b.Transform.LocalPosition.x));
    }

    [Fact]
    public void A_label_s_printed_width_counts_and_its_text_changes_re_centre_the_row_while_enabled()
    {
        UICenterLayout row = NewRow(0f);
        UILabel label = _kit.Label("Name", "Ab", width: 400, parent: row.SceneObject);
        UIWidget icon = _kit.Box("Icon", 20, 20, parent: row.SceneObject);
        row.elementList.AddRange([E(label), E(icon)]);
        row.Enabled = true;
        // The label counts with its printed width, not its 400 units, so the icon's right edge
        // lies at half of printed width plus 20.
        Assert.Equal((label.PrintedSize.x + 20f) / 2f - 10f, icon.Transform.LocalPosition.x, 3);

        label.Text = "A much longer name";
        float printed = label.PrintedSize.x;
        Assert.Equal((printed + 20f) / 2f - 10f, icon.Transform.LocalPosition.x, 3);
        Assert.Equal(-(printed + 20f) / 2f + printed / 2f, label.Transform.LocalPosition.x, 3);

        row.Enabled = false;
        label.Text = "A";
        // The longer text's width is still expected, because a disabled row no longer follows the
        // label.
        Assert.Equal((printed + 20f) / 2f - 10f, icon.Transform.LocalPosition.x, 3);
    }
}
