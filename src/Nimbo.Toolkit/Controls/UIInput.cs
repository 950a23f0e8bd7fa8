using System.Globalization;
using System.Text;
using Nimbo.Engine;
using Nimbo.Lua;

namespace Nimbo.Toolkit;

/// <summary>
/// A one-line text field: selecting it (a press) takes the keyboard text of the window
/// (<see cref="Input.InputString"/>: characters, '\b' deletes the last one, '\n' or '\r' submits) into
/// <see cref="value"/>, shown by <see cref="label"/>; unselected and empty, the label shows
/// <see cref="defaultText"/>.
/// </summary>
[ScriptExport]
public class UIInput : Behaviour
{
    public enum Validation
    {
        None,
        Integer,
        Float,
        Alphanumeric,
        Username,
        Name,
    }

    /// <summary>Returns the character to insert (or '\0' to drop it), given the text so far.</summary>
    [ScriptExport]
    public delegate char OnValidate(string text, int charIndex, char addedChar);

    /// <summary>The input whose callbacks are running.</summary>
    public static UIInput? current;

    /// <summary>The input that has the keyboard.</summary>
    public static UIInput? selection;

    public UILabel? label;
    public Validation validation = Validation.None;
    /// <summary>0: no limit.</summary>
    public int characterLimit;
    /// <summary>The selection is kept after submitting.</summary>
    public bool keepSelectionAfterSubmit;
    /// <summary>The label colour while the text is empty and unselected.</summary>
    public Color defaultColor = new(0.7f, 0.7f, 0.7f, 1f);
    /// <summary>The character drawn after the text while selected.</summary>
    public string caret = "|";
    public List<EventDelegate> onSubmit = new();
    public List<EventDelegate> onChange = new();
    public OnValidate? onValidate;

    [TemplateField] protected string mValue = "";
    [TemplateField] protected string mDefaultText = "";
    private Color _activeColor = Color.white;
    private bool _colorCached;

    /// <summary>The text shown while the field is empty and not selected.</summary>
    public string defaultText
    {
        get => mDefaultText;
        set
        {
            mDefaultText = value ?? "";
            UpdateLabel();
        }
    }

    /// <summary>The entered text; setting it runs the change callbacks when it changed.</summary>
    public string value
    {
        get => mValue;
        set => SetValue(value ?? "", true);
    }

    public bool isSelected
    {
        get => ReferenceEquals(selection, this);
        set
        {
            if (value) UICamera.SelectedObject = SceneObject;
            else if (isSelected) UICamera.SelectedObject = null;
        }
    }

    protected override void Start()
    {
        CacheColor();
        UpdateLabel();
    }

    private void CacheColor()
    {
        if (_colorCached || label is null) return;
        _colorCached = true;
        _activeColor = label.Color;
    }

    protected virtual void OnSelect(bool isSelected)
    {
        if (isSelected)
        {
            if (!IsActiveAndEnabled) return;
            selection = this;
        }
        else if (ReferenceEquals(selection, this))
        {
            selection = null;
        }
        UpdateLabel();
    }

    protected override void OnDisable()
    {
        if (isSelected) isSelected = false;
    }

    protected override void Update()
    {
        if (!isSelected) return;
        string typed = Input.InputString;
        if (typed.Length > 0) Insert(typed);
    }

    /// <summary>Applies typed text: characters are validated and appended, '\b' deletes, a line break submits.</summary>
    public void Insert(string typed)
    {
        var text = new StringBuilder(mValue);
        bool submit = false;
        foreach (Rune rune in typed.EnumerateRunes())
        {
            if (rune.Value == '\b')
            {
                if (text.Length > 0)
                {
                    int remove = text.Length >= 2 && char.IsLowSurrogate(text[^1]) && char.IsHighSurrogate(text[^2]) ? 2 : 1;
                    text.Length -= remove;
                }
                continue;
            }
            if (rune.Value is '\n' or '\r')
            {
                submit = true;
                break;
            }
            if (Rune.IsControl(rune)) continue;
            string s = rune.ToString();
            if (s.Length == 1)
            {
                char c = Validate(text.ToString(), text.Length, s[0]);
                if (c == '\0') continue;
                s = c.ToString();
            }
            else if (validation != Validation.None || onValidate is not null)
            {
                continue;
            }
            if (characterLimit > 0 && new StringInfo(text.ToString()).LengthInTextElements >= characterLimit) continue;
            text.Append(s);
        }
        SetValue(text.ToString(), true);
        if (submit) Submit();
    }

    /// <summary>Runs the submit callbacks (and deselects unless <see cref="keepSelectionAfterSubmit"/>).</summary>
    public void Submit()
    {
        UIInput? previous = current;
        current = this;
        try { EventDelegate.Execute(onSubmit); }
        finally { current = previous; }
        if (!keepSelectionAfterSubmit) isSelected = false;
    }

    /// <summary>The character to insert after the validation rules and <see cref="onValidate"/>, or '\0'.</summary>
    protected virtual char Validate(string text, int position, char ch)
    {
        if (onValidate is not null) return onValidate(text, position, ch);
        switch (validation)
        {
            case Validation.Integer:
                if (ch is >= '0' and <= '9') return ch;
                return ch == '-' && position == 0 && !text.Contains('-') ? ch : '\0';
            case Validation.Float:
                if (ch is >= '0' and <= '9') return ch;
                if (ch == '-' && position == 0 && !text.Contains('-')) return ch;
                return ch == '.' && !text.Contains('.') ? ch : '\0';
            case Validation.Alphanumeric:
                return char.IsAsciiLetterOrDigit(ch) ? ch : '\0';
            case Validation.Username:
                if (char.IsAsciiLetterUpper(ch)) return char.ToLowerInvariant(ch);
                return char.IsAsciiLetterLower(ch) || char.IsAsciiDigit(ch) ? ch : '\0';
            case Validation.Name:
                if (char.IsLetter(ch))
                {
                    bool wordStart = position == 0 || text[position - 1] == ' ';
                    return wordStart ? char.ToUpperInvariant(ch) : char.ToLowerInvariant(ch);
                }
                return ch == ' ' && position > 0 && text[position - 1] != ' ' ? ch : '\0';
            default:
                return ch;
        }
    }

    protected void SetValue(string text, bool notify)
    {
        if (characterLimit > 0)
        {
            var info = new StringInfo(text);
            if (info.LengthInTextElements > characterLimit) text = info.SubstringByTextElements(0, characterLimit);
        }
        if (text == mValue) return;
        mValue = text;
        UpdateLabel();
        if (!notify) return;
        UIInput? previous = current;
        current = this;
        try { EventDelegate.Execute(onChange); }
        finally { current = previous; }
    }

    /// <summary>Shows the text (with the caret while selected) or the default text.</summary>
    protected virtual void UpdateLabel()
    {
        if (label is null || label.IsDestroyed) return;
        CacheColor();
        bool selected = isSelected;
        if (mValue.Length == 0 && !selected)
        {
            label.Text = mDefaultText;
            label.Color = defaultColor;
            return;
        }
        label.Text = selected ? mValue + caret : mValue;
        label.Color = _activeColor;
    }
}
