/*
 * Lets one Lua script lay a link over a label and ask where a graphic would sit in the same range,
 * proving that both calls and the report data are usable from scripts.
 */
using Nimbo.Client.UI;
using Nimbo.Lua;
using Nimbo.Toolkit;

namespace Nimbo.Client.Tests.UI;

[Collection("World")]
public sealed class LabelScriptTests : IDisposable
{
    private readonly LabelTestKit _kit = new();

    public void Dispose() => _kit.Dispose();

    [Fact]
    public void Scripts_lay_a_link_over_a_label_and_place_a_graphic_in_it()
    {
        UILabel label = _kit.AddLabel("see the shop", width: 300, pivot: UIWidget.Pivot.TopLeft);
        LabelTriggerController controller = label.SceneObject.AddComponent<LabelTriggerController>();

        using var lua = new LuaState();
        object?[] results = lua.DoString("""
            local controller, label = ...
            local got = {}
            controller:UpdateUIText()
            controller:AddButton(function() got[#got + 1] = "click" end, 9, 12, function(data)
                got[#got + 1] = data.trigger.Name
                got[#got + 1] = string.format("%.1f", data.size.y)
            end)
            local pos = GraphicMixedDrawHelper.GetPos(label, 9, 12)
            return table.concat(got, ";"), pos.y
            """, "=labels", controller, label);

        // Characters 9 to 12 are "shop". No tap happens, so "click" is missing and only the
        // report's trigger name and its height of one 20-unit line appear.
        Assert.Equal("triggerClone(Clone);20.0", results[0]);
        // The top-left pivot puts the first line between 0 and -20, with its middle at -10.
        Assert.Equal(-10.0, Convert.ToDouble(results[1]), 3);
    }
}
