/*
 * Checks how UILocalizeExt turns a key into label text and how UILocalizeSize applies a font size
 * and spacing, both fed by the static hooks of GlobalCallbackForLua. The constructor installs a
 * text hook that records the ids it is asked for in _asked, so a test can tell a real lookup from
 * a text made without one. A test adds a label through the kit, attaches the component, fills in
 * its fields and steps a frame, then compares the label and the errors the kit collected. Some
 * tests replace or clear a hook to change what the scripts answer.
 */
using System.Reflection;
using Nimbo.Client.UI;
using Nimbo.Engine;
using Nimbo.Toolkit;
using Tessarin;

namespace Nimbo.Client.Tests.UI;

/// <summary>
/// The hooks are static, and xunit runs the classes of one collection one after another, so none of
/// them swaps a hook while another test reads it.
/// </summary>
[Collection("World")]
public sealed class UILocalizeTests : IDisposable
{
    /// <summary>
    /// Has to stay a const, because the InlineData rows below build their expected texts from it.
    /// </summary>
    private const string LabelPath = "UI Root\\Panel\\Label";
    private readonly LabelTestKit _kit = new();
    private readonly List<int> _asked = new();

    public UILocalizeTests()
    {
        GlobalCallbackForLua.getLocalizedText = id =>
        {
            _asked.Add(id);
            return "text " + id;
        };
    }

    public void Dispose() => _kit.Dispose();

    /// <summary>
    /// Writes a private field by its name; if "mitalic" were renamed, GetField would return null
    /// and this would throw a NullReferenceException at run time, not a compile error.
    /// </summary>
    private static void SetItalic(UILabel label, float amount)
        => typeof(UILabel).GetField("mitalic", BindingFlags.Instance | BindingFlags.NonPublic)!.SetValue(label, amount);

    /// <summary>
    /// The key is set before the step, so the component's first frame already finds it.
    /// </summary>
    private UILocalizeExt Localized(UILabel label, string key)
    {
        UILocalizeExt localize = label.SceneObject.AddComponent<UILocalizeExt>();
        localize.key = key;
        _kit.Step();
        return localize;
    }

    /// <summary>
    /// Only keys that parse as an integer reach the hook, sign included: "-7" asks for -7. The
    /// other rows expect an empty asked list and an error text ending in the label's path.
    /// </summary>
    [Theory]
    [InlineData("42", "text 42", new[] { 42 })]
    [InlineData("-7", "text -7", new[] { -7 })]
    [InlineData("12a", "keyError: key = 12a , hierarchy = " + LabelPath, new int[0])]
    [InlineData("", " key = null, hierarchy = " + LabelPath, new int[0])]
    public void The_key_picks_the_scripts_text_or_an_error_text_naming_the_object(string key, string shown, int[] asked)
    {
        UILabel label = _kit.AddLabel("old", width: 600);

        Localized(label, key);

        Assert.Equal(shown, label.Text);
        Assert.Equal(asked, _asked);
    }

    [Fact]
    public void Without_a_script_function_the_label_shows_the_callbacks_error_text()
    {
        GlobalCallbackForLua.getLocalizedText = null;
        UILabel label = _kit.AddLabel("old");

        Localized(label, "3");

        Assert.Equal(GlobalCallbackForLua.LocalizeError, label.Text);
        Assert.Single(_kit.Errors);
    }

    [Theory]
    [InlineData(0.2f, "[i]text 5[/i]")]
    [InlineData(0f, "text 5")]
    public void An_italic_label_gets_its_text_in_italic_markup_and_the_input_the_plain_text(float italic, string shown)
    {
        UILabel label = _kit.AddLabel("old");
        SetItalic(label, italic);
        UIInput input = UITools.AddChild(_kit.Panel.SceneObject, "Input").AddComponent<UIInput>();
        int changes = 0;
        // Attached after the label got "old", so the counter sees just the localized text; a count
        // of 1 means the markup is applied in a single assignment, not plain text first and italic
        // second.
        label.onTextChanged = () => changes++;
        UILocalizeExt localize = label.SceneObject.AddComponent<UILocalizeExt>();
        localize.key = "5";
        localize.inp = input;
        _kit.Step();

        Assert.Equal(shown, label.Text);
        Assert.Equal("text 5", input.defaultText);
        Assert.Equal(1, changes);
    }

