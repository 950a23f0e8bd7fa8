/*
 * Checks a component that scales its object and sets its panel depth by the horizontal distance
 * from a centre several levels above it. Row builds the hierarchy with the item at a chosen
 * distance, and the tests call Sample directly instead of stepping the world, then read scale,
 * depth, mark visibility and the table's reposition flag.
 */
using Nimbo.Client.UI;
using Nimbo.Engine;
using Nimbo.Toolkit;

namespace Nimbo.Client.Tests.UI;

[Collection("World")]
public sealed class ScaleFromTransfTests : IDisposable
{
    private readonly ClientTestEnvironment _env = new();

    public void Dispose() => _env.Dispose();

    /// <summary>centre / table / row / cell / item, the item with a panel and three children each with a mark.</summary>
    private static (ScaleFromTransf item, UIPanel panel, SceneObject mark1, SceneObject mark2, UITable table) Row(float itemX)
    {
        var centre = new SceneObject("Centre");
        // A centre away from the world origin shows that the distance is taken from the centre and
        // not from zero.
        centre.Transform.Position = new Vector3(3f, 0f, 0f);
        SceneObject tableObject = UITools.AddChild(centre, "Table");
        UITable table = tableObject.AddComponent<UITable>();
        SceneObject cell = UITools.AddChild(UITools.AddChild(tableObject, "Row"), "Cell");
        SceneObject itemObject = UITools.AddChild(cell, "Item");
        UIPanel panel = itemObject.AddComponent<UIPanel>();
        var marks = new SceneObject[3];
        for (int i = 0; i < 3; i++) marks[i] = UITools.AddChild(UITools.AddChild(itemObject, "Child" + i), "Mark" + i);
        ScaleFromTransf item = itemObject.AddComponent<ScaleFromTransf>();
        // Disabled, so that the explicit Sample calls of the tests are what drives it.
        item.Enabled = false;
        // This sets a world position, so itemX is the item's signed distance from the centre at x
        // = 3.
        itemObject.Transform.Position = new Vector3(3f + itemX, 0f, 0f);
        return (item, panel, marks[1], marks[2], table);
    }

    /// <summary>
    /// Each unit of distance takes 0.2 off the scale, on either side, and one off the depth: at 2
    /// the factor is 0.6 and the depth 24. A null marksActive means that the marks keep their
    /// state.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, 26, false)]
    [InlineData(1f, 0.8f, 25, true)]
    [InlineData(-1f, 0.8f, 25, true)]
    [InlineData(2f, 0.6f, 24, null)]
    public void The_distance_from_the_centre_sets_scale_and_depth(float dx, float scaleY, int depth, bool? marksActive)
    {
        var (item, panel, mark1, mark2, _) = Row(dx);
        item.from = new Vector3(2f, 1f, 1f);
        // The marks start in the opposite state to the expected one, so a pass proves that Sample
        // switched them. For null they start inactive and must stay so.
        bool before = !(marksActive ?? true);
        mark1.SetActive(before);
        mark2.SetActive(before);

        item.Sample(0.3f, false);

        Assert.Equal(scaleY, item.Transform.LocalScale.y, 4);
        // The factor multiplies from, whose x is 2, so at distance 1 the x scale is 2 * 0.8 = 1.6.
        Assert.Equal(2f * scaleY, item.Transform.LocalScale.x, 4);
        Assert.Equal(depth, panel.Depth);
        bool expected = marksActive ?? before;
        Assert.Equal((expected, expected), (mark1.ActiveSelf, mark2.ActiveSelf));
    }

    /// <summary>
    /// At distance 0 the scale stays at from, and a y of exactly 0.916 gives 24 where a y of 1
    /// gives 26.
    /// </summary>
    [Fact]
    public void The_threshold_scale_itself_gives_the_back_depth()
    {
        var (item, panel, _, _, _) = Row(0f);
        item.from = new Vector3(1f, 0.916f, 1f);
        item.Sample(0f, false);
        Assert.Equal(24, panel.Depth);
    }

    [Fact]
    public void Update_table_asks_the_table_above_to_reposition_and_gives_up_without_one()
    {
        var (item, _, _, _, table) = Row(0f);
        item.updateTable = true;
        table.repositionNow = false;
        item.Sample(0f, false);
        Assert.True(table.repositionNow);

        // Only the table component goes, the hierarchy stays. The next Sample then finds no table
        // and clears updateTable itself.
        EngineObject.DestroyImmediate(table);
        item.Sample(0f, false);
        Assert.False(item.updateTable);
    }
}
