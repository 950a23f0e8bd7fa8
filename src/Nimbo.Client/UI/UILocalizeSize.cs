using System.Globalization;
using Nimbo.Engine;
using Nimbo.Toolkit;
using Tessarin;

namespace Nimbo.Client.UI;

/// <summary>Sets a label's font size and letter spacing from a style id answered by the scripts, once.</summary>
public class UILocalizeSize : Behaviour
{
    /// <summary>The style id in decimal.</summary>
    public string id = "";
    public UILabel? label;

    protected override void Start()
    {
        if (label is not null && !EngineObject.IsNullOrDestroyed(label) && !string.IsNullOrEmpty(id)) SetLabelStyle();
    }

    /// <summary>Applies the size and the spacing the scripts give for <see cref="id"/>; -1 leaves a setting as it is.</summary>
    public void SetLabelStyle()
    {
        if (label is null || !int.TryParse(id, NumberStyles.Integer, CultureInfo.InvariantCulture, out int styleId)) return;
        int size = GlobalCallbackForLua.GetLabelFontSizeCallback(styleId);
        if (size != -1) label.FontSize = size;
        int spacing = GlobalCallbackForLua.GetLabelFontSpacingXCallback(styleId);
        if (spacing != -1) label.SpacingX = spacing;
    }
}
