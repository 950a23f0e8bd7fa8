using System.Globalization;
using Nimbo.Engine;
using Nimbo.Toolkit;
using Tessarin;
using VT_Studio;

namespace Nimbo.Client.UI;

/// <summary>
/// Fills a label (and optionally an input field's default text) with the localised text of a numeric
/// id from the scripts, on its first frame and on every language change.
/// </summary>
public class UILocalizeExt : Behaviour
{
    /// <summary>The text id in decimal.</summary>
    public string key = "";
    public UIInput? inp;
    public UILabel? lab;

    /// <summary>A text-by-id function kept for templates; the component asks the scripts instead.</summary>
    public static Func<int, string>? GetTextFromId;

    /// <summary>The text for <see cref="key"/>, or an error text naming the key and this object's path.</summary>
    public string Get()
    {
        if (string.IsNullOrEmpty(key)) return " key = null, hierarchy = " + Transform.GetPath();
        if (int.TryParse(key, NumberStyles.Integer, CultureInfo.InvariantCulture, out int id))
            return GlobalCallbackForLua.GetLocalizedTextFromLua(id);
        return string.Format(CultureInfo.InvariantCulture, "keyError: key = {0} , hierarchy = {1}", key, Transform.GetPath());
    }

    /// <summary>Shows a text on the label (and as the input's default text); empty texts change nothing.</summary>
    public string value
    {
        set
        {
            if (string.IsNullOrEmpty(value)) return;
            if (lab is null || EngineObject.IsNullOrDestroyed(lab)) lab = GetComponent<UILabel>();
            if (lab is null)
            {
                VT_Debug.LogError("UILocalizeExt has no paired UILabel, hierarchy = " + Transform.GetPath());
                return;
            }
            if (inp is not null && !EngineObject.IsNullOrDestroyed(inp)) inp.defaultText = value;
            if (lab.Italic != 0f) value = string.Format(CultureInfo.InvariantCulture, "{0}{1}{2}", "[i]", value, "[/i]");
            lab.Text = value;
        }
    }

    protected override void Start() => OnLocalize();

    /// <summary>The toolkit's language-change message.</summary>
    protected virtual void OnLocalize() => value = Get();
}