    [Fact]
    public void A_language_change_fetches_the_text_again()
    {
        UILabel label = _kit.AddLabel("old");
        Localized(label, "9");
        // Replacing the hook alone leaves "text 9" in place; the notification makes the component
        // ask again, and the new text is there without another step.
        GlobalCallbackForLua.getLocalizedText = id => "autre " + id;

        UILocalization.NotifyLanguageChanged();

        Assert.Equal("autre 9", label.Text);
    }

    [Fact]
    public void An_empty_text_changes_nothing_and_no_label_logs_an_error_with_the_path()
    {
        UILabel label = _kit.AddLabel("old");
        UILocalizeExt onLabel = Localized(label, "9");
        onLabel.value = "";
        Assert.Equal("text 9", label.Text);

        SceneObject bare = UITools.AddChild(_kit.Panel.SceneObject, "Bare");
        UILocalizeExt orphan = bare.AddComponent<UILocalizeExt>();
        orphan.key = "9";
        _kit.Step();

        // The list covers the whole test, so a single entry also shows that the empty assignment
        // above logged nothing.
        string error = Assert.Single(_kit.Errors);
        Assert.EndsWith("UI Root\\Panel\\Bare", error, StringComparison.Ordinal);
        Assert.Null(bare.GetComponent<UILabel>());
    }

    /// <summary>
    /// An answer of -1 leaves the label's own value, here font size 20 and spacing 0. The two are
    /// judged apart: 30 with -1 gives size 30 and spacing 0.
    /// </summary>
    [Theory]
    [InlineData(-1, 4, 20, 4)]
    [InlineData(30, -1, 30, 0)]
    [InlineData(26, 3, 26, 3)]
    [InlineData(-1, -1, 20, 0)]
    public void A_style_sets_the_size_and_spacing_the_scripts_give_leaving_minus_one_alone(int size, int spacing, int expectedSize, int expectedSpacing)
    {
        var asked = new List<string>();
        GlobalCallbackForLua.getLabelFontSizeCallback = id => { asked.Add("size " + id); return size; };
        GlobalCallbackForLua.getLabelFontSpacingXCallback = id => { asked.Add("spacing " + id); return spacing; };
        UILabel label = _kit.AddLabel("abc");
        // The style sits on a sibling object, so it reaches the label through its label field, not
        // through its own object.
        UILocalizeSize style = UITools.AddChild(_kit.Panel.SceneObject, "Style").AddComponent<UILocalizeSize>();
        style.label = label;
        style.id = "17";

        _kit.Step(3);

        Assert.Equal(expectedSize, label.FontSize);
        Assert.Equal(expectedSpacing, label.SpacingX);
        // Order and count both matter: one size query, then one spacing query, and no repeats in
        // the later frames.
        Assert.Equal(new[] { "size 17", "spacing 17" }, asked);
    }

    [Theory]
    [InlineData("x7", true)]
    [InlineData("", true)]
    [InlineData("7", false)]
    public void A_style_without_a_label_or_a_decimal_id_asks_nothing(string id, bool withLabel)
    {
        int asked = 0;
        GlobalCallbackForLua.getLabelFontSizeCallback = _ => { asked++; return 40; };
        GlobalCallbackForLua.getLabelFontSpacingXCallback = _ => { asked++; return 5; };
        UILabel label = _kit.AddLabel("abc");
        UILocalizeSize style = label.SceneObject.AddComponent<UILocalizeSize>();
        // With null the label on the same object is not picked up in its place, or the valid id
        // "7" would ask the hooks.
        style.label = withLabel ? label : null;
        style.id = id;

        _kit.Step();
        if (withLabel) style.SetLabelStyle();

        Assert.Equal(0, asked);
        Assert.Equal(20, label.FontSize);
    }

    [Fact]
    public void Without_script_functions_a_style_keeps_the_label_as_it_is()
    {
        UILabel label = _kit.AddLabel("abc");
        // Differs from the default spacing of 0, so a reset would show.
        label.SpacingX = 2;
        UILocalizeSize style = label.SceneObject.AddComponent<UILocalizeSize>();
        style.label = label;
        style.id = "1";

        _kit.Step();

        Assert.Equal(20, label.FontSize);
        Assert.Equal(2, label.SpacingX);
        // Two errors, as many as there are style hooks left unset.
        Assert.Equal(2, _kit.Errors.Count);
    }
}
